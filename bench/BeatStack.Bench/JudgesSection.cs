/*
 * Has the bot play one-minute games and feeds their records first to Simulation.Rejudge in this
 * process, then to a BoardRig server with judge processes beside it. For the server the order is
 * fixed: SignIn gives a uid and a token, Ticket spends the token on a ticket, OneMinuteGame plays
 * on that ticket, and Post sends the record under the same token. Records are made before each
 * clock starts, so play is not part of any figure. A failed sign-in, ticket or game throws and
 * ends the section, while a refused record in the throughput rounds only lowers the verified
 * count.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using BeatStack.Platform;

namespace BeatStack.Bench;

/// <summary>The board's judges: records re-judged a second in one process with one core and with
/// all of them (each record in a world of its own), records verified a second through the server
/// with 1, 2 and 4 judge workers on the Redis line, and the time from a game's end to its place on
/// the verified board.</summary>
public sealed class JudgesSection : IBenchSection
{
    public string Name => "judges";

    /// <summary>
    /// Simulated seconds, summed from the frame step, so a game takes as little real time as the
    /// machine allows.
    /// </summary>
    const double GameSeconds = 60;

    public void Run(BenchRun run, BenchTable table)
    {
        var one = OneMinuteGame(run, null, 7);
        var bytes = RecordFormat.Write(one);
        run.Say($"a game of {one.score:n0} points, {one.FrameCount:n0} frames");
        int cores = Environment.ProcessorCount;
        foreach (int threads in new[] { 1, cores })
        {
            // Scales with the threads so each has the same share: a full run on 8 cores judges 6
            // records at one thread and 48 at eight.
            int n = (run.Quick ? 2 : 6) * threads;
            Rejudge(bytes, Math.Max(1, threads / 2)); // warm
            var watch = Stopwatch.StartNew();
            Rejudge(bytes, threads, n);
            table.Add(Name, $"in one process, {threads} at once ({cores} cores): records re-judged a second",
                $"{n / watch.Elapsed.TotalSeconds:0.0}");
        }

        if (BoardRig.RedisServer() == null)
        {
            table.Add(Name, "through the server", "no redis-server");
            return;
        }
        // The rig lays these over its own defaults and hands them to the judges as well, where
        // StartJudge replaces Board__Judges with the worker's own number.
        var settings = new Dictionary<string, string>
        {
            ["Board__Judges"] = "-1", ["Board__SignInsPerMinute"] = "0", ["Board__TicketsPerMinute"] = "0",
            ["Board__RecordsPerMinute"] = "0", ["Board__JudgeClaimSeconds"] = "120",
        };
        using var rig = new BoardRig(run.BaseDirectory, settings);
        // Post's answer carries the verdict, so with one worker the last of 16 records waits for
        // the 15 before it; the timeout has to cover that whole line.
        using var http = new HttpClient { BaseAddress = rig.Url, Timeout = TimeSpan.FromSeconds(120) };
        int perRound = run.Quick ? 8 : 16;
        int seed = 100;
        foreach (int workers in new[] { 1, 2, 4 })
        {
            // Without this the workers of earlier rounds would stay on the line, and the round for
            // 4 would run with 1 + 2 + 4 = 7.
            rig.StopJudges();
            for (int i = 0; i < workers; i++) rig.StartJudge(1);
            var sends = new List<(string token, byte[] record)>();
            for (int i = 0; i < perRound; i++)
            {
                var (uid, token) = SignIn(http, $"W{workers}P{i}");
                sends.Add((token, RecordFormat.Write(OneMinuteGame(run, Ticket(http, token, uid), seed++))));
            }
            Thread.Sleep(2000); // the judges have joined the line
            var watch = Stopwatch.StartNew();
            // All records go out together, so the line stays filled and the time runs to the last
            // answer.
            var answers = sends.Select(s => Task.Run(() => Post(http, s.record, s.token))).ToArray();
            Task.WaitAll(answers);
            double secs = watch.Elapsed.TotalSeconds;
            int verified = answers.Count(a => a.Result);
            table.Add(Name, $"through the server, {workers} judge worker{(workers > 1 ? "s" : "")} of one record at a time: records verified a second",
                $"{verified / secs:0.0} ({verified} of {perRound} in {secs:0.0} s)");
        }

        // a game's end to its place on the verified board, with a judge waiting
        rig.StopJudges();
        rig.StartJudge(1);
        Thread.Sleep(2000);
        var times = new List<double>();
        for (int i = 0; i < (run.Quick ? 3 : 7); i++)
        {
            var (uid, token) = SignIn(http, "Late" + i);
            var rec = RecordFormat.Write(OneMinuteGame(run, Ticket(http, token, uid), seed++));
            var watch = Stopwatch.StartNew();
            // The answer is dropped because the board itself is polled; a refused record shows
            // only as the timeout below.
            _ = Task.Run(() => Post(http, rec, token));
            // Each pass signs in anew and looks for its own uid; the quotes keep a longer uid that
            // contains it from matching. The poll's round trip is part of the measured time.
            while (!http.GetStringAsync("replays/verified?limit=1000").Result.Contains('"' + uid + '"'))
            {
                if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("the record never reached the verified board");
                Thread.Sleep(1);
            }
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // The list is sorted, so 7 times give index 3 as the median and 3 times give index 1.
        table.Add(Name, "a one-minute game's end to its place on the verified board (one idle judge): median / max",
            $"{times[times.Count / 2]:0} ms / {times[^1]:0} ms");
    }

    /// <summary>
    /// A count of 0 means one record per thread, which is how the warm-up calls it. Each pass
    /// parses the bytes again, so no two threads share a record.
    /// </summary>
    static void Rejudge(byte[] bytes, int threads, int count = 0)
    {
        if (count == 0) count = threads;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            var r = RecordFormat.Read(bytes, out var error) ?? throw new InvalidOperationException(error);
            var v = Simulation.Rejudge(r, null, HostRules.Desktop);
            if (!v.Verified) throw new InvalidOperationException("the game did not re-judge: " + v.Problem);
        });
    }

    static (string uid, string token) SignIn(HttpClient http, string name)
    {
        var body = JsonSerializer.Serialize(new { name, secret = Guid.NewGuid().ToString("N") });
        var r = http.PostAsync("auth/signin", new StringContent(body, Encoding.UTF8, "application/json")).Result;
        using var doc = JsonDocument.Parse(r.EnsureSuccessStatusCode().Content.ReadAsStringAsync().Result);
        return (doc.RootElement.GetProperty("uid").GetString(), doc.RootElement.GetProperty("token").GetString());
    }

    static GameTicket Ticket(HttpClient http, string token, string uid)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "tickets");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var doc = JsonDocument.Parse(http.SendAsync(req).Result.EnsureSuccessStatusCode().Content.ReadAsStringAsync().Result);
        var now = DateTime.UtcNow;
        // The token and seed come from the server; the two times are set here from the local
        // clock.
        return new GameTicket(doc.RootElement.GetProperty("ticket").GetString(), doc.RootElement.GetProperty("seed").GetInt32(), uid, now, now.AddHours(1));
    }

    /// <summary>
    /// True only for a success status whose body holds this exact text, without a space after the
    /// colon.
    /// </summary>
    static bool Post(HttpClient http, byte[] record, string token)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "replays") { Content = new ByteArrayContent(record) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = http.SendAsync(req).Result;
        return r.IsSuccessStatusCode && r.Content.ReadAsStringAsync().Result.Contains("\"verified\":true");
    }

    /// <summary>The desktop's bot plays a minute through the input, then stops tapping, so the next note ends the game.</summary>
    static GameRecord OneMinuteGame(BenchRun run, GameTicket ticket, int seed)
    {
        using var game = new BotGame(run, 60, seed);
        // Offered before the bot starts a game, so that game can take it; the token check at the
        // end proves it did.
        if (ticket != null) game.sim.Recorder.Offer(ticket);
        game.UntilPlaying();
        double played = 0;
        // At most 36,000 frames, ten simulated minutes at 60 a second, so a game that does not end
        // cannot hang the bench.
        for (int i = 0; i < 60 * 600 && Game.inst.isPlay; i++)
        {
            played += game.dt;
            // Steps the simulation directly because BotGame.Frame would keep the bot tapping, and
            // the game has to end by a miss.
            if (played < GameSeconds) game.bot.Update(game.dt);
            game.sim.Frame(game.dt);
        }
        if (Game.inst.isPlay) throw new InvalidOperationException("the bot's game did not end");
        var r = game.sim.Recorder.Last ?? throw new InvalidOperationException("the bot's game was not recorded");
        if (ticket != null && r.ticket != ticket.Token) throw new InvalidOperationException("the game did not play from its ticket");
        return r;
    }
}
