using BeatStack.Platform;

namespace BeatStack.Tests.Lobby;

public class RankingScreenTests
{
    static List<User> Users(int n, int firstScore = 5000) =>
        Enumerable.Range(0, n).Select(i => new User("player" + i, firstScore - i * 10)).ToList();

    static UIRank Rank(LobbySim t) => t.sim.Scene.uiRank;

    [Fact]
    public void Three_entries_over_ten_rows_show_three_rows_numbered_from_one_and_hide_seven()
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        Assert.True(rank.profiles.Count >= 10);
        Assert.False(rank.node.ActiveSelf);

        rank.delUsers(Users(3));

        Assert.True(rank.node.ActiveInHierarchy);
        for (int i = 0; i < rank.profiles.Count; i++)
        {
            var row = rank.profiles[i];
            Assert.Equal(i < 3, row.node.ActiveSelf);
            if (i >= 3) continue;
            Assert.Equal((i + 1).ToString(), row.txtNum.text);
            Assert.Equal("player" + i, row.txtName.text);
            Assert.Equal((5000 - i * 10).ToString(), row.txtScore.text);
        }
    }

    [Fact]
    public void A_short_list_sits_in_view_and_a_long_one_shows_only_as_many_entries_as_rows()
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        rank.delUsers(Users(3));
        rank.scroll.verticalNormalizedPosition = 0.5f;
        var view = rank.scroll.node.WorldRect();
        foreach (var row in rank.profiles.Take(3))
        {
            var r = row.node.WorldRect();
            Assert.True(r.W <= view.W + 1e-4 && r.Y >= view.Y - 1e-4, $"{row.node.name} lies outside the list's view");
        }

        int rows = rank.profiles.Count;
        rank.delUsers(Users(rows + 5));
        Assert.All(rank.profiles, p => Assert.True(p.node.ActiveSelf));
        Assert.Equal(rows.ToString(), rank.profiles[^1].txtNum.text);
        Assert.Equal("player" + (rows - 1), rank.profiles[^1].txtName.text);
    }

    [Fact]
    public void The_store_can_give_the_place_of_the_first_entry()
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        rank.delUsers(Users(2), firstPlace: 41);
        Assert.Equal("41", rank.profiles[0].txtNum.text);
        Assert.Equal("42", rank.profiles[1].txtNum.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_or_absent_list_hides_every_row_and_still_shows_the_panel(bool absent)
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        rank.delUsers(Users(4));
        rank.delUsers(absent ? null : new List<User>());
        Assert.True(rank.node.ActiveInHierarchy);
        Assert.All(rank.profiles, p => Assert.False(p.node.ActiveSelf));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Scores_and_places_show_without_digit_groups(string culture)
    {
        using var t = new LobbySim(LobbySim.R, culture: culture);
        var rank = Rank(t);
        rank.delUsers(new List<User> { new("big", 12000) }, firstPlace: 1500);
        Assert.Equal("12000", rank.profiles[0].txtScore.text);
        Assert.Equal("1500", rank.profiles[0].txtNum.text);
    }

    [Fact]
    public void The_own_place_view_opens_with_both_effects_hidden_and_the_top_list_shows_its_effect()
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        FireBase.inst.userList = Users(3);
        FireBase.inst.userTopList = Users(8, 90000);

        rank.OnClickUser();
        Assert.True(rank.node.ActiveInHierarchy);
        Assert.Contains(new LogLine(LogLevel.Warning, "ONCLICKUSER"), t.sim.Log);
        Assert.False(rank.objEffRank.ActiveSelf);
        Assert.False(rank.objEff100.ActiveSelf);
        Assert.Equal(0.5f, rank.scroll.verticalNormalizedPosition);
        Assert.Equal(3, rank.profiles.Count(p => p.node.ActiveSelf));

        rank.OnClickTop100();
        Assert.True(rank.objEff100.ActiveSelf);
        Assert.Equal(0f, rank.scroll.verticalNormalizedPosition);
        Assert.Equal(8, rank.profiles.Count(p => p.node.ActiveSelf));
        Assert.Equal("90000", rank.profiles[0].txtScore.text);

        // chosen on the open panel, the own-place view keeps its effect
        rank.OnClickUser();
        Assert.True(rank.objEffRank.ActiveSelf);
        Assert.Equal("5000", rank.profiles[0].txtScore.text);
    }
}
