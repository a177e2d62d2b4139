/*
 * Times a shared score board over HTTP and adds the figures to the bench table. Run first has one
 * write reach a thousand open streams, then grows the board to three sizes, timing a write's way
 * to a second game at each, and finishes with rank queries on the largest board. Seed fills the
 * board straight in Redis, and the count it leaves bounds the names RankQueries asks for, so the
 * queries must come last. FanOut and Latency share one pattern: the score to look for is published
 * before the write, and the receiving side releases a semaphore on seeing it.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using BeatStack.Platform;
using BeatStack.Services.Embedded;
using BeatStack.Services.Network;
using StackExchange.Redis;

namespace BeatStack.Bench;

/// <summary>The shared board: how fast a write reaches another game, how long it takes to reach
/// a thousand open streams, and how many rank queries the server answers per second.</summary>
public sealed class ServerSection : IBenchSection
{
    public string Name => "shared board";

    public void Run(BenchRun run, BenchTable table)
    {
        // Without Redis the section adds a row and returns; throwing instead would count as a
        // failure and turn the bench's exit code to 1.
        if (BoardRig.RedisServer() == null)
        {
            table.Add(Name, "not measured", "needs redis-server (Debian package redis-server)");
            return;
        }
        // its writes are bare scores that the other games must see, as on a board among friends
        using var rig = new BoardRig(run.BaseDirectory, new Dictionary<string, string> { ["Board__BareScores"] = "show" });
        // The rig is declared before these two clients, so it is disposed after them.
        using var redis = ConnectionMultiplexer.Connect(rig.RedisConfiguration);
        using var http = new HttpClient { BaseAddress = rig.Url, Timeout = TimeSpan.FromSeconds(30) };

        FanOut(run, table, rig, http);
        int seeded = 0;
        foreach (int players in new[] { 1_000, 10_000, 100_000 })
        {
            // the writer and the watching game are players too
            Seed(redis, ref seeded, players - 2);
            // The board only grows from one size to the next: 998 seeded players, then 9,000 more,
            // then 90,000 more.
            Latency(run, table, rig, http, players);
        }
        // Two counts are passed: the seeded one bounds the names that can be asked for, while the
        // set's length, which also holds the signed-in players, goes into the row's label.
        RankQueries(run, table, rig, seeded, redis.GetDatabase().SortedSetLength("beatstack:user"));
    }

    /// <summary>
    /// Tops the sorted set up to the wanted count, in batches of at most 10,000; going from 9,998
    /// to 99,998 takes nine. The count is kept by the caller, so numbering goes on where the last
    /// call stopped. Scores stay below 1,000,000, which leaves the top of the board to Latency's
    /// writer. The six-digit name format must match the one in RankQueries.
    /// </summary>
    static void Seed(ConnectionMultiplexer redis, ref int seeded, int upTo)
    {
        var db = redis.GetDatabase();
        var rng = new Random(7);
        while (seeded < upTo)
        {
            int n = Math.Min(10_000, upTo - seeded);
            var batch = new SortedSetEntry[n];
            for (int i = 0; i < n; i++) batch[i] = new SortedSetEntry($"player{seeded + i:000000}", rng.Next(0, 1_000_000));
            db.SortedSetAdd("beatstack:user", batch);
            seeded += n;
        }
    }

    /// <summary>
    /// Registers a name with a fresh random secret and returns the id and token that Put needs for
    /// its path and its bearer header. A refused sign-in throws.
    /// </summary>
    static (string Uid, string Token) SignIn(HttpClient http, string name)
    {
        var body = JsonSerializer.Serialize(new { name, secret = Convert.ToHexString(Guid.NewGuid().ToByteArray()) });
        var r = http.PostAsync("auth/signin", new StringContent(body, Encoding.UTF8, "application/json")).Result;
        r.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(r.Content.ReadAsStringAsync().Result);
        return (doc.RootElement.GetProperty("uid").GetString(), doc.RootElement.GetProperty("token").GetString());
    }

    /// <summary>
    /// Sends the bare number as the JSON body and blocks until the response is in. A refused write
    /// throws, so a timed loop can't go on to wait for an event that was never caused.
    /// </summary>
    static void Put(HttpClient http, (string Uid, string Token) who, long score)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, $"user/{who.Uid}.json") { Content = new StringContent(score.ToString(), Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        http.Send(req).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Takes microseconds and keeps two decimals only below 10 ms: 1,234 gives 1.23 ms, 12,345
    /// gives 12 ms.
    /// </summary>
    static string Ms(double micros) => micros < 10_000 ? $"{micros / 1000:0.00} ms" : $"{micros / 1000:0} ms";

    /// <summary>From the write's request to the watching game's subscription handler, which gets
    /// the snapshot it ranks from (the whole board up to 10,000 players, the view above).</summary>
    static void Latency(BenchRun run, BenchTable table, BoardRig rig, HttpClient http, int players)
    {
        var writer = SignIn(http, "Writer");
        Put(http, writer, 0);
        var folder = Path.Combine(run.Scratch, "watcher-" + players);
        using var backend = new NetworkBackend(rig.Url, folder, null);
        var watcher = backend.Auth.SignInWithSocialTokenAsync(LocalProfileToken.Make("Watcher")).Result;
        // The watching game gets a score as well, so that it counts among the board's players.
        backend.Database.SetValueAsync("user/" + watcher.UserId, JsonValueOf(0)).Wait();

        // No score written here is negative, so events that arrive before the first timed write
        // release nothing.
        long want = -1;
        var seen = new SemaphoreSlim(0);
        using var sub = backend.Database.SubscribeValue("user", QueryOrder.ByValue, e =>
        {
            var s = e.Snapshot;
            if (s == null) return;
            long target = Interlocked.Read(ref want);
            // The snapshot comes in two shapes: with a ranking, the writer is looked for in its
            // top list; otherwise among the children, where the score is compared as text.
            bool found = s.Ranking != null
                ? s.Ranking.Top.Any(x => x.Id == writer.Uid && x.Score == target)
                : s.Children.Any(c => c.Key == writer.Uid && DataSnapshot.Text(c.Value) == target.ToString());
            if (found) seen.Release();
        });
        Thread.Sleep(500); // the first event (the whole board) arrives

        int writes = run.Quick ? 20 : 100, warm = 5;
        var ticks = new long[writes];
        // Negative rounds warm up and are not stored. With 1,000 players the first score is
        // 3,000,000 and each later one is a point higher; with 10,000 they start at 12,000,000,
        // above all those of the size before.
        for (int i = -warm; i < writes; i++)
        {
            // each a new best at the top, so the view's top list shows it too; the first few warm the code up
            long score = 2_000_000 + 1_000 * players + i + warm;
            // Must precede the write, because the event can arrive before Put returns. The
            // semaphore keeps such an early release, so the time taken runs to the later of
            // response and event.
            Interlocked.Exchange(ref want, score);
            long t0 = Stopwatch.GetTimestamp();
            Put(http, writer, score);
            if (!seen.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"the write did not reach the watching game ({players:n0} players)");
            if (i >= 0) ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        var (med, p99, _) = Stats.Of(ticks, writes);
        // Only a label, chosen by player count: 1,000 and 10,000 read as the whole board, 100,000
        // as the view.
        string mode = players > 10_000 ? "view" : "whole board";
        table.Add("shared board", $"write → event on a second game, {players:n0} players ({mode}): median / p99", $"{Ms(med)} / {Ms(p99)}",
            "p99 under 1 s", p99 < 1e6);
    }

    static System.Text.Json.Nodes.JsonNode JsonValueOf(long v) => System.Text.Json.Nodes.JsonValue.Create(v);

    /// <summary>A thousand open streams on loopback: from a write's request until the last of them has its event.</summary>
    static void FanOut(BenchRun run, BenchTable table, BoardRig rig, HttpClient http)
    {
        const int clients = 1000;
        var writer = SignIn(http, "Fan");
        Put(http, writer, 1);
        // The streams stay open side by side for the whole measurement, so a low connection limit
        // could keep some from opening at all.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var streams = new HttpClient(handler) { BaseAddress = rig.Url, Timeout = Timeout.InfiniteTimeSpan };
        using var stop = new CancellationTokenSource();
        long want = -1;
        int arrived = 0;
        var all = new SemaphoreSlim(0);
        int open = 0;
        var tasks = new List<Task>();
        for (int i = 0; i < clients; i++)
        {
            tasks.Add(Task.Run(async () =>
            {
                var req = new HttpRequestMessage(HttpMethod.Get, $"user/{writer.Uid}.json");
                req.Headers.Accept.ParseAdd("text/event-stream");
                // Returns once the headers are in; waiting for the whole body would not end while
                // the stream stays open.
                using var r = await streams.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                await using var body = await r.Content.ReadAsStreamAsync(stop.Token);
                bool first = true;
                await foreach (var e in SseParser.Create(body).EnumerateAsync(stop.Token))
                {
                    // The first event marks the stream as open and is not counted as an arrival.
                    if (first) { first = false; Interlocked.Increment(ref open); continue; }
                    // For a wanted score of 10 the data must end in ":10}"; the colon keeps 110
                    // from matching. Only a match raises the count, so just the stream that brings
                    // it to 1,000 releases the semaphore.
                    if (e.EventType == "put" && e.Data.EndsWith($":{Interlocked.Read(ref want)}}}", StringComparison.Ordinal)
                        && Interlocked.Increment(ref arrived) == clients)
                        all.Release();
                }
            }, stop.Token));
        }
        var until = DateTime.UtcNow.AddSeconds(60);
        // Writing before every stream is open would leave the count short of 1,000 and the wait
        // below would time out.
        while (Volatile.Read(ref open) < clients)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"only {open} of {clients} streams opened");
            Thread.Sleep(20);
        }
        int writes = run.Quick ? 5 : 20;
        var ticks = new long[writes];
        for (int i = 0; i < writes; i++)
        {
            // The count is cleared and the new score published before the write, since streams can
            // report while Put is still running.
            Interlocked.Exchange(ref arrived, 0);
            Interlocked.Exchange(ref want, 10 + i);
            long t0 = Stopwatch.GetTimestamp();
            Put(http, writer, 10 + i);
            if (!all.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"a write reached only {arrived} of {clients} streams");
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        stop.Cancel();
        // Cancelled streams make WaitAll throw, which is the expected end here. Waiting lets them
        // finish before the client and the token source are disposed.
        try { Task.WaitAll(tasks.ToArray(), TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        var (med, p99, _) = Stats.Of(ticks, writes);
        table.Add("shared board", $"write → event on all of {clients:n0} open streams: median / p99", $"{Ms(med)} / {Ms(p99)}",
            "p99 under 1 s", p99 < 1e6);
    }

    /// <summary>A player's place with neighbours (the rank query), by 32 clients at once.</summary>
    static void RankQueries(BenchRun run, BenchTable table, BoardRig rig, int seeded, long players)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 64 };
        using var http = new HttpClient(handler) { BaseAddress = rig.Url };
        var seconds = run.Quick ? 1.0 : 3.0;
        long done = 0;
        // One deadline for all workers, checked before each query; a query begun in time is
        // counted even if it ends later.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
        {
            // Seeding by worker number gives each worker its own sequence of names, the same on
            // every run with the same seeded count.
            var rng = new Random(w);
            while (Stopwatch.GetTimestamp() < until)
            {
                // The upper bound is exclusive, so the names run from player000000 to the last one
                // Seed wrote.
                var r = await http.GetAsync($"board/rank/player{rng.Next(seeded):000000}");
                r.EnsureSuccessStatusCode();
                await r.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref done);
            }
        })).ToArray();
        Task.WaitAll(workers);
        table.Add("shared board", $"rank queries (place and neighbours) per second, {players:n0} players, 32 clients", $"{done / seconds:n0}");
    }
}
