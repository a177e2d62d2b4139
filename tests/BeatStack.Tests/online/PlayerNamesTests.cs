using BeatStack.Platform;

namespace BeatStack.Tests.Online;

public class PlayerNamesTests
{
    [Theory]
    // what the settings hold under the key: never a crash, only the names it still tells
    [InlineData("{\"Lee-vzz3\": ", "Lee-vzz3")]
    [InlineData("[\"Lee\"]", "Lee-vzz3")]
    [InlineData("{\"Lee-vzz3\": 5}", "Lee-vzz3")]
    [InlineData("{\"Lee-vzz3\": \"\"}", "Lee-vzz3")]
    [InlineData("{\"Lee-vzz3\": \"Lee\"}", "Lee")]
    public void A_damaged_or_odd_list_of_names_leaves_the_ids(string stored, string shown)
    {
        using var sim = new Simulation(new SimulationOptions { StoredSettings = new Dictionary<string, object> { [PlayerNames.Key] = stored } });
        Assert.Equal(shown, PlayerNames.Of("Lee-vzz3"));
        PlayerNames.Remember("Ana-1", "Ana");
        Assert.Equal("Ana", PlayerNames.Of("Ana-1"));
    }

    [Fact]
    public void The_names_signed_in_longest_ago_go_first_and_a_new_sign_in_keeps_a_name()
    {
        using var sim = new Simulation(new SimulationOptions());
        PlayerNames.Remember("p0-x", "P0");
        PlayerNames.Remember("p1-x", "P1");
        for (int i = 2; i < PlayerNames.MaxKept; i++) PlayerNames.Remember($"p{i}-x", $"P{i}");
        // p0 signs in again: p1 is now the oldest
        PlayerNames.Remember("p0-x", "P0");
        PlayerNames.Remember("new-x", "New");
        Assert.Equal("P0", PlayerNames.Of("p0-x"));
        Assert.Equal("p1-x", PlayerNames.Of("p1-x"));
        Assert.Equal("P2", PlayerNames.Of("p2-x"));
        Assert.Equal("New", PlayerNames.Of("new-x"));
        // a name with the controls of bidirectional text shows without them; an empty one tells nothing
        PlayerNames.Remember("r-x", "\u202Eab");
        PlayerNames.Remember("e-x", "  ");
        Assert.Equal("ab", PlayerNames.Of("r-x"));
        Assert.Equal("e-x", PlayerNames.Of("e-x"));
    }
}
