using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Tests.Play;

/// <summary>How far from the centre a test taps a note, in tenths of the judge unit's bands.</summary>
enum Band { Perfect, Great, Good, Bad }

/// <summary>Plays the real game: starts it from the lobby and taps the notes the schedule sends,
/// each at a chosen distance from the centre mark.</summary>
static class GameDriver
{
    /// <summary>Finer frames than a display's, so a note can be caught inside a narrow band.</summary>
    public const double FineFrame = 1.0 / 240;

    public static void StartGame(this PlayFixture f)
    {
        Assert.True(f.ui.uiStart.node.ActiveInHierarchy, "the lobby must be shown to start");
        f.ui.OnClickStart();
        Assert.True(f.game.isPlay);
    }

    /// <summary>The judge unit: a tenth of the distance from the centre mark to the left lane's end mark.</summary>
    public static float Unit(this PlayFixture f) =>
        0.1f * Vector3.Distance(f.ui.note.transCenter.position, f.ui.note.transEndLeft.position);

    // Tap while the note is still approaching, at this many units from the centre at most; each
    // band leaves room for a frame's flight even at a raised tempo.
    static float Reach(Band b) => b switch
    {
        Band.Perfect => 0.4f,
        Band.Great => 0.9f,
        Band.Good => 1.8f,
        _ => 3.5f,
    };

    /// <summary>Lane of a note on its way in and within <paramref name="d"/> of the centre, or -1.</summary>
    public static int LaneWithin(this PlayFixture f, float d)
    {
        var c = f.ui.note.getPosFever();
        foreach (var n in f.ui.note.noteLeftList)
            if (n.node.ActiveInHierarchy && n.node.position.X <= c.X && Vector3.Distance(n.node.position, c) <= d) return Def.NOTE_LEFT;
        foreach (var n in f.ui.note.noteRightList)
            if (n.node.ActiveInHierarchy && n.node.position.X >= c.X && Vector3.Distance(n.node.position, c) <= d) return Def.NOTE_RIGHT;
        return -1;
    }

    public static int NotesInFlight(this PlayFixture f) =>
        f.ui.note.noteLeftList.Count(n => n.node.ActiveInHierarchy) + f.ui.note.noteRightList.Count(n => n.node.ActiveInHierarchy);

    /// <summary>Waits for the next note to come within the band and taps its lane; gives the points it scored.</summary>
    public static int TapNext(this PlayFixture f, Band band, double maxSeconds = 12)
    {
        float reach = Reach(band) * f.Unit();
        int lane = -1;
        Assert.True(f.sim.RunUntil(() => (lane = f.LaneWithin(reach)) >= 0, maxSeconds, FineFrame), "no note came in time");
        int before = f.game.curScore;
        f.Tap(lane);
        return f.game.curScore - before;
    }

    public static void Tap(this PlayFixture f, int lane)
    {
        if (lane == Def.NOTE_LEFT) f.ui.OnClickLeft();
        else f.ui.OnClickRight();
    }

    /// <summary>Twelve PERFECT taps from a fresh combo; the last starts a fever.</summary>
    public static List<int> TapIntoFever(this PlayFixture f)
    {
        var points = new List<int>();
        for (int i = 0; i < 12; i++) points.Add(f.TapNext(Band.Perfect));
        return points;
    }

    /// <summary>Number of times the effect was started since the mark.</summary>
    public static int FxPlays(this PlayFixture f, int fx, int fromEvent = 0)
    {
        var clip = BeatStack.Music.inst.fx.clips[fx];
        return f.sim.Audio.Events.Skip(fromEvent).Count(e => e.Kind == SimulatedAudio.Kind.Play && e.Clip == clip);
    }
}
