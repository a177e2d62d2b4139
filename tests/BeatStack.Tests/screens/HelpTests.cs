/*
 * Drives the help pages and the credits panel with key presses and reads the texts they show.
 * Press sends the keys through the simulation, so the panels react as they do to a player. The
 * remaining tests cover the one-time offer of the help, which depends on the stored settings, and
 * the line wrapping used for the licence text.
 */
using BeatStack.Platform;
using BeatStack.Tests.Play;

namespace BeatStack.Tests.Screens;

public class HelpTests
{
    /// <summary>
    /// Each key gets a frame of its own, so a key meets the panel or highlight that the key before
    /// it brought about.
    /// </summary>
    static void Press(PlayFixture f, params Key[] keys)
    {
        foreach (var k in keys)
        {
            f.sim.Key(k);
            f.sim.Frame(PlayFixture.FrameTime);
        }
    }

    [Fact]
    public void The_lobbys_button_opens_the_pages_the_arrows_turn_them_and_escape_closes()
    {
        using var f = new PlayFixture();
        var help = f.sim.Scene.help.GetComponent<HelpPanel>();
        f.sim.Scene.uiStart.node.Find("HelpButton").GetComponent<Button>().Press();
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.True(help.node.ActiveInHierarchy);
        Assert.Equal(HelpPanel.Pages[0].title, help.txtTitle.text);
        Assert.Equal("1 / 4", help.txtPage.text);
        // There are four pages, so three presses reach the last and the fourth must stay there and
        // not wrap round to the first.
        Press(f, Key.Right, Key.Right, Key.Right, Key.Right);
        Assert.Equal(HelpPanel.Pages[^1].title, help.txtTitle.text);
        Press(f, Key.Left);
        Assert.Equal(HelpPanel.Pages[^2].body, help.txtBody.text);
        // the pages speak of the lives, the guides and the fever
        var all = string.Join("\n", HelpPanel.Pages.Select(p => p.body));
        foreach (var word in new[] { "15 minutes", "guide", "FEVER", "5" }) Assert.Contains(word, all);
        Press(f, Key.Escape);
        Assert.False(help.node.ActiveInHierarchy);
        Assert.True(f.sim.Scene.uiStart.node.ActiveInHierarchy);
    }

    [Fact]
    public void The_credits_open_from_the_help_with_the_fonts_licence_in_full_and_scroll()
    {
        using var f = new PlayFixture();
        f.sim.Scene.help.SetActive(true);
        f.sim.Frame(PlayFixture.FrameTime);
        // the highlight starts on Done; one down is Credits
        Press(f, Key.Down, Key.Enter);
        var credits = f.sim.Scene.credits.GetComponent<CreditsPanel>();
        Assert.True(credits.node.ActiveInHierarchy);
        Assert.Contains("SIL Open Font License", credits.txtLicence.text);
        Assert.Contains("Raylib-cs", credits.txtLicence.text);
        // the whole licence file, wrapped, is there: its last words too
        var file = File.ReadAllText(credits.licencePath).TrimEnd();
        // A null separator array makes Split cut at any white space. The last word is compared
        // alone because wrapping may have moved the line breaks around it.
        var lastWord = file.Split((char[])null, StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Contains(lastWord, credits.txtLicence.text);
        Assert.All(credits.txtLicence.text.Split('\n'), l => Assert.True(l.Length <= 62, l));
        float before = credits.scroll.verticalNormalizedPosition;
        Press(f, Key.PageDown);
        // The normalised position is 1 at the top and falls towards 0, so scrolling down makes it
        // smaller.
        Assert.True(credits.scroll.verticalNormalizedPosition < before);
        Press(f, Key.Escape);
        Assert.False(credits.node.ActiveInHierarchy);
        // One Escape closes just the topmost panel; the help underneath stays open.
        Assert.True(f.sim.Scene.help.ActiveInHierarchy);
    }

    [Fact]
    public void A_new_player_is_offered_the_help_once_and_a_player_who_has_scored_is_not()
    {
        // The block disposes of the first game before the second simulation is created.
        using (var f = new PlayFixture())
        {
            Assert.Contains(f.sim.Log, l => l.Text.StartsWith("feedback: New here?", StringComparison.Ordinal));
            Assert.Equal(1, f.sim.Settings.GetInt(HelpPanel.SeenKey, 0));
        }
        // The best score is in the stored settings before the first frame, so the start already
        // sees a player who has scored.
        using var g = new Simulation(new SimulationOptions { StoredSettings = new Dictionary<string, object> { [Def.USER_BEST] = 300 } });
        g.Frame(1.0 / 60);
        Assert.DoesNotContain(g.Log, l => l.Text.StartsWith("feedback: New here?", StringComparison.Ordinal));
    }

    /// <summary>
    /// "short line" is exactly 10 long and stays whole. At width 9, "one two" fits with 7, but
    /// "three four" would be 10 and is split. A word longer than the width has no space to break at
    /// and is cut every 5 letters.
    /// </summary>
    [Theory]
    [InlineData("short line", 10, "short line")]
    [InlineData("one two three four", 9, "one two\nthree\nfour")]
    [InlineData("abcdefghijkl", 5, "abcde\nfghij\nkl")]
    public void Long_licence_lines_wrap_at_spaces(string text, int width, string wrapped) =>
        Assert.Equal(wrapped, CreditsPanel.Wrap(text, width));
}
