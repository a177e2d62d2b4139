/*
 * Follows a game through its states: lobby, play, pause, resume, failure and result. The tests
 * drive it by key presses or by the click handlers and use the scores of PERFECT taps as a probe,
 * since 12 means a fresh combo and 18 a combo that was kept. Pressing start means different things
 * in different states, so several tests check that it neither restarts a running game nor resumes
 * one that never began.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Play;

public class FlowTests
{
    [Fact]
    public void A_second_start_during_play_changes_nothing()
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapNext(Band.Perfect);
        f.TapNext(Band.Perfect);
        var fill = f.ui.note.imgFeverGauge.fillAmount;

        f.ui.OnClickStart();
        // Two PERFECT taps at 12 points each; a restart would have put this back to 0.
        Assert.Equal(24, f.game.curScore);
        Assert.Equal("24", f.hud.txtScore.GetStringValue());
        Assert.Equal(24, f.ui.comboPoint);
        Assert.Equal(2, f.game.comboCnt);
        Assert.Equal(fill, f.ui.note.imgFeverGauge.fillAmount);
        // the game goes on: the next note still counts with the combo factor
        Assert.Equal(18, f.TapNext(Band.Perfect));
    }

    [Fact]
    public void Pause_and_resume_by_their_keys_keep_score_and_combo_but_empty_the_gauge()
    {
        using var f = new PlayFixture();
        f.StartGame();
        for (int i = 0; i < 3; i++) f.TapNext(Band.Perfect);
        // Sounds made while playing up to here are left out of the count below.
        int events = f.sim.Audio.Events.Count;

        f.sim.Key(Key.Escape);
        // The key press is handled in the next frame, so the checks must wait for one.
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.True(f.ui.pause);
        Assert.True(f.ui.start.ActiveInHierarchy);
        Assert.True(f.ui.effPause.ActiveInHierarchy);
        Assert.False(f.ui.effStart.ActiveInHierarchy);
        // every press sounds, also a second one while paused
        f.sim.Key(Key.P);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal(2, f.FxPlays(SoundFX.FX_HA, events));

        int notes = f.NotesInFlight();
        f.Run(1.0);
        Assert.True(f.game.isPlay, "a paused game must not miss its notes");

        f.sim.Key(Key.Space);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.False(f.ui.pause);
        Assert.False(f.ui.start.ActiveInHierarchy);
        Assert.False(f.ui.effPause.ActiveInHierarchy);
        Assert.True(f.ui.effStart.ActiveInHierarchy);
        Assert.Equal(0, f.ui.comboPoint);
        Assert.Equal(0f, f.ui.note.imgFeverGauge.fillAmount);
        // 12 + 12 + 18: the third tap already carried the combo factor.
        Assert.Equal(42, f.game.curScore);
        Assert.Equal(3, f.game.comboCnt);
        // Still 18 after the resume; a combo lost in the pause would give 12.
        Assert.Equal(18, f.TapNext(Band.Perfect));
    }

    [Fact]
    public void Pause_is_ignored_outside_a_running_game()
    {
        using var f = new PlayFixture();
        int events = f.sim.Audio.Events.Count;
        f.sim.Key(Key.Escape);
        f.sim.Frame(PlayFixture.FrameTime);
        f.ui.OnClickPause();
        Assert.False(f.ui.pause);
        Assert.False(f.ui.start.ActiveSelf);
        Assert.Equal(0, f.FxPlays(SoundFX.FX_HA, events));

        // so the lobby's start still begins a new game rather than resuming nothing
        f.StartGame();
        Assert.Equal(12, f.TapNext(Band.Perfect));
    }

    /// <summary>
    /// Cookies in the tower, then seconds from the end of the game to the result: 1.0, 2.3 and 3.3.
    /// The middle term is 0.3 for three cookies but 1.3 for fourteen, so it is not simply a tenth
    /// per cookie.
    /// </summary>
    public static TheoryData<int, double> Towers => new()
    {
        { 0, 1.0 },
        { 3, 1 + 0.3 + 1 },
        { 14, 1 + 1.3 + 1 },
    };

    [Theory]
    [MemberData(nameof(Towers))]
    public void The_result_follows_the_end_after_the_tower_has_broken(int cookies, double delay)
    {
        using var f = new PlayFixture();
        f.StartGame();
        // BAD taps build a tower without a fever
        for (int i = 0; i < cookies; i++) f.TapNext(Band.Bad);
        // No more taps are made, so the next note to pass unanswered ends the game.
        Assert.True(f.sim.RunUntil(() => !f.game.isPlay, 10, GameDriver.FineFrame), "a missed note must end the game");
        double end = f.sim.Time;
        Assert.True(f.hud.objFailed.ActiveInHierarchy);
        Assert.False(f.ui.result.node.ActiveInHierarchy);

        // The extra second is only a limit for the wait; the range below judges the real delay.
        Assert.True(f.sim.RunUntil(() => f.ui.result.node.ActiveInHierarchy, delay + 1, GameDriver.FineFrame));
        Assert.InRange(f.sim.Time - end, delay - 0.01, delay + 0.02);
        Assert.True(f.ui.uiStart.node.ActiveInHierarchy);
        Assert.True(f.hud.objFailed.ActiveInHierarchy, "the failed banner stays under the result");

        // the next start clears the banner and the score
        f.ui.result.node.SetActive(false);
        // StartGame insists on a visible lobby, which the end of the game has brought back under
        // the result.
        f.StartGame();
        Assert.False(f.hud.objFailed.ActiveInHierarchy);
        Assert.Equal("0", f.hud.txtScore.GetStringValue());
    }
}
