using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Reliability;

/// <summary>A process writing the stored settings and the database in a loop, killed without
/// warning at random moments: after each kill the next start reads every key and entry as its old
/// or its new value, nothing stored is lost, the best never goes down and no file is set aside as
/// damaged.</summary>
public class KillTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "beatstack-kill-" + Guid.NewGuid().ToString("N")[..12]);
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    const int Kills = 200;
    const int Workers = 4;

    [Fact]
    public void Two_hundred_kills_in_the_middle_of_saving_lose_nothing_stored()
    {
        var results = new System.Collections.Concurrent.ConcurrentBag<string>();
        int midRound = 0, totalRounds = 0;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
        {
            var folder = Path.Combine(root, "w" + w);
            var rng = new Random(1400 + w);
            int best = 0;
            // the last round every key was stored in: nothing before it may come back
            int completed = 0;
            for (int k = 0; k < Kills / Workers; k++)
            {
                using var child = Child.Start(Child.SaveLoop, folder);
                string ready = child.StandardOutput.ReadLine();
                if (ready == null || !ready.StartsWith("ready ", StringComparison.Ordinal))
                {
                    results.Add($"worker {w} kill {k}: the child did not start: {ready} {child.StandardError.ReadToEnd()}");
                    return;
                }
                int started = int.Parse(ready[6..], System.Globalization.CultureInfo.InvariantCulture);
                if (started < best) results.Add($"worker {w} kill {k}: the best went down from {best} to {started}");
                // let it store a few rounds, then kill it at a random moment: between two
                // writes, inside one, between the temporary file and its rename
                int printed = -1, wait = rng.Next(0, 4);
                string line;
                for (int i = 0; i < wait && (line = child.StandardOutput.ReadLine()) != null; i++)
                    printed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                Thread.Sleep(rng.Next(0, 6));
                child.Kill();
                child.WaitForExit();
                while ((line = child.StandardOutput.ReadLine()) != null)
                    if (int.TryParse(line, out int r)) printed = r;
                if (printed > 0)
                {
                    Interlocked.Add(ref totalRounds, printed - started);
                    completed = printed;
                }
                // the round the kill may have cut short
                int cut = Math.Max(started, printed) + 1;

                var log = new ListLog();
                var after = new FileSettings(folder, log);
                if (Directory.GetFiles(folder, "*.damaged-*").Length > 0) results.Add($"worker {w} kill {k}: a file was set aside");
                // each key holds a round from the last complete one to the one cut short, and,
                // as a round writes its keys in order, none is newer than the best
                int first = SaveRound.Read(after, SaveRound.Keys[0], completed, cut);
                bool cutInside = first == cut;
                foreach (var key in SaveRound.Keys)
                {
                    bool never = completed == 0 && !after.HasKey(key);
                    int seen = never ? 0 : SaveRound.Read(after, key, completed, first < 0 ? cut : first);
                    if (seen < 0)
                        results.Add($"worker {w} kill {k}: {key} holds no round from {completed} to {cut}: " +
                            (after.HasKey(key) ? after.GetString(key, after.GetInt(key, 0).ToString()) : "(none)"));
                }
                // the database's writes come after the settings' in each round
                using (var db = new SqliteRealtimeDatabase(SaveRound.DatabaseFile(folder), log))
                {
                    var (entry, pair) = SaveRound.Read(db);
                    long top = first < 0 ? cut : first;
                    if (entry < (completed == 0 ? 0 : completed) || entry > top || pair < 0 || pair > entry || (completed > 0 && pair < completed))
                        results.Add($"worker {w} kill {k}: the database holds entry {entry} and pair {pair}, rounds {completed} to {top} were due");
                }
                if (log.Lines.Count > 0) results.Add($"worker {w} kill {k}: {log.Lines[0].Text}");
                if (cutInside) Interlocked.Increment(ref midRound);
                best = Math.Max(best, after.GetInt(Def.USER_BEST, 0));
            }
        });
        Assert.True(results.IsEmpty, string.Join("\n", results.Take(20)));
        // the kills came while the loop was writing, and some inside a round
        Assert.True(totalRounds > Kills / 2, $"only {totalRounds} rounds stored in {Kills} runs");
        Assert.True(midRound > 0, "no kill fell inside a round");
    }
}

/// <summary>The game killed in the two seconds after a game's end, while the tower falls and the
/// result shows: at the next start the best, the best game's record and the board agree, and the
/// best never goes down.</summary>
public class GameEndKillTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "beatstack-endkill-" + Guid.NewGuid().ToString("N")[..12]);
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    const int Kills = 200;
    const int Workers = 4;

    [Fact]
    public void Two_hundred_kills_after_a_games_end_leave_best_record_and_board_in_agreement()
    {
        var results = new System.Collections.Concurrent.ConcurrentBag<string>();
        int newBests = 0;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
        {
            var folder = Path.Combine(root, "w" + w);
            Directory.CreateDirectory(folder);
            var rng = new Random(2000 + w);
            int highest = -1;
            for (int k = 0; k <= Kills / Workers; k++)
            {
                // mostly better games, now and then a weak one that must leave the best alone
                int taps = k % 4 == 3 ? 1 : 2 + k;
                using var child = Child.Start(Child.GameLoop, folder, taps.ToString(), (w * 1000 + k).ToString());
                string ready = child.StandardOutput.ReadLine();
                if (ready == null || !ready.StartsWith("ready ", StringComparison.Ordinal))
                {
                    results.Add($"worker {w} run {k}: the child did not start: {ready} {child.StandardError.ReadToEnd()}");
                    child.Kill();
                    return;
                }
                var f = ready.Split(' ');
                int best = int.Parse(f[1]), record = int.Parse(f[2]), board = int.Parse(f[3]);
                bool nothingYet = best < 0 && record < 0 && board <= 0;
                if (!nothingYet && (best != record || best != board))
                    results.Add($"worker {w} run {k}: best {best}, record {record} and board {board} disagree");
                if (best < highest) results.Add($"worker {w} run {k}: the best went down from {highest} to {best}");
                if (best > highest && k > 0) Interlocked.Increment(ref newBests);
                highest = Math.Max(highest, best);
                if (Directory.GetFiles(folder, "*.damaged-*").Length > 0) results.Add($"worker {w} run {k}: a file was set aside");
                if (k == Kills / Workers) { child.Kill(); child.WaitForExit(); break; }

                string line;
                while ((line = child.StandardOutput.ReadLine()) != null && !line.StartsWith("end ", StringComparison.Ordinal)) { }
                if (line == null)
                {
                    results.Add($"worker {w} run {k}: the game never ended: {child.StandardError.ReadToEnd()}");
                    return;
                }
                Thread.Sleep(rng.Next(0, 2000));
                child.Kill();
                child.WaitForExit();
            }
        });
        Assert.True(results.IsEmpty, string.Join("\n", results.Take(20)));
        Assert.True(newBests > Kills / 4, $"only {newBests} new bests in {Kills} games");
    }
}
