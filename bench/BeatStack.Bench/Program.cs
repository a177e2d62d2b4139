using System.Diagnostics;
using BeatStack;
using BeatStack.Platform;

// Steady play on the simulation: a bot that never misses plays one long game, and we measure
// what a frame costs in time and in allocated memory once the pools have grown.
//   dotnet run -c Release --project bench/BeatStack.Bench [-- SECONDS]
double playSeconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 120;
const double frame = 1.0 / 60;
const double warmUp = 20;

using var sim = new Simulation(new SimulationOptions { Seed = 7 });
sim.Run(0.5, frame);
UI.inst.uiStart.OnClickStart();
if (!sim.RunUntil(() => Game.inst.isPlay, 5, frame)) { Console.Error.WriteLine("the game did not start"); return 1; }

long taps = 0, frames = 0, bytes = 0, tapsMeasured = 0, quietFrames = 0, quietBytes = 0, cleanFrames = 0;
double worst = 0, total = 0;
var watch = new Stopwatch();
for (double t = 0; t < playSeconds && Game.inst.isPlay; t += frame)
{
    bool measure = t >= warmUp;
    long before = GC.GetAllocatedBytesForCurrentThread();
    watch.Restart();
    int tapped = Bot(frame);
    sim.Frame(frame);
    watch.Stop();
    taps += tapped;
    if (!measure) continue;
    frames++;
    tapsMeasured += tapped;
    long used = GC.GetAllocatedBytesForCurrentThread() - before;
    bytes += used;
    if (tapped == 0) { quietFrames++; quietBytes += used; if (used == 0) cleanFrames++; }
    double ms = watch.Elapsed.TotalMilliseconds;
    total += ms;
    worst = Math.Max(worst, ms);
}

Console.WriteLine($"played {(Game.inst.isPlay ? "on" : "to a miss")}; tempo now {Music.inst.pitch:0.00}; score {Game.inst.curScore:n0}; taps {taps}");
Console.WriteLine($"measured frames      {frames}");
Console.WriteLine($"time per frame       {total / Math.Max(1, frames):0.000} ms mean, {worst:0.000} ms worst");
Console.WriteLine($"allocated per frame  {(double)bytes / Math.Max(1, frames):0.0} bytes");
Console.WriteLine($"frames without a tap {quietFrames}: {(double)quietBytes / Math.Max(1, quietFrames):0.0} bytes each, {cleanFrames} of them allocated nothing");
Console.WriteLine($"allocated per tap    {(double)bytes / Math.Max(1, tapsMeasured):0.0} bytes (a cookie is a new clone per tap)");
Console.WriteLine($"pools: notes {UI.inst.note.noteLeftList.Count}+{UI.inst.note.noteRightList.Count}, music players {Music.inst.mainTrack.audios?.Count}");
return 0;

// Taps a lane when its oldest flying note will reach the centre within half of the next frame.
static int Bot(double dt)
{
    var note = UI.inst.note;
    int n = 0;
    if (Due(note.noteLeftList, dt)) { UI.inst.OnClickLeft(); n++; }
    if (Due(note.noteRightList, dt)) { UI.inst.OnClickRight(); n++; }
    return n;
}

static bool Due(List<Note> notes, double dt)
{
    if (Game.inst.bFever || UI.inst.pause) return false;
    float step = (float)dt * Def.NOTE_BASE_SPEED * Music.inst.pitch;
    foreach (var x in notes)
        if (x.node.ActiveSelf && !x.hit && x.phraseTime - x.moveTime <= step * 0.5f) return true;
    return false;
}
