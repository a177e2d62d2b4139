/*
 * Plays through the pause menu, its confirm dialog, the ranking tabs and the tip jar by sending
 * keys and taps to a simulated game. Most pause tests begin with Playing, which starts a game from
 * the lobby, scores one tap and pauses, so they open with the menu up and a life already spent.
 * From there the highlight starts on resume, one Down is start over and two are quit. Both ways
 * out open the confirm dialog before anything happens to the game.
 */
using BeatStack.Platform;
using BeatStack.Tests.Play;

namespace BeatStack.Tests.Screens;

/// <summary>The pause panel's choices, driven by the keys a player (or a gamepad) presses.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// A frame follows each key, so a sequence such as Down, Enter acts on the highlight as already
    /// moved, and a dialog opened by one Enter can take the next.
    /// </summary>
    static void Press(PlayFixture f, params Key[] keys)
    {
        foreach (var k in keys)
        {
            f.sim.Key(k);
            f.sim.Frame(PlayFixture.FrameTime);
        }
    }

    /// <summary>A game started with the lobby's start button, as a player does: it spends a life.</summary>
    static PlayFixture Playing()
    {
        var f = new PlayFixture();
        Press(f, Key.Space);
        // The count into the game runs first, so play begins some time after the key; five seconds
        // is the limit for it.
        Assert.True(f.sim.RunUntil(() => f.game.isPlay, 5), "the start did not start a game");
        // The tap gives the game a score, so tests that expect it kept, or set back to 0, have
        // something to tell apart.
        f.TapNext(Band.Perfect);
        Press(f, Key.Escape);
        Assert.True(f.ui.pause && f.ui.start.ActiveInHierarchy);
        // The running game passes to the caller, which has to dispose of it; the tests do so with
        // using.
        return f;
    }

    /// <summary>
    /// Looked up anew at each use through the current UI, so it belongs to the fixture that is
    /// running and must not be read before one exists.
    /// </summary>
    static ConfirmDialog Confirm => UI.inst.start.GetComponent<PauseMenu>().confirm;

    [Fact]
    public void Enter_on_the_pause_panel_resumes_unless_the_keys_moved_the_highlight()
    {
        using var f = Playing();
        Press(f, Key.Enter);
        Assert.False(f.ui.pause);
        Assert.True(f.game.isPlay);

        // Down moves to start over and Up comes back, so this Enter must do the same as the
        // untouched one above.
        Press(f, Key.Escape, Key.Down, Key.Up, Key.Enter);
        Assert.False(f.ui.pause, "up from start over is resume again");
    }

    [Fact]
    public void Escape_closes_the_pause_menu_and_resumes_but_first_closes_a_question_over_it()
    {
        using var f = Playing();
        int score = f.game.curScore;
        Press(f, Key.Escape);
        Assert.False(f.ui.pause);
        Assert.False(f.ui.start.ActiveInHierarchy);
        Assert.True(f.ui.effStart.ActiveInHierarchy);
        Assert.True(f.TapNext(Band.Perfect) > 0, "the resumed game scores its taps");
        Assert.True(f.game.curScore > score);

        // pause again, open the quit question: Escape closes the question, the next one resumes
        Press(f, Key.Escape, Key.Down, Key.Down, Key.Enter);
        Assert.True(Confirm.IsOpen);
        Press(f, Key.Escape);
        Assert.False(Confirm.IsOpen);
        Assert.True(f.ui.pause && f.ui.start.ActiveInHierarchy);
        Press(f, Key.Escape);
        Assert.False(f.ui.pause);
        Assert.True(f.game.isPlay);
        Assert.False(f.ui.start.ActiveInHierarchy);
    }

    /// <summary>
    /// The number is how many Downs lead from resume to the choice whose question is expected.
    /// </summary>
    [Theory]
    [InlineData(1, PauseMenu.RestartTitle)]
    [InlineData(2, PauseMenu.QuitTitle)]
    public void Each_way_out_asks_first_and_escape_keeps_the_game_paused(int downs, string title)
    {
        using var f = Playing();
        int score = f.game.curScore;
        for (int i = 0; i < downs; i++) Press(f, Key.Down);
        Press(f, Key.Enter);
        Assert.True(Confirm.IsOpen);
        Assert.Equal(title, Confirm.txtTitle.text);
        Assert.Contains("new best is kept", Confirm.txtMessage.text);
        Assert.Contains("life", Confirm.txtMessage.text);

        Press(f, Key.Escape);
        Assert.False(Confirm.IsOpen);
        // A paused game still counts as in play: isPlay stays true and only pause tells the two
        // states apart.
        Assert.True(f.ui.pause && f.game.isPlay);
        Assert.Equal(score, f.game.curScore);
        Assert.True(f.ui.start.ActiveInHierarchy);
    }

    [Fact]
    public void Quit_ends_the_game_with_its_score_and_shows_the_result_over_the_lobby_with_the_life_spent()
    {
        using var f = Playing();
        // Read after Playing has spent its life, so equality at the end means that quitting takes
        // no second one.
        int lives = f.sim.Settings.GetInt(Def.LIFE_CNT, -1);
        int score = f.game.curScore;
        // The first Enter opens the question and the second accepts it, as the yes button has the
        // highlight.
        Press(f, Key.Down, Key.Down, Key.Enter, Key.Enter);
        Assert.False(f.game.isPlay);
        Assert.False(f.ui.pause);
        Assert.False(f.ui.start.ActiveInHierarchy);
        // The result does not come at once after the quit, so the test lets the game run for up to
        // ten seconds.
        Assert.True(f.sim.RunUntil(() => f.ui.result.node.ActiveInHierarchy, 10), "no result after the quit");
        Assert.True(f.ui.uiStart.node.ActiveInHierarchy);
        // The fixture's player had no higher best, so the score of the abandoned game becomes the
        // stored best.
        Assert.Equal(score, f.sim.Settings.GetInt(Def.USER_BEST, -1));
        Assert.Equal(lives, f.sim.Settings.GetInt(Def.LIFE_CNT, -1));
        Assert.Contains(f.sim.Log, l => l.Text == "the player quits the game to the lobby");
    }

    [Fact]
    public void Start_over_ends_the_game_and_starts_a_new_one_that_takes_one_more_life()
    {
        using var f = Playing();
        // This count already lacks the life of the first game; the new game must lower it by
        // exactly one more.
        int lives = f.sim.Settings.GetInt(Def.LIFE_CNT, -1);
        Press(f, Key.Down, Key.Enter);
        // the yes button is highlighted first
        Press(f, Key.Enter);
        Assert.True(!f.game.isPlay, string.Join("\n", f.sim.Log.TakeLast(30).Select(l => l.Text)));
        // The new game begins without another key press: the restart itself leads through to play.
        Assert.True(f.sim.RunUntil(() => f.game.isPlay, 15), "no new game after the restart");
        Assert.Equal(0, f.game.curScore);
        Assert.Equal(lives - 1, f.sim.Settings.GetInt(Def.LIFE_CNT, -1));
        // The result panel belongs to the way back to the lobby and must not cover the new game.
        // The log's last lines go into the message to show what happened if it does.
        Assert.True(!f.ui.result.node.ActiveInHierarchy, string.Join("\n", f.sim.Log.TakeLast(40).Select(l => l.Text)));
    }

    [Fact]
    public void The_mouse_presses_the_same_buttons()
    {
        using var f = Playing();
        var menu = f.ui.start;
        f.sim.Tap(0, -170); // quit to lobby
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.True(Confirm.IsOpen);
        Assert.Equal(PauseMenu.QuitTitle, Confirm.txtTitle.text);
        f.sim.Tap(-140, 40 - 140); // cancel
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.False(Confirm.IsOpen);
        f.sim.Tap(0, -280); // settings
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.True(f.sim.Scene.settings.node.ActiveInHierarchy);
        // Escape goes to the settings panel on top; the pause below it has to survive, or the game
        // would run on by surprise.
        Press(f, Key.Escape);
        Assert.False(f.sim.Scene.settings.node.ActiveInHierarchy);
        Assert.True(f.ui.pause);
        f.sim.Tap(0, 125); // the resume button
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.False(f.ui.pause);
        Assert.False(menu.ActiveInHierarchy);
    }
}

/// <summary>
/// Keys on the panels that open from the lobby, outside a game.
/// </summary>
public class PanelKeysTests
{
    static void Press(PlayFixture f, params Key[] keys)
    {
        foreach (var k in keys)
        {
            f.sim.Key(k);
            f.sim.Frame(PlayFixture.FrameTime);
        }
    }

    [Fact]
    public void The_ranking_changes_its_tab_with_left_and_right()
    {
        using var f = new PlayFixture();
        // Both lists are filled by hand with different names, so the name in the first row tells
        // which list the tab has shown.
        FireBase.inst.userList = new List<User> { new("a", 10) };
        FireBase.inst.userTopList = new List<User> { new("b", 20), new("c", 5) };
        var rank = f.sim.Scene.uiRank;
        rank.OnClickUser();
        f.sim.Frame(PlayFixture.FrameTime);
        Press(f, Key.Right);
        Assert.False(rank.MineActive);
        Assert.Equal("b", rank.profiles[0].txtName.text);
        Press(f, Key.Left);
        Assert.True(rank.MineActive);
        Assert.Equal("a", rank.profiles[0].txtName.text);
    }

    [Fact]
    public void The_tip_jars_tips_are_reached_by_the_keys_and_enter_alone_presses_none()
    {
        using var f = new PlayFixture();
        var donation = f.sim.Scene.uiDonation;
        f.sim.Scene.uiStart.OnClickDonation();
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.True(donation.node.ActiveInHierarchy);
        // A player who presses Enter without having moved must not give a tip by accident, so no
        // effect may start and the panel stays open.
        Press(f, Key.Enter);
        Assert.All(donation.objEffDonation, e => Assert.False(e.ActiveSelf));
        Assert.True(donation.node.ActiveInHierarchy);
        // the highlight stands on the first tip unseen: one Down is the second tip; Enter presses it
        Press(f, Key.Down, Key.Enter);
        // The effects stand in the order of the tips; only the second may be on, which also shows
        // that Down did not merely reveal the first.
        Assert.Equal(new[] { false, true, false }, donation.objEffDonation.Select(e => e.ActiveSelf));
    }
}
