/*
 * Puts a server under more load than its limits allow and checks that it shares work or refuses
 * with a reason. Two fixtures start servers with different limits: one treats a board of 300 as
 * big and opens one stream at a time, the other gives an address only a few requests. Tests fill
 * the big board by writing to Redis directly and count the server's own reads through its metrics
 * page. A last test, without a server, checks how a snapshot in memory is cut to a range.
 */
using System.Net;
using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

/// <summary>
/// A limit of 50 makes the 300 seeded entries a big board, and a wait of zero turns away a stream
/// that finds the one opening place taken. Seed writes to flood:user, so the prefix here and the
/// key there must change together.
/// </summary>
public sealed class FloodBoard : BoardFixture
{
    public FloodBoard() : base(new Dictionary<string, string>
    {
        ["WholeObjectLimit"] = "50", ["KeyPrefix"] = "flood:", ["StreamOpensAtOnce"] = "1", ["StreamOpenWaitSeconds"] = "0",
    }) { }
}

/// <summary>
/// Three reads may come at once and then one a second; two streams may open at once and then one
/// every two seconds.
/// </summary>
public sealed class LimitedBoard : BoardFixture
{
    public LimitedBoard() : base(new Dictionary<string, string>
    {
        ["ReadsPerSecond"] = "1", ["ReadBurst"] = "3", ["StreamOpensPerSecond"] = "0.5", ["StreamOpenBurst"] = "2", ["KeyPrefix"] = "lim:",
    }) { }
}

/// <summary>Many callers at once: whole-board reads of a big board, streams opened in a burst, one address asking too often.</summary>
public sealed class FloodTests : IClassFixture<FloodBoard>, IClassFixture<LimitedBoard>
{
    readonly FloodBoard f;
    readonly LimitedBoard limited;
    public FloodTests(FloodBoard f, LimitedBoard limited)
    {
        this.f = f;
        this.limited = limited;
    }

    /// <summary>
    /// Writes past the server, straight into the sorted set. The score equals the number in the id,
    /// so p0297 holds 297, and seeding again leaves the same entries, whatever order the tests run
    /// in.
    /// </summary>
    async Task Seed(int n)
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(f.Redis.Configuration);
        await redis.GetDatabase().SortedSetAddAsync("flood:user", Enumerable.Range(0, n).Select(i => new SortedSetEntry($"p{i:0000}", i)).ToArray());
    }

    /// <summary>
    /// Reads one value from the metrics text: the first line starting with the name, and the number
    /// after its last space. A metric that is not listed yet counts as 0.
    /// </summary>
    static async Task<long> Metric(HttpClient http, string name)
    {
        await Task.Delay(1200); // the exporter caches a scrape for a moment
        var line = (await http.GetStringAsync("metrics")).Split('\n').FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal));
        return line == null ? 0 : (long)double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [RedisFact]
    public async Task Whole_board_reads_of_a_big_board_share_one_read_per_batch_of_changes_and_health_stays_up()
    {
        await Seed(300);
        var me = await f.Http.SignIn("Flooded");
        await f.Http.Put(me, 5);
        // The server is shared with the other tests and its counter keeps growing, so only the
        // difference from here is judged.
        long before = await Metric(f.Http, "beatstack_snapshot_reads");

        using var many = new HttpClient { BaseAddress = f.Server.Url, Timeout = TimeSpan.FromSeconds(30) };
        // The reads are started and not awaited, so the health check and the write below run among
        // them. Every fourth asks for the root, which makes 50 root reads and 150 of user.json.
        var reads = Enumerable.Range(0, 200).Select(i => many.GetAsync(i % 4 == 0 ? ".json" : "user.json")).ToArray();
        var health = f.Http.GetAsync("healthz");
        // a write in the middle: reads after it see it
        await f.Http.Put(me, 1000);
        var answers = await Task.WhenAll(reads);
        Assert.Equal(HttpStatusCode.OK, (await health).StatusCode);
        foreach (var r in answers)
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            // The root wraps the board in a user object, while user.json is the board itself. Both
            // must hold the 300 seeded entries and the one signed-in player.
            var board = doc.RootElement.TryGetProperty("user", out var u) ? u : doc.RootElement;
            Assert.Equal(301, board.EnumerateObject().Count());
        }
        long used = await Metric(f.Http, "beatstack_snapshot_reads") - before;
        // Up to 20 reads of Redis for 200 answers leaves room for the write and for timing, but
        // not for a read per request.
        Assert.InRange(used, 1, 20);

        // The burst may have seen 5 or 1000, so only its entry count was checked; this read starts
        // after the write was answered and must show 1000.
        using var after = JsonDocument.Parse(await f.Http.GetJson("user.json"));
        Assert.Equal(1000, after.RootElement.GetProperty(me.Uid).GetInt64());
        // a range of a big board comes from the snapshot too, in the board's order
        Assert.Equal("{\"p0297\":297,\"p0298\":298,\"p0299\":299,\"" + me.Uid + "\":1000}",
            await f.Http.GetJson("user.json?orderBy=\"$value\"&startAt=297"));
    }

    [RedisFact]
    public async Task A_stream_of_the_root_of_a_big_board_is_refused_with_its_reason()
    {
        await Seed(300);
        var req = new HttpRequestMessage(HttpMethod.Get, ".json");
        // This header is what turns a plain GET into a request for a stream.
        req.Headers.Accept.ParseAdd("text/event-stream");
        var r = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("stream /user.json", await r.Error());
    }

    [RedisFact]
    public async Task Streams_opened_in_a_burst_are_each_accepted_or_told_when_to_try_again()
    {
        await Seed(300);
        using var http = new HttpClient { BaseAddress = f.Server.Url, Timeout = TimeSpan.FromSeconds(30) };
        var opens = Enumerable.Range(0, 60).Select(i =>
        {
            var req = new HttpRequestMessage(HttpMethod.Get, $"user.json?around=p{i:0000}");
            req.Headers.Accept.ParseAdd("text/event-stream");
            // An open stream has no end, so waiting for the body would hang; the headers already
            // carry the status.
            return http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        }).ToArray();
        var answers = await Task.WhenAll(opens);
        try
        {
            Assert.All(answers, r => Assert.Contains(r.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
            Assert.Contains(answers, r => r.StatusCode == HttpStatusCode.OK);
            var refused = answers.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests).ToList();
            Assert.NotEmpty(refused); // one at a time, and no waiting: a burst of 60 cannot all get in
            foreach (var r in refused)
            {
                // A missing header gives null, and the comparison is then false, so this also
                // proves that the header is there.
                Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
                Assert.Contains("try again", await r.Error());
            }
        }
        finally { foreach (var r in answers) r.Dispose(); }
    }

    [RedisFact]
    public async Task One_address_reading_or_opening_streams_too_often_is_answered_429_with_retry_after()
    {
        using var http = new HttpClient { BaseAddress = limited.Server.Url };
        var reads = new List<HttpResponseMessage>();
        // The burst of three is spent by the first three reads, and the fourth comes before a
        // second has refilled one.
        for (int i = 0; i < 4; i++) reads.Add(await http.GetAsync("user.json"));
        Assert.All(reads.Take(3), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        Assert.Equal(HttpStatusCode.TooManyRequests, reads[3].StatusCode);
        Assert.NotNull(reads[3].Headers.RetryAfter);
        Assert.Contains("too many requests", await reads[3].Error());
        // the health checks are never limited
        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);

        // stream opens have a bucket of their own
        var streams = new List<HttpResponseMessage>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var req = new HttpRequestMessage(HttpMethod.Get, "user.json");
                req.Headers.Accept.ParseAdd("text/event-stream");
                streams.Add(await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead));
            }
            // The reads above have used up their allowance, yet two streams still open; the third
            // exceeds the burst of two.
            Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, streams.Select(s => s.StatusCode));
            Assert.True(streams[2].Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        }
        finally { foreach (var s in streams) s.Dispose(); }
    }

    /// <summary>
    /// The columns are start, end, first, last and the scores expected. Both bounds are inclusive
    /// and are applied before the limit: 2 to 5 leaves 2 2 2 5, whose first two are 2 2 and last
    /// two 2 5. A start above the end gives nothing, and a limit beyond the board's size gives all
    /// of it.
    /// </summary>
    public static TheoryData<double?, double?, int?, int?, string> Ranges => new()
    {
        { null, null, null, null, "0 1 2 2 2 5 9" },
        { 2, null, null, null, "2 2 2 5 9" },
        { null, 2, null, null, "0 1 2 2 2" },
        { 2, 5, 2, null, "2 2" },
        { 2, 5, null, 2, "2 5" },
        { 3, 4, null, null, "" },
        { 9, 1, null, null, "" },
        { null, null, null, 10, "0 1 2 2 2 5 9" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_snapshot_answers_ranges_as_redis_does(double? start, double? end, int? first, int? last, string expected)
    {
        // The entries are given in rising order of score, the order in which the answer is
        // expected back.
        var board = new[] { 0L, 1, 2, 2, 2, 5, 9 }.Select((s, i) => new Entry($"e{i}", s)).ToArray();
        // A bound that is null becomes an empty value with a count of 0, which the Where below
        // drops, so the query lacks that parameter altogether instead of carrying it empty.
        var q = BoardQuery.Parse(new Microsoft.AspNetCore.Http.QueryCollection(new Dictionary<string, Microsoft.Extensions.Primitives.StringValues>
        {
            ["orderBy"] = "\"$value\"",
            ["startAt"] = start?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? default(Microsoft.Extensions.Primitives.StringValues),
            ["endAt"] = end?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? default(Microsoft.Extensions.Primitives.StringValues),
            ["limitToFirst"] = first?.ToString() ?? default(Microsoft.Extensions.Primitives.StringValues),
            ["limitToLast"] = last?.ToString() ?? default(Microsoft.Extensions.Primitives.StringValues),
        }.Where(p => p.Value.Count > 0).ToDictionary()), out var error);
        Assert.Null(error);
        Assert.Equal(expected, string.Join(' ', BoardSnapshot.Filter(board, q).Select(e => e.Score)));
    }
}
