using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Play;

/// <summary>The count into a game, the key hints of a first game and the shade that clears the
/// play under the panels.</summary>
public class GuideTests
{
    const double Frame = PlayFixture.FrameTime;

    static PlayFixture Fixture(int best = 0)
    {
        var f = new PlayFixture();
        if (best > 0) f.sim.Settings.SetInt(Def.USER_BEST, best);
        return f;
    }

    /// <summary>Presses the lobby's start button as the player does: the game starts two seconds later.</summary>
    static void PressStart(PlayFixture f)
    {
        f.sim.Key(Key.Space);
        f.sim.Frame(Frame);
        Assert.True(f.ui.uiStart.isStart, "the lobby took no start press");
    }

    [Fact]
    public void The_count_steps_on_the_beats_of_the_start_wait_and_says_go_in_the_frame_the_game_starts()
    {
        using var f = Fixture();
        var lead = f.sim.Scene.leadIn;
        var lobby = f.ui.uiStart.node;
        Assert.False(lead.IsRunning);
        Assert.Equal(0f, lead.imgCount.node.opacity);

        PressStart(f);
        double pressed = f.sim.Time - Frame;
        var steps = new List<(double at, int step)>();
        double started = -1;
        float lobbyBeforeStart = 1;
        while (f.sim.Time - pressed < 3.5)
        {
            f.sim.Frame(Frame);
            if (started < 0 && f.game.isPlay) started = f.sim.Time - pressed;
            if (started < 0 && lobby.ActiveSelf) lobbyBeforeStart = lobby.opacity;
            if (steps.Count == 0 || steps[^1].step != lead.CurrentStep) steps.Add((f.sim.Time - pressed, lead.CurrentStep));
        }

        // the game's own timing is untouched: it starts two seconds after the press
        Assert.InRange(started, 2.0 - 1e-6, 2.0 + Frame + 1e-6);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, -1 }, steps.Select(s => s.step));
        for (int i = 1; i <= 4; i++) Assert.InRange(steps[i].at, i * 0.5 - 1e-6, i * 0.5 + Frame + 1e-6);
        // GO comes in the very frame the game starts, and goes within a beat or so
        Assert.Equal(started, steps[4].at, 6);
        Assert.InRange(steps[5].at - started, 0.4, 0.8);

        // the lobby had faded away before the start and has its look back once hidden
        Assert.Equal(0f, lobbyBeforeStart);
        Assert.False(lobby.ActiveSelf);
        Assert.Equal(1f, lobby.opacity);
        Assert.False(lead.IsRunning);
    }

    [Fact]
    public void A_start_press_without_lives_counts_nothing()
    {
        using var f = new PlayFixture();
        f.ui.uiStart.lifeCnt = 0;
        f.ui.uiStart.OnClickStart();
        f.Run(0.5);
        Assert.False(f.sim.Scene.leadIn.IsRunning);
        Assert.Equal(-1, f.sim.Scene.leadIn.CurrentStep);
        Assert.Equal(1f, f.ui.uiStart.node.opacity);
    }

    [Fact]
    public void A_player_who_never_scored_sees_the_key_hints_from_the_count_until_the_first_scoring_tap()
    {
        using var f = Fixture();
        var hints = f.sim.Scene.keyHints;
        Assert.False(hints.Wanted);
        Assert.Equal(0f, hints.objHints.opacity);
        // until a count asks whether this player has scored, the hints sleep: the count wakes them
        f.sim.Frame(Frame);
        Assert.True(hints.sleeping);

        PressStart(f);
        f.Run(1.0);
        Assert.True(hints.Wanted);
        Assert.Equal(1f, hints.objHints.opacity);
        Assert.True(f.sim.RunUntil(() => f.game.isPlay, 2));
        Assert.True(hints.Wanted, "the hints stay while no tap has scored");

        f.TapNext(Band.Good);
        Assert.True(f.game.curScore > 0);
        Assert.False(hints.Wanted);
        f.Run(0.3);
        Assert.Equal(0f, hints.objHints.opacity);
    }

    [Fact]
    public void A_player_with_a_best_score_gets_no_hints_but_F1_shows_and_hides_them()
    {
        using var f = Fixture(best: 350);
        var hints = f.sim.Scene.keyHints;
        PressStart(f);
        f.Run(2.5);
        Assert.True(f.game.isPlay);
        Assert.False(hints.Wanted);
        Assert.Equal(0f, hints.objHints.opacity);
        f.Run(0.5);
        Assert.False(f.ui.uiStart.leadIn.IsRunning);
        Assert.True(hints.sleeping, "the hints of a player who has scored sleep after the count");

        f.sim.Key(Key.F1);
        f.Run(0.3);
        Assert.True(hints.Wanted);
        Assert.Equal(1f, hints.objHints.opacity);
        // the key is no tap: the game goes on unjudged
        Assert.Equal(0, f.game.curScore);

        f.sim.Key(Key.F1);
        f.Run(0.3);
        Assert.False(hints.Wanted);
        Assert.Equal(0f, hints.objHints.opacity);
    }

    [Fact]
    public void F1_in_a_first_game_puts_the_hints_away()
    {
        using var f = Fixture();
        var hints = f.sim.Scene.keyHints;
        PressStart(f);
        f.Run(1.0);
        Assert.True(hints.Wanted);
        f.sim.Key(Key.F1);
        f.Run(0.3);
        Assert.False(hints.Wanted);
        Assert.Equal(0f, hints.objHints.opacity);
    }

    /// <summary>The nodes that must not show through a panel: score, pause button, fever gauge, mascot.</summary>
    static Node[] Covered(PlayFixture f) => new[]
    {
        f.hud.txtScore.node, f.ui.effStart.Parent, f.ui.note.imgFeverGauge.node.Parent, Character.inst.node,
    };

    [Fact]
    public void The_play_controls_and_the_mascot_fade_out_under_the_lobby_the_result_and_the_ranking()
    {
        using var f = Fixture();
        var covered = Covered(f);
        // the first picture already: the lobby is up
        Assert.All(covered, n => Assert.Equal(0f, n.opacity));

        var shade = f.sim.Scene.canvas.Find("PanelShade").GetComponent<PanelShade>();
        PressStart(f);
        Assert.True(f.sim.RunUntil(() => f.game.isPlay, 2.5));
        f.Run(0.25);
        Assert.All(covered, n => Assert.Equal(1f, n.opacity));
        // with no panel up the shade sleeps: each panel's coming must wake it
        Assert.True(shade.sleeping);

        f.ui.ShowResult();
        f.Run(0.25);
        Assert.All(covered, n => Assert.Equal(0f, n.opacity));
        // only the look changes: the screen flow's nodes stay shown as they were
        Assert.All(covered, n => Assert.True(n.ActiveInHierarchy));

        f.ui.result.node.SetActive(false);
        f.ui.uiStart.node.SetActive(false);
        f.Run(0.25);
        Assert.All(covered, n => Assert.Equal(1f, n.opacity));
        Assert.True(shade.sleeping);
        f.ui.uiRank.delUsers(new List<User> { new("a", 1) });
        f.Run(0.25);
        Assert.All(covered, n => Assert.Equal(0f, n.opacity));
    }

    [Fact]
    public void The_combo_is_drawn_under_the_failed_banner()
    {
        using var f = new PlayFixture();
        var order = new List<Node>();
        void Walk(Node n) { order.Add(n); foreach (var k in n.Children) Walk(k); }
        Walk(f.sim.World.root);
        Assert.True(order.IndexOf(f.ui.combo.node) < order.IndexOf(f.hud.objFailed),
            "the combo popup comes after the failed banner in drawing order");
    }
}
