using System.Numerics;
using BeatStack.Platform;
using Xunit.Abstractions;

namespace BeatStack.Tests.Play;

/// <summary>A tap is judged where the notes stood at the moment of the press, not at the frame
/// boundary before it: presses at random moments inside frames, at several frame rates and with
/// uneven frames, keys and the pointer alike.</summary>
public class PressMomentTests
{
    readonly ITestOutputHelper output;
    public PressMomentTests(ITestOutputHelper output) { this.output = output; }

    public static TheoryData<string, double> Rates => new()
    {
        { "30 fps", 30 }, { "60 fps", 60 }, { "144 fps", 144 }, { "uneven 20 to 160 fps", 0 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_press_inside_a_frame_is_judged_at_its_moment(string name, double fps)
    {
        var rng = new Random(21);
        double Next() => fps > 0 ? 1 / fps : 1 / (20 + 140 * rng.NextDouble());
        using var sim = new Simulation(new SimulationOptions { Seed = 17 });
        sim.Frame(1.0 / 60);
        UI.inst.OnClickStart();
        Assert.True(Game.inst.isPlay);
        var lanes = UI.inst.note;
        float halfWidth = sim.World.canvasSize.X / 4;
        var errors = new List<double>();
        int pointer = 0;

        while (errors.Count < 60 && sim.Time < 120)
        {
            Assert.True(Game.inst.isPlay, "a note flew past");
            double dt = Next();
            // the lane's oldest note in flight, and when it will reach the centre at the speed it
            // flies now (a phrase start in this frame would change it: such frames are skipped)
            Note next = null;
            int lane = -1;
            for (int l = 0; l < 2; l++)
                foreach (var n in l == 0 ? lanes.noteLeftList : lanes.noteRightList)
                    if (n.node.ActiveInHierarchy && !n.hit && (next == null || n.moveTime > next.moveTime)) { next = n; lane = l; }
            float pitch = BeatStack.Music.inst.pitch;
            double speed = Def.NOTE_BASE_SPEED * pitch;
            double arrival = next == null ? double.NaN : (next.phraseTime - next.moveTime) / speed;
            bool phraseStarts = BeatStack.Music.inst.noteCnt == 16 || BeatStack.Music.inst.noteCnt == 0;
            if (next == null || arrival > dt + 0.03 || arrival < -0.03 || phraseStarts)
            {
                sim.Frame(dt);
                continue;
            }
            // a press somewhere inside this frame, near the note's arrival
            double at = rng.NextDouble() * dt;
            float expected = next.moveTime + (float)(at * speed);
            bool byPointer = (pointer++ & 1) == 1;
            sim.FrameWithPress(dt, at, () =>
            {
                if (byPointer) sim.Tap(lane == 0 ? -halfWidth : halfWidth, 0);
                else sim.Key(lane == 0 ? Key.F : Key.J);
            });
            if (byPointer) sim.World.input.PointerUp(new Vector2(lane == 0 ? -halfWidth : halfWidth, 0));
            if (!next.hit) continue; // the tap took nothing (outside the window)
            Assert.Equal(pitch, BeatStack.Music.inst.pitch);
            errors.Add((next.moveTime - expected) / speed);
        }
        output.WriteLine($"{name}: {errors.Count} taps, judged moment minus press {errors.Min() * 1000:F3} to {errors.Max() * 1000:F3} ms");
        Assert.True(errors.Count >= 40, $"{errors.Count} taps judged");
        Assert.All(errors, e => Assert.InRange(e, -0.001, 0.001));
    }
}
