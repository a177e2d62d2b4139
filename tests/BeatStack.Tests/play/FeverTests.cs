/*
 * Pins down the timing of a fever: the music is held for 2 seconds, the fever ends 12 seconds
 * after its start, and the banner then closes by its own animation. The tests enter a fever
 * through TapIntoFever, step the simulation in frames of 1/240 s and compare simulated times, with
 * variations for pauses and for a fever that overlaps the last banner. FeverProbe supplies the
 * observations, reading the audio event list and the warning log rather than the game's private
 * timers.
 */
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Tests.Play;

public class FeverTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fever_holds_the_music_two_seconds_and_ends_twelve_seconds_after_it_started_paused_or_not(bool paused)
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapIntoFever();
        // TapIntoFever returns right after the twelfth tap without running another frame, so this
        // is the exact moment the fever began.
        double start = f.sim.Time;
        // Marks the end of the event list, so that only a resume logged from here on counts as the
        // end of the hold.
        int events = f.sim.Audio.Events.Count;
        if (paused) f.ui.OnClickPause();
        f.ui.OnClickLeft();

        // the hold: the music comes back 2 seconds in, behind the resume panel too
        Assert.True(f.sim.RunUntil(() => f.MainLayerResumedSince(events), 3, GameDriver.FineFrame));
        // The tolerance of 0.01 s leaves room for about two fine frames of 0.0042 s.
        Assert.InRange(f.sim.Time - start, 2 - 0.01, 2 + 0.01);
        Assert.Equal(paused, f.ui.pause);

        Assert.True(f.sim.RunUntil(() => !f.game.bFever, 13, GameDriver.FineFrame));
        Assert.InRange(f.sim.Time - start, 12 - 0.01, 12 + 0.01);
        Assert.Equal(paused, f.ui.pause);
        Assert.Equal(0, f.ui.comboPoint);
        Assert.False(f.ui.feverScore.node.ActiveSelf);
        Assert.True(f.hud.objFever.ActiveSelf, "the banner closes by its own animation");
    }

    [Fact]
    public void The_tap_that_starts_a_fever_counts_in_the_results_longest_combo()
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapIntoFever();
        Assert.True(f.game.bFever);
        // twelve PERFECT taps in a row: a combo of twelve, though the fever resets the counter
        Assert.Equal(12, f.ui.tally.bestCombo);
    }

    [Fact]
    public void A_fever_that_starts_while_the_last_banner_closes_gets_its_hold_its_end_and_its_stage_change()
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapIntoFever();
        var banner = f.hud.objFever;
        var ani = banner.GetComponent<Animator>();
        Assert.True(f.sim.RunUntil(() => !f.game.bFever, 13, GameDriver.FineFrame));
        // One more frame lets the animator act on the end of the fever and leave its loop state.
        f.sim.Frame(GameDriver.FineFrame);
        Assert.True(banner.ActiveSelf);
        Assert.NotEqual("Fever_Loop", ani.currentStateName);
        int stageChanges = f.StageChanges();

        // the next fever comes before the closing animation is over
        int events = f.sim.Audio.Events.Count;
        // Starting the fever directly lets no frame pass after the checks above, so the banner is
        // certainly still closing.
        f.ui.comboPoint = Def.FEVER_START_POINT;
        f.ui.StartFever();
        double start = f.sim.Time;
        Assert.True(f.game.bFever);
        Assert.False(f.MainLayerPlaying(), "the music is held as the fever starts");

        Assert.True(f.sim.RunUntil(() => f.MainLayerResumedSince(events), 3, GameDriver.FineFrame));
        Assert.InRange(f.sim.Time - start, 2 - 0.01, 2 + 0.01);
        Assert.True(f.sim.RunUntil(() => !f.game.bFever, 13, GameDriver.FineFrame), "the fever never ended");
        Assert.InRange(f.sim.Time - start, 12 - 0.01, 12 + 0.01);
        // Exactly one more: a timer surviving from the first fever could add a second change, and
        // a lost one would add none.
        Assert.Equal(stageChanges + 1, f.StageChanges());
        Assert.True(f.sim.RunUntil(() => !banner.ActiveSelf, 3, GameDriver.FineFrame), "the banner closes after this fever too");
    }

    [Fact]
    public void A_fever_that_ends_during_a_pause_holds_the_notes_until_the_player_resumes()
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapIntoFever();
        f.sim.Frame(GameDriver.FineFrame);
        f.ui.OnClickPause();
        Assert.True(f.sim.RunUntil(() => !f.game.bFever, 13, GameDriver.FineFrame));

        // long after the fever, still paused: nothing flies, nothing is missed, the music is held
        f.Run(8);
        Assert.True(f.ui.pause);
        Assert.True(f.game.isPlay, "the game ended behind the resume panel");
        Assert.Equal(0, f.NotesInFlight());
        Assert.False(f.MainLayerPlaying());

        // While paused, the start button's handler resumes the running game rather than beginning
        // a new one.
        f.ui.OnClickStart();
        Assert.True(f.sim.RunUntil(() => f.NotesInFlight() > 0, 6, GameDriver.FineFrame), "no note after the resume");
        Assert.True(f.MainLayerPlaying());
        Assert.True(f.game.isPlay);
    }

    [Fact]
    public void A_resume_after_the_fevers_own_resume_starts_no_second_schedule_and_skips_no_step()
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapIntoFever();
        double start = f.sim.Time;
        f.sim.Frame(GameDriver.FineFrame);
        f.ui.OnClickPause();
        // the fever's resume at 2 s starts the schedule while the player is still paused
        f.Run(3);
        var music = BeatStack.Music.inst;
        var steps = new List<(double time, float pitch)>();
        int last = music.noteCnt;
        void Watch(double seconds)
        {
            double end = f.sim.Time + seconds;
            // The small margin keeps rounding in the summed frame times from adding an extra
            // frame.
            while (f.sim.Time < end - 1e-9)
            {
                f.sim.Frame(GameDriver.FineFrame);
                // The pitch is stored with the step because the tempo may change later, and each
                // gap is judged by the pitch at its beginning.
                if (music.noteCnt != last) { steps.Add((f.sim.Time, music.pitch)); last = music.noteCnt; }
            }
        }
        Watch(1.5);
        Assert.NotEmpty(steps);
        f.ui.OnClickStart();
        Assert.False(f.ui.pause);
        Watch(3);
        Assert.True(f.game.bFever, "the watch stays inside the fever");
        // About 3 s paused, then 1.5 s and 3 s of watching, put this near 7.5 s, well before the
        // end at 12 s.
        Assert.InRange(f.sim.Time - start, 7, 12);

        // one step every half beat of scaled time, before and after the player's resume alike
        var gaps = steps.Zip(steps.Skip(1), (a, b) => (gap: b.time - a.time, step: music.oneNote * 0.5 / a.pitch)).ToList();
        Assert.True(gaps.Count >= 10);
        // Steps are seen only at frame ends, hence one frame of slack either way. With oneNote 0.5
        // and pitch 1, a gap must be 0.25 s give or take 0.0043. A second schedule would show as
        // shorter gaps, a skipped step as a doubled one.
        Assert.All(gaps, g => Assert.InRange(g.gap, g.step - GameDriver.FineFrame - 1e-4, g.step + GameDriver.FineFrame + 1e-4));
    }

    [Fact]
    public void The_banner_hides_itself_when_its_closing_animation_has_played_once()
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapIntoFever();
        var banner = f.hud.objFever;
        var ani = banner.GetComponent<Animator>();
        f.Run(1.0);
        Assert.Equal("Fever_Loop", ani.currentStateName);

        Assert.True(f.sim.RunUntil(() => !f.game.bFever, 12, GameDriver.FineFrame));
        double end = f.sim.Time;
        Assert.True(f.sim.RunUntil(() => !banner.ActiveSelf, 3, GameDriver.FineFrame));
        // Takes the state that is neither the loop nor the controller's first. Single throws if
        // the controller ever has more or fewer than one such state, so adding a state means
        // changing this line.
        var closing = ani.controller.states.Single(s => s.name != "Fever_Loop" && s.name != ani.controller.states[0].name);
        Assert.InRange(f.sim.Time - end, closing.length - 0.02, closing.length + 0.05);

        // the overlay logged the closing state's normalised time as it waited, ending past its length
        var times = f.Warnings.Select(w => float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : float.NaN)
            .Where(v => !float.IsNaN(v)).ToList();
        // Warnings that are not plain numbers became NaN and were dropped, so what remains are the
        // logged animation times.
        Assert.NotEmpty(times);
        Assert.True(times[^1] >= closing.length);
    }
}

static class FeverProbe
{
    /// <summary>
    /// Looked up afresh on each call through the current world's Music, so the fixture under test
    /// must be the current world.
    /// </summary>
    public static AudioSource MainLayerSource =>
        BeatStack.Music.inst.mainTrack.curAudio;

    /// <summary>
    /// The pattern is also false when there is no source at all.
    /// </summary>
    public static bool MainLayerPlaying(this PlayFixture f) => MainLayerSource is { isPlaying: true };

    /// <summary>Whether the main layer was resumed after the given audio event.</summary>
    public static bool MainLayerResumedSince(this PlayFixture f, int fromEvent) =>
        f.sim.Audio.Events.Skip(fromEvent).Any(e => e.Kind == SimulatedAudio.Kind.Resume && e.Source == MainLayerSource);

    /// <summary>Stage changes so far: each ends a fever and hides its tap counter with a log line.</summary>
    public static int StageChanges(this PlayFixture f) => f.Warnings.Count(w => w.StartsWith("HIDE FEVER SCORE"));
}
