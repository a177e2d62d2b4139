using System.Diagnostics;
using BeatStack.Desktop;
using BeatStack.Platform;

namespace BeatStack.Bench;

/// <summary>The game on the simulation as the desktop runs it, played by the desktop's bot: it
/// starts games, taps the notes and drums through the fevers. The log goes to a file through the
/// same writer as the desktop's; nothing is kept in memory, so a long run does not grow the heap
/// with its records. The lives are topped up in the lobby, so the bot plays on after a miss.</summary>
public sealed class BotGame : IDisposable
{
    public readonly Simulation sim;
    public readonly AutoPlayer bot;
    readonly FileLog log;
    public readonly double dt;

    public BotGame(BenchRun run, int fps, int seed = 7)
    {
        dt = 1.0 / fps;
        log = new FileLog(Path.Combine(run.Scratch, $"play-{fps}-{seed}-{Guid.NewGuid():N}.log"), verbose: false, console: TextWriter.Null);
        sim = new Simulation(new SimulationOptions { Seed = seed, Recording = false, LogTo = log });
        bot = new AutoPlayer(sim.World);
    }

    public bool Playing => Game.inst.isPlay;

    /// <summary>One frame: the bot's presses, then the frame. Gives the ticks the world's frame
    /// took: the bot stands for the player's input, which the host reads outside the logic.</summary>
    public long Frame()
    {
        if (!Game.inst.isPlay && UI.inst.uiStart.lifeCnt < Def.LIFE_MAX)
        {
            sim.Settings.SetInt(Def.LIFE_CNT, Def.LIFE_MAX);
            UI.inst.uiStart.lifeCnt = Def.LIFE_MAX;
        }
        bot.Update(dt);
        long t0 = Stopwatch.GetTimestamp();
        sim.Frame(dt);
        return Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Plays until a game runs (the bot presses start in the lobby).</summary>
    public void UntilPlaying(double maxSeconds = 30)
    {
        for (double t = 0; t < maxSeconds && !Playing; t += dt) Frame();
        if (!Playing) throw new InvalidOperationException("the bot's game did not start");
    }

    public void Dispose()
    {
        sim.Dispose();
        log.Dispose();
    }
}

/// <summary>Order statistics of frame times.</summary>
public static class Stats
{
    public static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    public static (double median, double p99, double max) Of(long[] ticks, int count) => Of(ticks.AsSpan(0, count));

    public static (double median, double p99, double max) Of(ReadOnlySpan<long> ticks)
    {
        int count = ticks.Length;
        if (count == 0) return (0, 0, 0);
        var a = ticks.ToArray();
        Array.Sort(a);
        return (Micros(a[count / 2]), Micros(a[Math.Min(count - 1, (int)(count * 0.99))]), Micros(a[count - 1]));
    }

    public static string Us(double v) => v < 10 ? $"{v:0.0} µs" : $"{v:0} µs";

    public static string MiB(long bytes) => $"{bytes / 1048576.0:0.00} MiB";
}
