using System.Diagnostics;

namespace BeatStack.Bench;

/// <summary>
/// Ten minutes of the bot's play at one frame rate, on simulated time run as fast as the
/// machine goes. First a warm-up measured in wall-clock time, so the timings are of optimised
/// code; the first section of a run also reports the first minute before any warm-up (the cold
/// start a player gets). For each: logic per frame, bytes per frame, collections, heap.
/// </summary>
public sealed class PlaySection : IBenchSection
{
    readonly int fps;
    static bool coldTaken;

    public PlaySection(int fps) { this.fps = fps; }

    public string Name => $"play {fps} fps";

    public void Run(BenchRun run, BenchTable table)
    {
        using var game = new BotGame(run, fps);
        int perMinute = 60 * fps;
        game.UntilPlaying();

        if (!coldTaken)
        {
            // A player's first frames run code the tiered compiler has not optimised yet; it
            // optimises a method once it has run some thirty times and a tenth of a second has
            // passed. So the start of a cold process is played in real time, a frame every
            // 1/fps s (waited for by spinning, so the thread keeps its core and its caches), to
            // see how soon the play runs at its warm speed.
            coldTaken = true;
            int coldSeconds = run.Quick ? 4 : 10;
            var cold = new long[coldSeconds * fps];
            var pace = Stopwatch.StartNew();
            for (int i = 0; i < cold.Length; i++)
            {
                cold[i] = game.Frame();
                double next = (i + 1) * game.dt;
                while (pace.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
            }
            var (c0, _, _) = Stats.Of(cold, fps);
            var (c1, _, _) = Stats.Of(cold[fps..], cold.Length - fps);
            // each second's median, so the reader sees how soon the tiered compiler has done its work
            var perSecond = new List<string>();
            foreach (int sec in new[] { 1, 2, 3, 5, coldSeconds })
            {
                if (sec > coldSeconds) continue;
                var (m, _, _) = Stats.Of(cold[((sec - 1) * fps)..(sec * fps)], fps);
                perSecond.Add($"{sec}: {Stats.Us(m)}");
            }
            table.Add(Name, $"cold process, played in real time: logic median of the first second / seconds 2 to {coldSeconds}", $"{Stats.Us(c0)} / {Stats.Us(c1)}", "< 20 µs", c0 < 20 && c1 < 20);
            table.Add(Name, "cold process, played in real time: logic median in its second 1, 2, 3, 5, 10", string.Join(", ", perSecond.Distinct()));
        }

        // warm-up: long enough in wall-clock time for the tiered compiler to have optimised the hot paths
        var warm = Stopwatch.StartNew();
        double warmSeconds = run.Quick ? 1 : 3;
        while (warm.Elapsed.TotalSeconds < warmSeconds) game.Frame();
        // what the warm-up left behind is collected now, so the count below is the play's own
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int tapsBefore = game.bot.Taps;

        int minutes = run.Quick ? 2 : 10;
        int frames = minutes * perMinute;
        var ticks = new long[frames];
        long bytes = 0, cleanFrames = 0, playFrames = 0;
        int gcAt30 = 0;
        long heap1 = 0, heapEnd = 0;
        int startCollections = Collections();
        int forced = 0;
        for (int i = 0; i < frames; i++)
        {
            if (i == 30 * fps) gcAt30 = Collections();
            long before = GC.GetAllocatedBytesForCurrentThread();
            ticks[i] = game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            if (used == 0) cleanFrames++;
            if (game.Playing) playFrames++;
            if (i == perMinute - 1) heap1 = LiveHeap(ref forced);
        }
        heapEnd = LiveHeap(ref forced);
        int gcAfter30 = Collections() - gcAt30 - forced;

        var (med, p99, max) = Stats.Of(ticks, frames);
        var (m1, _, _) = Stats.Of(ticks, perMinute);
        var (mLast, _, _) = Stats.Of(ticks[(frames - perMinute)..], perMinute);
        table.Add(Name, $"logic per frame over {minutes} min: median / p99 / max", $"{Stats.Us(med)} / {Stats.Us(p99)} / {Stats.Us(max)}", "median < 20 µs", med < 20);
        table.Add(Name, $"logic median, minute 1 / minute {minutes}", $"{Stats.Us(m1)} / {Stats.Us(mLast)}", "the same", Math.Abs(m1 - mLast) <= Math.Max(1, 0.1 * mLast));
        double mean = (double)bytes / frames;
        table.Add(Name, "bytes per frame: mean; frames that allocate nothing", $"{mean:0.0} B; {100.0 * cleanFrames / frames:0.0} %", "< 100 B", mean < 100);
        table.Add(Name, "collections after the first 30 s (any generation)", $"{gcAfter30} (from the start: {Collections() - startCollections - forced})", "0", gcAfter30 == 0);
        table.Add(Name, $"heap alive at 1 min / {minutes} min", $"{Stats.MiB(heap1)} / {Stats.MiB(heapEnd)}", "within 10 %", heapEnd <= heap1 * 1.1);
        table.Add(Name, "the bot's play: taps; frames in a game (the others: lobby, result)", $"{game.bot.Taps - tapsBefore:n0}; {100.0 * playFrames / frames:0.0} %");
    }

    /// <summary>What is alive: after a full collection, which is not counted with the play's own.</summary>
    static long LiveHeap(ref int forced)
    {
        int before = Collections();
        long live = GC.GetTotalMemory(forceFullCollection: true);
        forced += Collections() - before;
        return live;
    }

    // every collection, of any generation, collects generation 0 too
    static int Collections() => GC.CollectionCount(0);
}
