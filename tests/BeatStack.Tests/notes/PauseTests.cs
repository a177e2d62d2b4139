/*
 * Checks how flying notes behave when the lanes pause and resume. The tests send notes through a
 * `LaneFixture`, advance its simulated time with `Run` or `Frame`, and compare position,
 * `moveTime`, image state and running routines before and after. Times follow from the fixture's 1
 * beat per second.
 */
namespace BeatStack.Tests.Notes;

public class PauseTests
{
    const double Frame = 1.0 / 60;

    [Fact]
    public void A_paused_note_blinks_and_after_resume_flies_on_from_where_it_stood()
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        var note = f.Send(Def.NOTE_LEFT);
        f.Run(0.8);
        var at = note.node.localPosition;
        float clock = note.moveTime;

        f.lanes.Pause();
        Assert.True(note.pause);
        Assert.False(note.img.enabled);
        // The image toggles each half second: stopping one frame short finds it still off, and two
        // more frames carry it past the change.
        f.Run(0.5 - Frame);
        Assert.False(note.img.enabled);
        f.Run(2 * Frame);
        Assert.True(note.img.enabled);
        f.Run(0.5);
        Assert.False(note.img.enabled);
        f.Run(3.0); // a long pause: longer than the whole flight
        Assert.Equal(at, note.node.localPosition);
        Assert.Equal(clock, note.moveTime);
        Assert.Equal(0, f.Warnings("STOP NOTE "));

        f.lanes.Resume();
        Assert.False(note.pause);
        // By the half-second rhythm the image is in an off phase here, just over 4 s after the
        // pause, so `Resume` itself must switch it on.
        Assert.True(note.img.enabled);
        Assert.Equal(at, note.node.localPosition);
        f.Frame(Frame);
        // one frame of flight, nothing for the time that passed during the pause
        Assert.Equal(clock + (float)(Frame * 4), note.moveTime, 4);
        Assert.True(note.node.localPosition.X > at.X);
        Assert.True(note.node.localPosition.X - at.X < 2f);

        // it keeps the rest of its flight: the centre 1.2 s after the resume
        double resumed = f.Time - Frame;
        while (note.node.localPosition.X < 0 && f.Time < 10) { f.Frame(Frame); Assert.True(note.img.enabled); }
        // The flight lasts 2 s and 0.8 s had passed, leaving 1.2 s. The extra frame is allowed
        // because the crossing is only seen at a frame's end.
        Assert.InRange(f.Time - resumed, 1.2 - 0.001, 1.2 + Frame + 0.001);
    }

    [Fact]
    public void A_note_paused_in_its_passing_gets_a_fresh_quarter_beat_after_resume()
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        var note = f.Send(Def.NOTE_RIGHT);
        while (note.moveTime < note.phraseTime + 0.5f && f.Time < 5) f.Frame(Frame);
        f.lanes.Pause();
        f.Run(1.0);
        f.lanes.Resume();
        double resumed = f.Time;
        while (f.Warnings("STOP NOTE ") == 0 && f.Time < 10) f.Frame(Frame);
        // `moveTime` gains 4 a second, so half a unit was 0.125 s of the passing; 0.25 s shows the
        // wait starts over.
        Assert.InRange(f.Time - resumed, 0.25 - 0.001, 0.25 + Frame + 0.001);
    }

    [Fact]
    public void Resume_without_a_pause_changes_nothing_and_hit_notes_are_not_paused()
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        var hitOne = f.Send(Def.NOTE_LEFT);
        f.Place(hitOne, -10);
        f.lanes.getPosJudgeNote(Def.NOTE_LEFT);
        var flying = f.Send(Def.NOTE_RIGHT);
        f.Run(0.5);
        f.lanes.Resume();
        // A resume that restarted flights blindly would give two routines here, or one on the hit
        // note.
        Assert.Equal(1, f.world.RunningRoutines(flying));
        Assert.Equal(0, f.world.RunningRoutines(hitOne));
        f.lanes.Pause();
        Assert.False(hitOne.pause);
        Assert.True(flying.pause);
        Assert.Equal(1, f.world.RunningRoutines(flying)); // the blinking alone
    }
}
