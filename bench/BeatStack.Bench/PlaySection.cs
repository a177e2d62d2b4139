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
            coldTaken = true;
            var cold = new long[perMinute];
            for (int i = 0; i < perMinute; i++) cold[i] = game.Frame();
            var (m, p, _) = Stats.Of(cold, perMinute);
            table.Add(Name, "logic, first minute from a cold start: median / p99", $"{Stats.Us(m)} / {Stats.Us(p)}", "median < 20 µs", m < 20);
        }

        // warm-up: long enough in wall-clock time for the tiered compiler to have optimised the hot paths
        var warm = Stopwatch.StartNew();
        double warmSeconds = run.Quick ? 1 : 3;
        while (warm.Elapsed.TotalSeconds < warmSeconds) game.Frame();

        int minutes = run.Quick ? 2 : 10;
        int frames = minutes * perMinute;
        var ticks = new long[frames];
        long bytes = 0, cleanFrames = 0, playFrames = 0;
        int gcAt30 = 0;
        long heap1 = 0, heapEnd = 0;
        long firstMinuteStart = 0;
        int startCollections = Collections();
        for (int i = 0; i < frames; i++)
        {
            if (i == 30 * fps) gcAt30 = Collections();
            long before = GC.GetAllocatedBytesForCurrentThread();
            ticks[i] = game.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            if (used == 0) cleanFrames++;
            if (game.Playing) playFrames++;
            if (i == perMinute - 1) heap1 = GC.GetTotalMemory(false);
        }
        heapEnd = GC.GetTotalMemory(false);
        int gcAfter30 = Collections() - gcAt30;
        _ = firstMinuteStart;

        var (med, p99, max) = Stats.Of(ticks, frames);
        var (m1, _, _) = Stats.Of(ticks, perMinute);
        var (mLast, _, _) = Stats.Of(ticks[(frames - perMinute)..], perMinute);
        table.Add(Name, $"logic per frame over {minutes} min: median / p99 / max", $"{Stats.Us(med)} / {Stats.Us(p99)} / {Stats.Us(max)}", "median < 20 µs", med < 20);
        table.Add(Name, $"logic median, minute 1 / minute {minutes}", $"{Stats.Us(m1)} / {Stats.Us(mLast)}", "the same", Math.Abs(m1 - mLast) <= Math.Max(1, 0.1 * mLast));
        double mean = (double)bytes / frames;
        table.Add(Name, "bytes per frame: mean; frames that allocate nothing", $"{mean:0.0} B; {100.0 * cleanFrames / frames:0.0} %", "< 100 B", mean < 100);
        table.Add(Name, "collections after the first 30 s (any generation)", $"{gcAfter30} (from the start: {Collections() - startCollections})", "0", gcAfter30 == 0);
        table.Add(Name, $"heap at 1 min / {minutes} min", $"{Stats.MiB(heap1)} / {Stats.MiB(heapEnd)}", "within 10 %", heapEnd <= heap1 * 1.1);
        table.Add(Name, "bot's games: taps; frames in play", $"{game.bot.Taps:n0}; {100.0 * playFrames / frames:0.0} %");
    }

    // every collection, of any generation, collects generation 0 too
    static int Collections() => GC.CollectionCount(0);
}
