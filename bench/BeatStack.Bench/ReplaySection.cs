using System.Diagnostics;

namespace BeatStack.Bench;

/// <summary>Re-judging recorded games, as the shared board's server does with every new best: the
/// time to read a three-minute game's record and play it again headless, and so how many records
/// one core verifies a second (the game runs one scene a process, so a server re-judges one at a
/// time).</summary>
public sealed class ReplaySection : IBenchSection
{
    public string Name => "replay";

    const double GameSeconds = 180;

    public void Run(BenchRun run, BenchTable table)
    {
        var record = ThreeMinuteGame(run);
        var bytes = RecordFormat.Write(record);
        run.Say($"recorded a game of {record.score:n0} points, {record.PlayedSeconds:0} s, {record.FrameCount:n0} frames, {bytes.Length:n0} bytes");

        Check(Judge(bytes, out _), record); // the first builds the pictures and sounds once
        int n = run.Quick ? 3 : 10;
        var ms = new double[n];
        for (int i = 0; i < n; i++) Check(Judge(bytes, out ms[i]), record);
        Array.Sort(ms);
        double median = ms[n / 2];

        table.Add(Name, "record of a 3-minute game at 60 fps", $"{bytes.Length:n0} bytes ({record.FrameCount:n0} frames)");
        table.Add(Name, "re-judge a 3-minute game (read, play, compare)", $"{median:0} ms median of {n}", "under the server's 10 s", median < 10_000);
        table.Add(Name, "records verified per second, one core", $"{1000 / median:0.0}");
    }

    static RejudgeResult Judge(byte[] bytes, out double ms)
    {
        var watch = Stopwatch.StartNew();
        var record = RecordFormat.Read(bytes, out var error) ?? throw new InvalidOperationException(error);
        var result = Simulation.Rejudge(record);
        ms = watch.Elapsed.TotalMilliseconds;
        return result;
    }

    static void Check(RejudgeResult r, GameRecord record)
    {
        if (!r.Verified || r.Score != record.score)
            throw new InvalidOperationException($"the recorded game did not re-judge: {r.Problem}");
    }

    /// <summary>The desktop's bot plays three minutes through the input, then stops tapping, so the
    /// next note ends the game.</summary>
    static GameRecord ThreeMinuteGame(BenchRun run)
    {
        using var game = new BotGame(run, 60);
        game.UntilPlaying();
        double played = 0;
        for (int i = 0; i < 60 * 600 && Game.inst.isPlay; i++)
        {
            played += game.dt;
            if (played < GameSeconds) game.bot.Update(game.dt);
            game.sim.Frame(game.dt);
        }
        if (Game.inst.isPlay) throw new InvalidOperationException("the bot's game did not end");
        return game.sim.Recorder.Last ?? throw new InvalidOperationException("the bot's game was not recorded");
    }
}
