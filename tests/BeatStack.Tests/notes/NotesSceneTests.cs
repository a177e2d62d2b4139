/*
 * Checks the real scene's layout and timing, where the other lane tests use plain units. The tests
 * build a Simulation and read sim.Scene.note: the marks and guides, the gauge with its marker, and
 * the five hit effects with their animations. The last two send a note, run the clock in 1 ms
 * frames and tap, which ties the pixel distances to the milliseconds a player has. A frame must
 * run before a note is sent, so that the lanes have started.
 */
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Notes;

/// <summary>The lanes as the game's scene lays them out, on the Simulation.</summary>
public class NotesSceneTests
{
    [Fact]
    public void The_lanes_are_mirror_images_on_one_line_and_no_mark_sits_at_the_world_origin()
    {
        using var sim = new Simulation();
        var l = sim.Scene.note;
        Assert.Same(l, UI.inst.note);
        var marks = new[] { l.transCenter, l.transStartLeft, l.transStartRight, l.transEndLeft, l.transEndRight };
        // A shared parent is what makes the local positions below comparable.
        Assert.All(marks, m => Assert.Same(l.node, m.Parent));
        Assert.All(marks, m => Assert.Equal(Layout.LaneY, m.localPosition.Y));
        // A tap returns the zero vector for no note, so a mark at the world origin could turn a
        // real hit into a miss.
        Assert.All(marks, m => Assert.True(m.position.LengthSquared() > 1e-6f, m.name));
        Assert.Equal(0, l.transCenter.localPosition.X);
        Assert.Equal(-330, l.transStartLeft.localPosition.X);
        Assert.Equal(330, l.transStartRight.localPosition.X);
        // The end marks lie across the centre from their own lane's start, at half the start
        // distance.
        Assert.Equal(-165, l.transEndRight.localPosition.X);
        Assert.Equal(165, l.transEndLeft.localPosition.X);

        // both guides start from the centre, each toward its own lane, one judge radius long
        Assert.Equal(165, l.transGuideLeft.width);
        Assert.Equal(165, l.transGuideRight.width);
        var left = l.transGuideLeft.WorldRect();
        var right = l.transGuideRight.WorldRect();
        // In a world rectangle X is the left edge and Z the right, so the left guide ends at the
        // centre and the right guide begins there.
        Assert.Equal(l.transCenter.position.X, left.Z, 4);
        Assert.Equal(l.transCenter.position.X, right.X, 4);
        Assert.True(left.X < l.transCenter.position.X && right.Z > l.transCenter.position.X);

        Assert.Equal(Def.NOTE_LEFT, l.noteLeft.type);
        Assert.Equal(Def.NOTE_RIGHT, l.noteRight.type);
        foreach (var t in new[] { l.noteLeft, l.noteRight })
        {
            Assert.False(t.node.ActiveSelf);
            Assert.NotNull(t.img?.sprite);
            Assert.NotNull(t.objBreak.GetComponent<Image>()?.sprite);
            Assert.False(t.objBreak.ActiveSelf);
        }
        Assert.Equal(2, l.objLight.Length);
        Assert.All(l.objLight, n => Assert.NotNull(n.GetComponent<UINoteLight>()));
        Assert.All(l.objLight, n => Assert.False(n.ActiveSelf));
    }

    [Fact]
    public void The_gauge_spans_the_screen_and_its_marker_rides_the_fill_in_canvas_pixels()
    {
        using var sim = new Simulation();
        var l = sim.Scene.note;
        var gauge = l.imgFeverGauge;
        Assert.Equal(FillMethod.Horizontal, gauge.fillMethod);
        // SetFeverGauge moves the marker between fixed offsets, -360 to 360, so it meets the
        // filled edge only while the gauge keeps the width that matches them.
        Assert.Equal(Layout.CanvasWidth, gauge.node.width);
        var world = gauge.node.WorldRect();
        var canvas = sim.Scene.canvas.WorldRect();
        Assert.Equal(canvas.X, world.X, 4);
        Assert.Equal(canvas.Z, world.Z, 4);

        foreach (float v in new[] { 0f, 0.3f, 1f })
        {
            l.SetFeverGauge(v);
            // the marker stands at the gauge's filled edge on the screen
            Assert.Equal(world.X + (world.Z - world.X) * v, l.objEffGauge.position.X, 3);
        }
    }

    [Fact]
    public void Every_hit_effect_plays_its_own_animation_within_its_showing()
    {
        using var sim = new Simulation();
        var hits = sim.Scene.note.hits;
        Assert.Equal(5, hits.Length);
        // A set drops duplicates, so five names at the end prove that no two groups share an
        // animation.
        var names = new HashSet<string>();
        foreach (var g in hits)
        {
            Assert.NotNull(g.ori);
            Assert.False(g.ori.node.ActiveSelf);
            var anim = g.ori.node.GetComponent<Animator>();
            Assert.NotNull(anim?.controller);
            // An effect hides 1.2 seconds after it is shown; a longer animation would be cut off.
            Assert.All(anim.controller.states, s => Assert.InRange(s.length, 0.3f, 1.2f));
            Assert.Contains(anim.controller.states[0].tracks, t => t.property == AnimProperty.Opacity);
            names.Add(anim.controller.states[0].name);
            Assert.NotNull(g.ori.node.Find("Word")?.GetComponent<Image>()?.sprite);
        }
        Assert.Equal(5, names.Count);
        // the words in band order
        Assert.Equal(new[] { "HitMiss", "HitBad", "HitGood", "HitGreat", "HitPerfect" },
            hits.Select(g => g.ori.node.Find("Word").GetComponent<Image>().sprite.name));

        // shown, an effect pops and fades out before it hides
        hits[4].Show();
        var eff = hits[4].effs[0].node;
        sim.Run(0.1);
        Assert.True(eff.Find("Word").localScale > 1f);
        // 1.1 seconds after showing, the effect has faded but is still active; the next 0.15
        // passes the 1.2 second limit.
        sim.Run(1.0);
        Assert.True(eff.ActiveSelf);
        Assert.True(eff.opacity < 0.05f);
        sim.Run(0.15);
        Assert.False(eff.ActiveSelf);
    }

    // A note covers 330 px in one second at tempo 1; the judge radius is 165 px, so u = 16.5 px
    // and the bands are ±25, ±50, ±100 and ±200 ms around the moment the note reaches the centre.
    [Theory]
    [InlineData(-0.300, 2)]
    [InlineData(-0.190, 4)]
    [InlineData(-0.110, 4)]
    [InlineData(-0.090, 6)]
    [InlineData(-0.055, 6)]
    [InlineData(-0.045, 8)]
    [InlineData(-0.030, 8)]
    [InlineData(-0.020, 12)]
    [InlineData(0.0, 12)]
    [InlineData(0.020, 12)]
    [InlineData(0.030, 8)]
    [InlineData(0.045, 8)]
    [InlineData(0.060, 6)]
    [InlineData(0.095, 6)]
    [InlineData(0.110, 4)]
    public void Bands_in_time_around_the_arrival(double offset, int points)
    {
        // The cases lie as near as 5 ms to a band's edge, so the frame has to be much shorter than
        // that.
        const double frame = 0.001;
        foreach (int lane in new[] { Def.NOTE_LEFT, Def.NOTE_RIGHT })
        {
            // Each lane gets a fresh Simulation, so a window narrowed by the first hit cannot
            // affect the second.
            using var sim = new Simulation();
            var l = sim.Scene.note;
            // BPS works as seconds per beat here: at 0.5, the two beats of approach last one
            // second.
            Assert.Equal(0.5f, global::BeatStack.Music.inst.BPS);
            sim.Frame(frame);
            l.AddNote(lane, (float)sim.Time);
            double sent = sim.Time;
            sim.Run(1.0 + offset, frame);
            Assert.InRange(sim.Time - sent, 1.0 + offset - frame, 1.0 + offset + frame);
            var p = l.getPosJudgeNote(lane);
            Assert.NotEqual(Vector3.Zero, p);
            // At 0.045 the note is 14.85 px from the centre, within u = 16.5, for 8 points; at
            // 0.055 it is 18.15 px away, for 6.
            Assert.Equal(points, l.getJudgePoint(lane, p, false));
        }
    }

    /// <summary>
    /// The 165 px radius at 330 px a second is half a second. After 0.49 seconds about 168 px
    /// remain, just outside; after 0.51 about 162 remain, just inside.
    /// </summary>
    [Fact]
    public void The_judge_window_opens_half_a_second_before_the_arrival()
    {
        using var sim = new Simulation();
        var l = sim.Scene.note;
        sim.Frame(0.001); // the lanes start
        l.AddNote(Def.NOTE_RIGHT, (float)sim.Time);
        sim.Run(0.49, 0.001);
        Assert.Equal(Vector3.Zero, l.getPosJudgeNote(Def.NOTE_RIGHT));
        sim.Run(0.02, 0.001);
        Assert.NotEqual(Vector3.Zero, l.getPosJudgeNote(Def.NOTE_RIGHT));
    }
}
