using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Bench;

/// <summary>The board as an operator runs it: writes a second with 32 clients beside redis-benchmark's
/// ZADD on the same Redis (synced, written, not kept), what syncing every write costs, whole-board reads of 100,000 players under
/// a flood while the health check is asked, and 10,000 open streams with the delay of their events.</summary>
public sealed class ProductionSection : IBenchSection
{
    public string Name => "board in production";
    const string Section = "board in production";

    public void Run(BenchRun run, BenchTable table)
    {
        if (BoardRig.RedisServer() == null || Find("redis-benchmark") == null)
        {
            table.Add(Name, "not measured", "needs redis-server and redis-benchmark (Debian package redis-server)");
            return;
        }
        double seconds = run.Quick ? 2 : 5;
        var figures = new Dictionary<string, (double Zadd, double ZaddNew, double Writes)>();
        // Redis answers a turn of its loop once its append-only file is written (always: and synced);
        // the board asks for always by default, for the file written where it says Durability Write
        var modes = new[] { ("always", "appendfsync always"), ("no", "appendfsync no"), ((string)null, "no persistence") };
        // the three Redis side by side, measured in turns, so a change of the machine's load between
        // them moves all three alike; each figure is the median of its turns
        var rigs = new List<BoardRig>();
        try
        {
            // scores written straight onto the board the games read, as a board that shows bare scores does
            foreach (var (fsync, _) in modes)
                rigs.Add(new BoardRig(run.BaseDirectory, new Dictionary<string, string> { ["Board__BareScores"] = "show" }, fsync != null, fsync ?? "always"));
            // wrk, where it is installed, is a client as light as redis-benchmark; else the bench's own
            bool light = Find("wrk") != null;
            var loads = rigs.Select(r => light ? WritesWithWrk(r, 32, seconds, run.Scratch) : Writes(r, 32, seconds)).ToArray();
            int turns = run.Quick ? 1 : 3;
            var seen = modes.Select(_ => (Zadd: new List<double>(), ZaddNew: new List<double>(), Writes: new List<double>())).ToArray();
            for (int turn = 1; turn <= turns; turn++)
                for (int m = 0; m < modes.Length; m++)
                {
                    // redis-benchmark's ZADD adds one member with score 0 again and again: after the first it
                    // changes nothing, so Redis writes and syncs nothing for it; with -r each is a new member
                    seen[m].Zadd.Add(RedisBenchmarkZadd(rigs[m].RedisPort, run.Quick ? 50_000 : 200_000, false));
                    seen[m].ZaddNew.Add(RedisBenchmarkZadd(rigs[m].RedisPort, run.Quick ? 20_000 : 100_000, true));
                    // each turn's writes start far above the last turn's, so every write raises its entry
                    seen[m].Writes.Add(loads[m](turn * 10_000_000L));
                }
            for (int m = 0; m < modes.Length; m++)
            {
                var (fsync, how) = modes[m];
                double zadd = Median(seen[m].Zadd), zaddNew = Median(seen[m].ZaddNew), writes = Median(seen[m].Writes);
                figures[how] = (zadd, zaddNew, writes);
                bool durable = fsync != null;
                table.Add(Section, $"writes a second, 32 clients ({(light ? "wrk" : "HttpClient")}), each raising its own player ({how}; median of {turns})", $"{writes:n0}",
                    durable ? "half of redis-benchmark's ZADD" : "", durable ? writes >= zadd / 2 : null);
                table.Add(Section, $"  redis-benchmark ZADD a second, 32 clients, same Redis: one member again (changes nothing after the first)", $"{zadd:n0}");
                table.Add(Section, $"  redis-benchmark ZADD -r a second, 32 clients, same Redis: each a new member (written{(fsync == "always" ? " and synced" : "")})", $"{zaddNew:n0}");
                table.Add(Section, "  writes / ZADD, writes / ZADD -r", $"{writes / zadd:0.00} / {writes / zaddNew:0.00}");
            }
        }
        finally
        {
            foreach (var r in rigs) r.Dispose();
        }
        table.Add(Section, "what syncing every write costs: writes / ZADD -r a second, always against no persistence",
            $"{Cost(figures["appendfsync always"].Writes, figures["no persistence"].Writes)} / {Cost(figures["appendfsync always"].ZaddNew, figures["no persistence"].ZaddNew)}");
        table.Add(Section, "what writing the file before each answer costs: the same, appendfsync no against no persistence",
            $"{Cost(figures["appendfsync no"].Writes, figures["no persistence"].Writes)} / {Cost(figures["appendfsync no"].ZaddNew, figures["no persistence"].ZaddNew)}");

        using (var rig = new BoardRig(run.BaseDirectory, new Dictionary<string, string> { ["Board__StreamBacklog"] = "4096", ["Board__BareScores"] = "show" }))
        {
            Seed(rig, 100_000);
            Flood(rig, table, run.Quick ? 100 : 300);
            Streams(rig, table, run.Quick ? 2_000 : 10_000, run.Quick ? 5 : 20);
        }
    }

    static double Median(List<double> xs)
    {
        var o = xs.OrderBy(x => x).ToArray();
        return o.Length % 2 == 1 ? o[o.Length / 2] : (o[o.Length / 2 - 1] + o[o.Length / 2]) / 2;
    }

    static string Cost(double with, double without) => without <= 0 ? "?" : $"{100 * (1 - with / without):0}% fewer";

    static string Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Where(d => d.Length > 0)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    static double RedisBenchmarkZadd(int port, int requests, bool newMembers)
    {
        var start = new ProcessStartInfo(Find("redis-benchmark"))
        {
            ArgumentList = { "-p", port.ToString(), "-c", "32", "-n", requests.ToString(), "-t", "zadd", "--csv" },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // random members (and scores) out of a hundred million: nearly every one is new
        if (newMembers) foreach (var a in new[] { "-r", "100000000" }) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = text.Split('\n').First(l => l.StartsWith("\"ZADD\"", StringComparison.Ordinal));
        return double.Parse(line.Split(',')[1].Trim('"'), System.Globalization.CultureInfo.InvariantCulture);
    }

    static HttpClient Client(BoardRig rig, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        { BaseAddress = rig.Url, Timeout = TimeSpan.FromSeconds(60) };

    static (string Uid, string Token) SignIn(HttpClient http, string name)
    {
        var body = JsonSerializer.Serialize(new { name, secret = Convert.ToHexString(Guid.NewGuid().ToByteArray()) });
        var r = http.PostAsync("auth/signin", new StringContent(body, Encoding.UTF8, "application/json")).Result;
        r.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(r.Content.ReadAsStringAsync().Result);
        return (doc.RootElement.GetProperty("uid").GetString(), doc.RootElement.GetProperty("token").GetString());
    }

    static HttpRequestMessage Put((string Uid, string Token) who, long score)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, $"user/{who.Uid}.json") { Content = new StringContent(score.ToString(), Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        return req;
    }

    /// <summary>Each client raises its own player's score as fast as the answers come: warmed here, then
    /// a counted run from a first score at each call.</summary>
    static Func<long, double> Writes(BoardRig rig, int clients, double seconds)
    {
        // lives as long as the bench: the counted runs come later
        var http = Client(rig, clients);
        var players = Enumerable.Range(0, clients).Select(i => SignIn(http, $"Writer {i}")).ToArray();
        double Run(long startScore)
        {
            long done = 0;
            var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
            var workers = players.Select(p => Task.Run(async () =>
            {
                long score = startScore;
                while (Stopwatch.GetTimestamp() < until)
                {
                    using var r = await http.SendAsync(Put(p, score++));
                    if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"a write was answered {(int)r.StatusCode}");
                    Interlocked.Increment(ref done);
                }
            })).ToArray();
            Task.WaitAll(workers);
            return done / seconds;
        }
        // a warm-up as long as a run (the server's code is compiled fully only after it ran a while)
        Run(1);
        return Run;
    }

    /// <summary>wrk with 32 connections on 8 threads, writing for 32 players: warmed here, then a
    /// counted run of writes from a first score at each call.</summary>
    static Func<long, double> WritesWithWrk(BoardRig rig, int clients, double seconds, string scratch)
    {
        using var http = Client(rig, 4);
        var players = Enumerable.Range(0, clients).Select(i => SignIn(http, $"Writer {i}")).ToArray();
        var script = Path.Combine(scratch, $"writes-{rig.RedisPort}.lua");
        File.WriteAllText(script, "players = {" + string.Join(",", players.Select(p => $"{{\"{p.Uid}\",\"{p.Token}\"}}")) + "}\n" + @"
local count = 0
function setup(thread)
  count = count + 1
  thread:set('me', count)
end
function init(args)
  k = 0
  score = tonumber(args[1])
end
-- each of the 8 threads writes for 4 players of its own in turn, over its 4 connections
function request()
  k = k % 4 + 1
  score = score + 1
  local p = players[((me - 1) * 4 + k - 1) % #players + 1]
  return wrk.format('PUT', '/user/' .. p[1] .. '.json', { ['Authorization'] = 'Bearer ' .. p[2], ['Content-Type'] = 'application/json' }, tostring(score))
end
");
        string Run(double length, long firstScore)
        {
            var w = Process.Start(new ProcessStartInfo(Find("wrk"))
            {
                ArgumentList = { "-t", (clients / 4).ToString(), "-c", clients.ToString(), "-d", $"{Math.Max(1, (int)Math.Round(length))}s", "-s", script, rig.Url.ToString(), "--", firstScore.ToString() },
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            })!;
            var text = w.StandardOutput.ReadToEnd();
            w.WaitForExit();
            return text;
        }
        // warm: the server's code of the write path is compiled fully only after it ran a while
        Run(seconds, 1);
        return counted =>
        {
            // A counted run starts far above any score before it, so every write raises its entry: a
            // write that raises nothing changes nothing in Redis, which then has nothing to write or sync
            var said = Run(seconds, counted);
            if (said.Contains("Non-2xx", StringComparison.Ordinal)) throw new InvalidOperationException("writes were refused: " + said);
            using (var redis = ConnectionMultiplexer.Connect(rig.RedisConfiguration))
                foreach (var p in players)
                    if (!(redis.GetDatabase().SortedSetScore("beatstack:user", p.Uid) > counted))
                        throw new InvalidOperationException($"the counted writes did not raise {p.Uid}");
            var line = said.Split('\n').First(l => l.TrimStart().StartsWith("Requests/sec:", StringComparison.Ordinal));
            return double.Parse(line.Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        };
    }

    /// <summary>The median and p99 of the server's event delay, as the upper bounds of their histogram buckets.</summary>
    static (string, string) ServerDelay(string metrics)
    {
        var buckets = new List<(double Le, double Count)>();
        foreach (var line in metrics.Split('\n'))
        {
            if (!line.StartsWith("beatstack_stream_event_delay", StringComparison.Ordinal) || !line.Contains("_bucket{", StringComparison.Ordinal)) continue;
            int le = line.IndexOf("le=\"", StringComparison.Ordinal);
            if (le < 0) continue;
            var bound = line[(le + 4)..line.IndexOf('"', le + 4)];
            double.TryParse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var c);
            buckets.Add((bound == "+Inf" ? double.PositiveInfinity : double.Parse(bound, System.Globalization.CultureInfo.InvariantCulture), c));
        }
        if (buckets.Count == 0 || buckets[^1].Count == 0) return ("?", "?");
        string At(double q) => buckets.First(b => b.Count >= q * buckets[^1].Count).Le is var v && double.IsInfinity(v) ? "∞" : $"{v:0}";
        return (At(0.5), At(0.99));
    }

    static void Seed(BoardRig rig, int players)
    {
        using var redis = ConnectionMultiplexer.Connect(rig.RedisConfiguration);
        var db = redis.GetDatabase();
        var rng = new Random(7);
        for (int at = 0; at < players; at += 10_000)
            db.SortedSetAdd("beatstack:user", Enumerable.Range(at, 10_000).Select(i => new SortedSetEntry($"player{i:000000}", rng.Next(0, 1_000_000))).ToArray());
    }

    /// <summary>Many anonymous whole-board reads at once, while a writer writes and the health check is asked.</summary>
    static void Flood(BoardRig rig, BenchTable table, int readers)
    {
        using var http = Client(rig, readers + 8);
        using var health = Client(rig, 4);
        var writer = SignIn(health, "Flood writer");
        for (int i = 0; i < 5; i++) http.GetByteArrayAsync("user.json").Wait(); // warm
        var clock = Stopwatch.StartNew();
        var answers = Enumerable.Range(0, readers).Select(_ => Task.Run(async () =>
        {
            var t0 = clock.Elapsed;
            using var r = await http.GetAsync("user.json");
            var bytes = await r.Content.ReadAsByteArrayAsync();
            return (r.StatusCode, bytes.Length, clock.Elapsed - t0);
        })).ToArray();
        var checks = new List<(HttpStatusCode, TimeSpan)>();
        long score = 2_000_000;
        while (!answers.All(a => a.IsCompleted))
        {
            var t0 = clock.Elapsed;
            var h = health.GetAsync("healthz").Result;
            var ready = health.GetAsync("readyz").Result;
            checks.Add((h.StatusCode == HttpStatusCode.OK && ready.StatusCode == HttpStatusCode.OK ? HttpStatusCode.OK : h.StatusCode != HttpStatusCode.OK ? h.StatusCode : ready.StatusCode, clock.Elapsed - t0));
            health.Send(Put(writer, score++)).EnsureSuccessStatusCode();
            Thread.Sleep(20);
        }
        var results = answers.Select(a => a.Result).ToArray();
        var took = clock.Elapsed;
        int ok = results.Count(r => r.StatusCode == HttpStatusCode.OK);
        var each = results.Select(r => (long)(r.Item3.TotalSeconds * Stopwatch.Frequency)).ToArray();
        var (med, p99, _) = Stats.Of(each, each.Length);
        var checkTicks = checks.Select(c => (long)(c.Item2.TotalSeconds * Stopwatch.Frequency)).ToArray();
        var (hmed, hp99, _) = Stats.Of(checkTicks, checkTicks.Length);
        table.Add(Section, $"{readers} whole-board reads at once, 100,000 players ({results[0].Length / 1e6:0.00} MB each): answered 200, all done in",
            $"{ok} of {readers}, {took.TotalSeconds:0.0} s", "all 200", ok == readers);
        table.Add(Section, "  each read: median / p99", $"{med / 1e6:0.00} s / {p99 / 1e6:0.00} s");
        table.Add(Section, $"  /healthz and /readyz meanwhile ({checks.Count} checks, a write after each): 200s, median / p99",
            $"{checks.Count(c => c.Item1 == HttpStatusCode.OK)} of {checks.Count}, {med2(hmed)} / {med2(hp99)}", "all 200", checks.All(c => c.Item1 == HttpStatusCode.OK));

        static string med2(double micros) => micros < 10_000 ? $"{micros / 1000:0.0} ms" : $"{micros / 1000:0} ms";
    }

    /// <summary>Streams of the board (views, as the board is above the whole-object limit) opened a few
    /// hundred at a time, then writes at the top: from each write's request until each stream has it.</summary>
    static void Streams(BoardRig rig, BenchTable table, int count, int writes)
    {
        using var streams = Client(rig, int.MaxValue);
        using var http = Client(rig, 4);
        var writer = SignIn(http, "Stream writer");
        using var stop = new CancellationTokenSource();
        long wantScore = -1, writtenAt = 0;
        int open = 0, refused = 0, failed = 0;
        var delays = new long[count * writes];
        int delayCount = 0, arrived = 0;
        var all = new SemaphoreSlim(0);
        var tasks = new List<Task>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            int me = i;
            tasks.Add(Task.Run(async () =>
            {
                for (int attempt = 0; attempt < 20 && !stop.IsCancellationRequested; attempt++)
                {
                    try
                    {
                        var req = new HttpRequestMessage(HttpMethod.Get, $"user.json?around=player{me:000000}");
                        req.Headers.Accept.ParseAdd("text/event-stream");
                        using var r = await streams.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                        if (r.StatusCode == HttpStatusCode.TooManyRequests)
                        {
                            Interlocked.Increment(ref refused);
                            await Task.Delay(TimeSpan.FromSeconds(r.Headers.RetryAfter?.Delta?.TotalSeconds ?? 1), stop.Token);
                            continue;
                        }
                        if (r.StatusCode != HttpStatusCode.OK) { Interlocked.Increment(ref failed); return; }
                        await using var body = await r.Content.ReadAsStreamAsync(stop.Token);
                        bool first = true;
                        await foreach (var e in SseParser.Create(body).EnumerateAsync(stop.Token))
                        {
                            if (first) { first = false; Interlocked.Increment(ref open); continue; }
                            long want = Interlocked.Read(ref wantScore);
                            if (e.EventType == "view" && want > 0 && e.Data.Contains($",{want}]", StringComparison.Ordinal))
                            {
                                long d = Stopwatch.GetTimestamp() - Interlocked.Read(ref writtenAt);
                                delays[Interlocked.Increment(ref delayCount) - 1] = d;
                                if (Interlocked.Increment(ref arrived) == count) all.Release();
                            }
                        }
                        return;
                    }
                    catch (OperationCanceledException) { return; }
                    catch (HttpRequestException) { Interlocked.Increment(ref failed); return; }
                }
            }));
            if (i % 250 == 249) Thread.Sleep(50); // opened gradually: 5,000 a second
        }
        var until = DateTime.UtcNow.AddSeconds(120);
        while (Volatile.Read(ref open) < count && Volatile.Read(ref failed) == 0 && DateTime.UtcNow < until) Thread.Sleep(50);
        var opened = clock.Elapsed;
        int openNow = Volatile.Read(ref open);
        // the first writes warm the code of the streams; they are not counted
        const int warm = 5;
        for (int w = -warm; w < writes && openNow == count; w++)
        {
            if (w == 0) Interlocked.Exchange(ref delayCount, 0);
            Interlocked.Exchange(ref arrived, 0);
            long score = 5_000_000 + warm + w;
            Interlocked.Exchange(ref wantScore, score);
            Interlocked.Exchange(ref writtenAt, Stopwatch.GetTimestamp());
            http.Send(Put(writer, score)).EnsureSuccessStatusCode();
            if (!all.Wait(TimeSpan.FromSeconds(30))) break;
        }
        stop.Cancel();
        try { Task.WaitAll(tasks.ToArray(), TimeSpan.FromSeconds(20)); } catch (AggregateException) { }
        int n = Math.Min(Volatile.Read(ref delayCount), delays.Length);
        var (med, p99, max) = Stats.Of(delays, n);
        table.Add(Section, $"{count:n0} streams (views of 100,000 players) opened 5,000 a second: open / answered 429 once or more / failed",
            $"{openNow:n0} in {opened.TotalSeconds:0.0} s / {refused:n0} / {failed:n0}", "all open, none failed", openNow == count && failed == 0);
        table.Add(Section, $"  event delay, write → each of the {count:n0} streams, {writes} writes: median / p99 / max",
            $"{med / 1000:0} ms / {p99 / 1000:0} ms / {max / 1000:0} ms", "median under 25 ms", n > 0 && med / 1000 < 25);
        Thread.Sleep(1200); // the exporter caches a scrape for a moment
        var (smed, sp99) = ServerDelay(http.GetStringAsync("metrics").Result);
        table.Add(Section, "  the same as the server measures it (Redis's clock at the write → event handed over): median / p99",
            $"under {smed} ms / under {sp99} ms");
    }
}
