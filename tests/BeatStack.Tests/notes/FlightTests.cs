/*
 * Checks a note's flight over time: the arrival two beats after sending, the passing beyond the
 * centre, the miss a quarter beat later, and the hit that ends it. Each test builds its own
 * LaneFixture, steps its clock by hand and reads the position, moveTime and the logged STOP NOTE
 * warnings. At bps 1 and pitch 1, moveTime gains 4 a second and the position follows moveTime /
 * phraseTime, so the 200 units to the centre take two seconds. The waiting loops carry a time
 * limit, so a stalled flight ends in a failed assertion, not a hang.
 */
using System.Numerics;

namespace BeatStack.Tests.Notes;

public class FlightTests
{
    const double Frame = 1.0 / 60;

    /// <summary>
    /// Pitch shortens both spans: at pitch 2 the note arrives after 1 second and is missed 0.125
    /// seconds later.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(2f, 1.0)]
    public void A_note_reaches_the_centre_two_beats_after_it_was_sent_and_is_missed_a_quarter_beat_later(float pitch, double arrival)
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1, pitch: pitch);
        f.Frame();
        double sent = f.Time;
        var note = f.Send(Def.NOTE_LEFT);
        // -1 means not seen yet; if either moment fails to come within four seconds, the range
        // checks fail.
        double reached = -1, missed = -1;
        while (f.Time < sent + 4 && missed < 0)
        {
            f.Frame(Frame);
            if (reached < 0 && note.node.localPosition.X >= 0) reached = f.Time;
            if (f.Warnings("STOP NOTE ") > 0) missed = f.Time;
        }
        Assert.InRange(reached - sent, arrival - 0.001, arrival + Frame + 0.001);
        // Both moments are read at frame ends, so their difference can be a frame off either way.
        Assert.InRange(missed - reached, 0.25 / pitch - Frame - 0.001, 0.25 / pitch + Frame + 0.001);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_note_sent_as_of_an_earlier_moment_arrives_two_beats_after_that_moment(float pitch)
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1, pitch: pitch);
        f.Run(1.0);
        double asOf = f.Time - 0.1;
        f.lanes.AddNote(Def.NOTE_RIGHT, (float)asOf);
        var note = f.lanes.noteRightList[0];
        // The 0.1 second already gone is on the note's clock from the start: 0.4 at pitch 1, 0.6
        // at pitch 1.5.
        Assert.Equal(0.1f * 4 * pitch, note.moveTime, 3);
        while (note.node.localPosition.X > 0 && f.Time < 5) f.Frame(Frame);
        Assert.InRange(f.Time - asOf, 2 / pitch - 0.001, 2 / pitch + Frame + 0.001);
    }

    /// <summary>
    /// At 0.07 a frame adds 0.28 to moveTime, so 28 frames give 7.84 and the 29th would step over
    /// the arrival at 8.
    /// </summary>
    [Theory]
    [InlineData(Def.NOTE_LEFT, 1.0 / 60)]
    [InlineData(Def.NOTE_LEFT, 0.07)]
    [InlineData(Def.NOTE_RIGHT, 0.29)]
    [InlineData(Def.NOTE_RIGHT, 0.5)]
    public void The_approach_never_passes_the_centre_whatever_the_frame_time(int lane, double dt)
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        var note = f.Send(lane);
        // side * x is the distance left to the centre in either lane: 200 at the start, negative
        // once past.
        float side = lane == Def.NOTE_LEFT ? -1 : 1;
        float last = side * 200;
        bool beyond = false;
        // The warning is looked for before a frame runs, so the frame that logs it still goes
        // through the checks below.
        while (f.Warnings("STOP NOTE ") == 0 && f.Time < 10)
        {
            f.Frame(dt);
            float x = note.node.localPosition.X;
            Assert.Equal(LaneFixture.Y, note.node.localPosition.Y, 4);
            // it only ever moves toward the centre and on past it, never back
            Assert.True(side * x <= side * last + 1e-4f);
            last = x;
            if (note.moveTime < note.phraseTime) Assert.True(side * x >= 0, $"x {x} during the approach");
            else if (side * x < 0) beyond = true;
        }
        Assert.True(beyond, "the passing carries the note beyond the centre");
    }

    [Fact]
    public void The_note_stands_on_the_centre_in_the_frame_it_arrives_and_passes_one_step_a_frame()
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        var note = f.Send(Def.NOTE_LEFT);
        while (note.moveTime < note.phraseTime && f.Time < 5) f.Frame(Frame);
        // the arrival frame shows the note on the centre, where a tap in that frame is PERFECT
        Assert.Equal(0f, note.node.localPosition.X, 4);
        float clock = note.moveTime;
        f.Frame(Frame);
        Assert.Equal(clock + (float)(Frame * 4), note.moveTime, 4);
        // The same straight line holds on both sides of the centre: one frame after arrival the
        // note is about 1.67 past it.
        Assert.Equal(200f * note.moveTime / note.phraseTime - 200f, note.node.localPosition.X, 3);
    }

    [Fact]
    public void A_miss_breaks_the_note_stops_every_note_and_ends_the_game()
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        // The game has to be running first, or the later check that isPlay is false would show
        // nothing.
        f.game.StartGame();
        var first = f.Send(Def.NOTE_RIGHT);
        f.Run(1.0);
        var other = f.Send(Def.NOTE_LEFT);
        f.Run(0.5);
        var third = f.Send(Def.NOTE_RIGHT);
        Assert.True(f.world.RunningRoutines() > 0);

        while (f.Warnings("STOP NOTE ") == 0 && f.Time < 5) f.Frame();
        // At the stop first has flown 2.25 seconds, other 1.25 (x about -75) and third 0.75 (x
        // about 125).
        var at = first.node.localPosition;
        Assert.False(first.img.enabled);
        Assert.True(first.objBreak.ActiveSelf);
        // The break is a child of the note, so the note's node must stay active for it to show.
        Assert.True(first.node.ActiveSelf);
        Assert.False(other.objBreak.ActiveSelf);
        Assert.True(f.lanes.endNote);
        Assert.False(f.game.isPlay);
        Assert.Equal(1, f.Warnings("END GAME : "));

        var otherAt = other.node.localPosition;
        var thirdAt = third.node.localPosition;
        // One more second would carry other from -75 to 25 if its flight still ran.
        f.Run(1.0);
        Assert.Equal(at, first.node.localPosition);
        Assert.Equal(otherAt, other.node.localPosition);
        Assert.Equal(thirdAt, third.node.localPosition);
        Assert.Equal(0, f.world.RunningRoutines(first) + f.world.RunningRoutines(other) + f.world.RunningRoutines(third));
        Assert.Equal(1, f.Warnings("STOP NOTE "));

        // the end of the game clears the lanes
        f.lanes.Init();
        Assert.False(f.lanes.endNote);
        Assert.Empty(f.lanes.noteRightList);
    }

    [Fact]
    public void A_note_tapped_early_and_then_missed_is_the_one_that_breaks()
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        var first = f.Send(Def.NOTE_LEFT);
        // Half a second brings first to -150, still outside the judge window of 100.
        f.Run(0.5);
        var second = f.Send(Def.NOTE_LEFT);
        f.Frame();
        Assert.Equal(Vector3.Zero, f.lanes.getPosJudgeNote(Def.NOTE_LEFT)); // too early: first stays current
        while (f.Warnings("STOP NOTE ") == 0 && f.Time < 5) f.Frame();
        // second is half a second younger, so it is still about 25 short of the centre when first
        // breaks.
        Assert.True(first.objBreak.ActiveSelf);
        Assert.False(second.objBreak.ActiveSelf);
    }

    [Fact]
    public void A_note_hit_during_the_passing_stops_and_hides()
    {
        using var f = new LaneFixture(radius: 100, start: 200, bps: 1);
        var note = f.Send(Def.NOTE_RIGHT);
        while (note.moveTime < note.phraseTime + 0.3f && f.Time < 5) f.Frame();
        // 0.3 past the arrival on the note's clock is about 7.5 units beyond the centre, well
        // inside the window.
        Assert.True(note.node.localPosition.X < 0);
        var p = f.lanes.getPosJudgeNote(Def.NOTE_RIGHT);
        Assert.Equal(note.node.position, p);
        Assert.False(note.node.ActiveSelf);
        // The miss was due in less than 0.2 seconds, so a full second shows that the hit ended the
        // flight.
        f.Run(1.0);
        Assert.Equal(0, f.Warnings("STOP NOTE "));
        Assert.Equal(0, f.world.RunningRoutines(note));
    }

    /// <summary>
    /// Covers a note in mid-flight, one just sent and one just arrived. No frame runs after the
    /// values are set, so a change in them can come only from AddPitch.
    /// </summary>
    [Theory]
    [InlineData(4f, 8f)]
    [InlineData(0f, 8f)]
    [InlineData(8f, 8f)]
    public void A_phrase_start_gives_no_extra_speed(float moveTime, float phraseTime)
    {
        // the extra speed brought notes in ahead of the new phrase's beat: a note in flight now
        // flies on at the tempo alone (the schedule's beat tests hold it to the music)
        using var f = new LaneFixture();
        var note = f.Send(Def.NOTE_LEFT);
        note.moveTime = moveTime;
        note.phraseTime = phraseTime;
        note.addValue = 0.5f;
        f.lanes.AddPitch();
        Assert.Equal(0f, note.addValue);
        Assert.Equal(moveTime, note.moveTime);
        Assert.All(f.lanes.objLight, l => Assert.True(l.ActiveSelf));
    }
}
