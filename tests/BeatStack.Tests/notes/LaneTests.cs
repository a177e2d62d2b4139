/*
 * Checks the rules of the lanes apart from flight: which note a tap takes, how hits narrow the
 * judge windows, what a clear resets and where the fever marker stands. The tests send notes
 * through LaneFixture, put them in place by hand and tap with getPosJudgeNote, which returns the
 * taken note's position or the zero vector when there is nothing to take. No frame runs between
 * placing and tapping, so the flight does not move the note away from its set position.
 */
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Tests.Notes;

public class LaneTests
{
    [Fact]
    public void A_tap_before_the_window_gives_the_zero_vector_and_keeps_the_note_current()
    {
        using var f = new LaneFixture(radius: 100);
        var note = f.Send(Def.NOTE_LEFT);
        f.Place(note, -150);
        Assert.True(IsZero(f.lanes.getPosJudgeNote(Def.NOTE_LEFT)));
        Assert.False(f.lanes.onLeft);
        Assert.True(note.node.ActiveSelf);

        // a second note sent meanwhile does not jump the queue
        var younger = f.Send(Def.NOTE_LEFT);
        f.Place(younger, -99);
        // Exactly 100 is still outside: the window's edge does not count. The younger note at -99
        // would qualify, so a zero result shows that the older one blocks it.
        f.Place(note, -100);
        Assert.True(IsZero(f.lanes.getPosJudgeNote(Def.NOTE_LEFT)));

        f.Place(note, -30);
        var p = f.lanes.getPosJudgeNote(Def.NOTE_LEFT);
        Assert.Equal(new Vector3(-30, LaneFixture.Y, 0), p);
        Assert.False(note.node.ActiveSelf);
        Assert.True(note.hit);
        Assert.True(younger.node.ActiveSelf);
        Assert.True(f.lanes.onLeft);
    }

    [Fact]
    public void Two_notes_of_a_lane_are_taken_oldest_first()
    {
        using var f = new LaneFixture(radius: 100);
        var older = f.Send(Def.NOTE_RIGHT);
        var younger = f.Send(Def.NOTE_RIGHT);
        // the younger one stands nearer the centre: the order still decides
        f.Place(older, 50);
        f.Place(younger, 10);

        Assert.Equal(new Vector3(50, LaneFixture.Y, 0), f.lanes.getPosJudgeNote(Def.NOTE_RIGHT));
        Assert.False(older.node.ActiveSelf);
        Assert.True(younger.node.ActiveSelf);
        Assert.Equal(new Vector3(10, LaneFixture.Y, 0), f.lanes.getPosJudgeNote(Def.NOTE_RIGHT));
        Assert.False(younger.node.ActiveSelf);
        // Both notes are used up, and a tap on an empty lane gives the zero vector.
        Assert.True(IsZero(f.lanes.getPosJudgeNote(Def.NOTE_RIGHT)));
        // the other lane is untouched
        Assert.True(IsZero(f.lanes.getPosJudgeNote(Def.NOTE_LEFT)));
    }

    /// <summary>
    /// A lane number out of range is ignored without an exception, both when sending and when
    /// tapping.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Lanes_other_than_0_and_1_send_and_take_nothing(int lane)
    {
        using var f = new LaneFixture();
        f.lanes.AddNote(lane, 0);
        Assert.Empty(f.lanes.noteLeftList);
        Assert.Empty(f.lanes.noteRightList);
        Assert.True(IsZero(f.lanes.getPosJudgeNote(lane)));
    }

    [Fact]
    public void A_hit_narrows_only_its_side_and_only_past_the_narrowing_already_applied()
    {
        using var f = new LaneFixture(radius: 20, start: 40);
        var l = f.lanes;
        // The fixture made the guides 1 wide; its first frame ran Init, which set them to the full
        // radius of 20.
        Assert.Equal(20, l.transGuideRight.width);
        Assert.Equal(20, l.transGuideLeft.width);

        // a left-lane note hit 3 right of the centre narrows the right lane
        Hit(f, Def.NOTE_LEFT, 3);
        Assert.Equal(17, l.transGuideRight.width, 4);
        // The guide is what the player sees and rightEnd sets the window, so the two must shrink
        // together.
        Assert.Equal(17, Vector3.Distance(l.transCenter.localPosition, l.rightEnd), 4);
        Assert.Equal(20, l.transGuideLeft.width);
        Assert.Equal(l.transEndLeft.localPosition, l.leftEnd);
        Assert.Equal(3, l.transGuideRight.height);

        // 2 is less than the 3 already taken off, so the width stays at 17.
        Hit(f, Def.NOTE_RIGHT, 2);
        Assert.Equal(17, l.transGuideRight.width, 4);

        // The cut is measured from the full radius and not added up: 20 - 5 = 15, not 17 - 5 = 12.
        Hit(f, Def.NOTE_RIGHT, 5);
        Assert.Equal(15, l.transGuideRight.width, 4);
        Assert.Equal(15, Vector3.Distance(l.transCenter.localPosition, l.rightEnd), 4);

        // a hit at the centre narrows nothing, one left of it only the left lane
        Hit(f, Def.NOTE_RIGHT, 0);
        Assert.Equal(15, l.transGuideRight.width, 4);
        Assert.Equal(20, l.transGuideLeft.width);
        // The side of the centre decides, not the note's lane: a right-lane note 4 to the left
        // cuts the left lane to 16.
        Hit(f, Def.NOTE_RIGHT, -4);
        Assert.Equal(16, l.transGuideLeft.width, 4);
        Assert.Equal(16, Vector3.Distance(l.transCenter.localPosition, l.leftEnd), 4);
        Assert.Equal(15, l.transGuideRight.width, 4);

        // the narrowed windows judge: 15.5 is now outside the right lane's, 14.5 inside
        var late = f.Send(Def.NOTE_RIGHT);
        f.Place(late, 15.5f);
        Assert.True(IsZero(l.getPosJudgeNote(Def.NOTE_RIGHT)));
        f.Place(late, 14.5f);
        Assert.False(IsZero(l.getPosJudgeNote(Def.NOTE_RIGHT)));

        // Init widens both again
        l.Init();
        Assert.Equal(20, l.transGuideRight.width);
        Assert.Equal(20, l.transGuideLeft.width);
        Assert.Equal(l.transEndRight.localPosition, l.rightEnd);
        Assert.Equal(l.transEndLeft.localPosition, l.leftEnd);
    }

    /// <summary>
    /// Sends a note and takes it at once at offset x. The lane must have no older note waiting, or
    /// the tap would go to that one, and x must lie inside the lane's present window.
    /// </summary>
    static void Hit(LaneFixture f, int lane, float x)
    {
        var note = f.Send(lane);
        f.Place(note, x);
        Assert.False(IsZero(f.lanes.getPosJudgeNote(lane)));
    }

    [Fact]
    public void After_a_clear_both_lanes_take_the_first_note_sent_next()
    {
        using var f = new LaneFixture(radius: 100);
        var early = f.Send(Def.NOTE_LEFT);
        f.Place(early, -150);
        Assert.True(IsZero(f.lanes.getPosJudgeNote(Def.NOTE_LEFT))); // left lane holds a current note
        f.Send(Def.NOTE_LEFT);
        f.Send(Def.NOTE_RIGHT);
        // Setting the gauge shows the marker, so the check that it is hidden after the clear has
        // something to prove.
        f.lanes.SetFeverGauge(0.5f);

        f.lanes.ClearNote();
        f.Frame();
        Assert.True(early.node.isDestroyed);
        Assert.Empty(f.lanes.noteLeftList);
        Assert.Empty(f.lanes.noteRightList);
        Assert.False(f.marker.ActiveSelf);
        // The tap before the clear left early as the current note; if the lane still held it, this
        // tap and the next note's would go to a destroyed note.
        Assert.True(IsZero(f.lanes.getPosJudgeNote(Def.NOTE_LEFT)));

        var left = f.Send(Def.NOTE_LEFT);
        var right = f.Send(Def.NOTE_RIGHT);
        f.Place(left, -5);
        f.Place(right, 5);
        Assert.Equal(left.node.position, f.lanes.getPosJudgeNote(Def.NOTE_LEFT));
        Assert.Equal(right.node.position, f.lanes.getPosJudgeNote(Def.NOTE_RIGHT));
    }

    /// <summary>
    /// The marker's x is -360 + 720 * value, so 0.25 gives -180. Values above 1 are not clamped:
    /// 1.25 puts the marker at 540 and the fill at 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, -360f, 0f)]
    [InlineData(0.25f, -180f, 0.25f)]
    [InlineData(1f, 360f, 1f)]
    [InlineData(1.25f, 540f, 1.25f)]
    public void The_fever_gauge_marker_rides_on_the_filled_edge(float value, float x, float fill)
    {
        using var f = new LaneFixture();
        Assert.False(f.marker.ActiveSelf);
        f.lanes.SetFeverGauge(value);
        Assert.True(f.marker.ActiveSelf);
        // Only x moves; 7 and 1 are the y and z the fixture gave the marker.
        Assert.Equal(new Vector3(x, 7, 1), f.marker.localPosition);
        Assert.Equal(fill, f.lanes.imgFeverGauge.fillAmount);
    }

    [Fact]
    public void The_lanes_give_the_centre_for_fever_taps()
    {
        using var f = new LaneFixture();
        Assert.Equal(new Vector3(0, LaneFixture.Y, 0), f.lanes.getPosFever());
    }

    /// <summary>
    /// Zero stands for no note taken. The fixture's lanes lie at height 5, so a hit right on the
    /// centre returns (0, 5, 0) and is not mistaken for it.
    /// </summary>
    static bool IsZero(Vector3 v) => Vector3.DistanceSquared(v, Vector3.Zero) < 1e-10f;
}
