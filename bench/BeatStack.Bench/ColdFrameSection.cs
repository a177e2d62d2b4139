using System.Diagnostics;

namespace BeatStack.Bench;

/// <summary>
/// Why a frame's logic costs more in real time than back to back: the same warm game, its frames
/// timed back to back, after the thread has touched so many megabytes between frames (the data
/// caches and their page tables emptied, the thread keeping its core), and after a frame
/// interval's wait, spinning or asleep (on a shared machine the core is lent out meanwhile, and
/// everything the frame had there, code as well as data, is gone or on another core); and after
/// a wait as the desktop's pacer makes it, asleep a millisecond at a time and spinning through the
/// last 0.3 ms, which shows whether waking up before the deadline brings the frame's data back.
/// </summary>
public sealed class ColdFrameSection : IBenchSection
{
    public string Name => "cold frame";

    public void Run(BenchRun run, BenchTable table)
    {
        using var game = new BotGame(run, 60);
        for (int i = 0; i < 60 * 60; i++) game.Frame(); // a minute's play: compiled, pools grown
        var evict = new byte[64 << 20];
        int frames = run.Quick ? 300 : 1200;
        var ticks = new long[frames];
        var ways = new (string label, int megabytes, double spin, int sleep, bool paced)[]
        {
            ("back to back", 0, 0, 0, false),
            ("16 MB touched between frames", 16, 0, 0, false),
            ("64 MB touched between frames", 64, 0, 0, false),
            ("1/60 s spinning between frames", 0, 1.0 / 60, 0, false),
            ("1/60 s asleep between frames", 0, 0, 16, false),
            ("1/60 s as the desktop waits (1 ms sleeps, the last 0.3 ms spinning)", 0, 0, 0, true),
        };
        long margin = Stopwatch.Frequency * 3 / 10000;
        foreach (var (label, megabytes, spin, sleep, paced) in ways)
        {
            for (int i = 0; i < frames; i++)
            {
                for (int k = 0; k < megabytes << 20; k += 64) evict[k]++;
                if (spin > 0)
                {
                    long until = Stopwatch.GetTimestamp() + (long)(spin * Stopwatch.Frequency);
                    while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
                }
                if (sleep > 0) Thread.Sleep(sleep);
                if (paced)
                {
                    long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 60;
                    for (long left; (left = until - Stopwatch.GetTimestamp()) > 0;)
                        if (left > margin) Thread.Sleep(1);
                        else Thread.SpinWait(32);
                }
                ticks[i] = game.Frame();
            }
            var (median, p99, _) = Stats.Of(ticks);
            table.Add(Name, $"logic per frame, {label}: median / p99", $"{Stats.Us(median)} / {Stats.Us(p99)}");
        }
    }
}
