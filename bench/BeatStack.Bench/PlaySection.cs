using System.Diagnostics;

namespace BeatStack.Bench;

/// <summary>
/// Ten minutes of the bot's play at one frame rate, in a process of its own started for it, so
/// every figure counts from a player's start: the scene built, nothing compiled yet, no pool grown,
/// no collection. The first seconds are played in real time, a frame every 1/fps s, as a player
/// plays them; the rest of the ten minutes of game time runs as fast as the machine goes. For
/// each: logic per frame, bytes per frame on every thread, collections, heap.
/// </summary>
public sealed class PlaySection : IBenchSection
{
    readonly int fps;

    public PlaySection(int fps) { this.fps = fps; }

    public string Name => $"play {fps} fps";

    public void Run(BenchRun run, BenchTable table)
    {
        if (!run.InChild)
        {
            FreshProcess.Run(run, table, Name, TimeSpan.FromMinutes(10));
            return;
        }

        int perMinute = 60 * fps;
        int minutes = run.Quick ? 2 : 10;
        int frames = minutes * perMinute;
        int realSeconds = run.Quick ? 4 : 10;
        int realFrames = realSeconds * fps;
        // the bench's own buffers live outside the managed heap, so they neither count in its
        // bytes nor bring on a collection (two arrays of this size would be on the large-object heap)
        using var ticksBuffer = new NativeBuffer(frames);
        using var bytesBuffer = new NativeBuffer(frames);
        var ticks = ticksBuffer.Span;
        var threadBytes = bytesBuffer.Span;
        long[] allBytesAt = new long[minutes + 1];
        long[] inUseAt = new long[minutes + 1];
        int[] collectionsAt = new int[minutes + 1];

        using var game = new BotGame(run, fps);
        // what the scene's building took, before the first frame
        int beforeFirst = Collections();
        allBytesAt[0] = GC.GetTotalAllocatedBytes(precise: true);
        inUseAt[0] = GC.GetTotalMemory(forceFullCollection: false);
        long playFrames = 0;
        int tapsBefore = game.bot.Taps;

        // The first seconds in real time: between frames the thread waits (spinning, so it keeps
        // its core), and the tiered compiler optimises the hot paths as it would for a player.
        var pace = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            ticks[i] = game.Frame();
            threadBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (game.Playing) playFrames++;
            if (i < realFrames)
            {
                double next = (i + 1) * game.dt;
                while (pace.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
            }
            if ((i + 1) % perMinute == 0)
            {
                int m = (i + 1) / perMinute;
                allBytesAt[m] = GC.GetTotalAllocatedBytes(precise: true);
                inUseAt[m] = GC.GetTotalMemory(forceFullCollection: false);
                collectionsAt[m] = Collections();
            }
        }
        var (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        long alive = GC.GetTotalMemory(forceFullCollection: true);

        if (fps == 60 || run.Quick)
        {
            var (c0, p0, _) = Stats.Of(ticks[..fps]);
            var (c1, p1, _) = Stats.Of(ticks[fps..realFrames]);
            bool held = c0 < 20 && c1 < 20;
            table.Add(Name, $"played in real time from the start: logic median / p99, second 1; seconds 2 to {realSeconds}",
                $"{Stats.Us(c0)} / {Stats.Us(p0)}; {Stats.Us(c1)} / {Stats.Us(p1)}", fps == 60 ? "median < 20 µs" : "", fps == 60 ? held : null);
            var perSecond = new List<string>();
            var seconds = new[] { 1, 2, 3, 5, realSeconds }.Where(sec => sec <= realSeconds).Distinct().ToList();
            foreach (int sec in seconds)
            {
                var (m, p, _) = Stats.Of(ticks[((sec - 1) * fps)..(sec * fps)]);
                perSecond.Add($"{sec}: {Stats.Us(m)} / {Stats.Us(p)}");
            }
            table.Add(Name, $"played in real time: logic median / p99 in its second {string.Join(", ", seconds)}", string.Join(", ", perSecond));
        }

        var (med, p99, max) = Stats.Of(ticks);
        var (m1, p1m, _) = Stats.Of(ticks[..perMinute]);
        var (mLast, pLast, _) = Stats.Of(ticks[(frames - perMinute)..]);
        table.Add(Name, $"logic per frame over {minutes} min from the start: median / p99 / max", $"{Stats.Us(med)} / {Stats.Us(p99)} / {Stats.Us(max)}", "median < 20 µs", med < 20);
        table.Add(Name, $"logic per frame, minute 1 / minute {minutes}: median / p99", $"{Stats.Us(m1)} / {Stats.Us(p1m)}; {Stats.Us(mLast)} / {Stats.Us(pLast)}",
            "medians the same", Math.Abs(m1 - mLast) <= Math.Max(1, 0.1 * mLast));

        // every thread's allocations (the services' workers, the log's writer), minute by minute
        double first = (double)(allBytesAt[1] - allBytesAt[0]) / perMinute;
        double rest = (double)(allBytesAt[minutes] - allBytesAt[1]) / (frames - perMinute);
        double worstMinute = 0;
        for (int m = 1; m <= minutes; m++) worstMinute = Math.Max(worstMinute, (double)(allBytesAt[m] - allBytesAt[m - 1]) / perMinute);
        table.Add(Name, $"bytes per frame, every thread: minute 1 / minutes 2 to {minutes} / the worst minute", $"{first:0.0} B / {rest:0.0} B / {worstMinute:0.0} B", "< 100 B from minute 1 on", first < 100 && rest < 100);
        var sortedBytes = threadBytes.ToArray();
        Array.Sort(sortedBytes);
        long clean = 0;
        foreach (long b in threadBytes) if (b == 0) clean++;
        table.Add(Name, "the frame thread's bytes in one frame: median / p99 / max; frames that allocate nothing",
            $"{sortedBytes[frames / 2]} B / {sortedBytes[(int)(frames * 0.99)]} B / {sortedBytes[^1]:n0} B; {100.0 * clean / frames:0.0} %");

        var perMinuteCounts = new List<string>();
        for (int m = 1; m <= minutes; m++)
            if (collectionsAt[m] != collectionsAt[m - 1] || m == 1) perMinuteCounts.Add($"minute {m}: {collectionsAt[m] - (m == 1 ? beforeFirst : collectionsAt[m - 1])}");
        int inPlay = collectionsAt[minutes] - beforeFirst;
        table.Add(Name, $"collections from the process's start over {minutes} min (gen 0 / 1 / 2)",
            $"{gen0} / {gen1} / {gen2}; before the first frame {beforeFirst}, in play {inPlay} ({string.Join(", ", perMinuteCounts)})", "0", gen0 == 0);
        table.Add(Name, $"heap in use (nothing forced) at the first frame / 1 min / {minutes} min; alive at the end",
            $"{Stats.MiB(inUseAt[0])} / {Stats.MiB(inUseAt[1])} / {Stats.MiB(inUseAt[minutes])}; {Stats.MiB(alive)}");
        int taps = game.bot.Taps - tapsBefore;
        if (taps == 0) throw new InvalidOperationException("the bot never tapped: no game was played");
        table.Add(Name, "the bot's play: taps; frames in a game (the others: lobby, result)", $"{taps:n0}; {100.0 * playFrames / frames:0.0} %");
    }

    sealed unsafe class NativeBuffer : IDisposable
    {
        readonly long* data;
        readonly int length;
        public NativeBuffer(int length)
        {
            this.length = length;
            data = (long*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)length, sizeof(long));
        }
        public Span<long> Span => new(data, length);
        public void Dispose() => System.Runtime.InteropServices.NativeMemory.Free(data);
    }

    // every collection, of any generation, collects generation 0 too
    static int Collections() => GC.CollectionCount(0);
}
