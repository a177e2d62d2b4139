/*
 * Checks the board's HTTP reads, its event streams and its storage addresses against a running
 * server. Seed writes a known board straight into Redis, and Expected builds the exact JSON text
 * that the server must answer for it. The stream tests read the opening event before they write,
 * so that the subscription is known to be in place and the next event belongs to the write. The
 * tests share one server and one Redis, so those that compare a whole board seed it first.
 */
using System.Net;
using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

/// <summary>
/// A keep-alive every 0.3 seconds lets a test that waits for one finish quickly. The "t1:" prefix
/// has to match the one given to Seed and to the second server, or they would work on a different
/// board.
/// </summary>
public sealed class QuickKeepAliveBoard : BoardFixture
{
    public QuickKeepAliveBoard() : base(new Dictionary<string, string> { ["KeepAliveSeconds"] = "0.3", ["KeyPrefix"] = "t1:" }) { }
}

/// <summary>Reads ordered and limited by value, and the event streams of a small board.</summary>
public sealed class ReadAndStreamTests : IClassFixture<QuickKeepAliveBoard>
{
    readonly QuickKeepAliveBoard f;
    public ReadAndStreamTests(QuickKeepAliveBoard f) { this.f = f; }

    /// <summary>
    /// Listed out of order and with three players at 50, so that both the sorting and the order
    /// among equal scores are put to the test.
    /// </summary>
    static readonly (string Id, long Score)[] Board =
    {
        ("amy", 50), ("bo", 20), ("cy", 50), ("di", 90), ("ed", 10), ("fa", 50), ("gu", 70),
    };

    /// <summary>
    /// Deletes the old set first, because scores written by earlier tests stay in the shared Redis
    /// and would turn up in the exact comparisons.
    /// </summary>
    async Task Seed(string prefix)
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(f.Redis.Configuration);
        var db = redis.GetDatabase();
        await db.KeyDeleteAsync(prefix + "user");
        await db.SortedSetAddAsync(prefix + "user", Board.Select(b => new SortedSetEntry(b.Id, b.Score)).ToArray());
    }

    // ascending score, equal scores by key
    static string Expected(IEnumerable<(string Id, long Score)> entries) =>
        "{" + string.Join(",", entries.OrderBy(e => e.Score).ThenBy(e => e.Id, StringComparer.Ordinal).Select(e => $"\"{e.Id}\":{e.Score}")) + "}";

    /// <summary>
    /// Both bounds are inclusive, and a limit applies after them: 20 to 50 leaves bo, amy, cy, fa,
    /// of which the first two are bo, amy and the last two cy, fa. limitToLast takes the high end
    /// but still answers in ascending order. A range that holds nobody gives null, not an empty
    /// object.
    /// </summary>
    public static TheoryData<string, string> Queries => new()
    {
        { "", Expected(Board) },
        { "orderBy=\"$value\"", Expected(Board) },
        { "orderBy=\"$value\"&limitToFirst=2", Expected(new[] { ("ed", 10L), ("bo", 20L) }) },
        { "orderBy=\"$value\"&limitToLast=3", Expected(new[] { ("fa", 50L), ("gu", 70L), ("di", 90L) }) },
        { "orderBy=\"$value\"&startAt=50", Expected(Board.Where(b => b.Score >= 50)) },
        { "orderBy=\"$value\"&endAt=50", Expected(Board.Where(b => b.Score <= 50)) },
        { "orderBy=\"$value\"&startAt=20&endAt=50&limitToFirst=2", Expected(new[] { ("bo", 20L), ("amy", 50L) }) },
        { "orderBy=\"$value\"&startAt=20&endAt=50&limitToLast=2", Expected(new[] { ("cy", 50L), ("fa", 50L) }) },
        { "orderBy=\"$value\"&startAt=1000", "null" },
    };

    [RedisTheory]
    [MemberData(nameof(Queries))]
    public async Task A_query_gives_the_entries_in_ascending_order_with_ties_by_key(string query, string expected)
    {
        await Seed("t1:");
        Assert.Equal(expected, await f.Http.GetJson("user.json?" + query));
    }

    /// <summary>
    /// In turn: a limit without an order, an order by key, a limit of zero, both limits at once, a
    /// bound that is text, an order on a path other than user, and brackets in a key.
    /// </summary>
    [RedisTheory]
    [InlineData("user.json?limitToFirst=2")]
    [InlineData("user.json?orderBy=\"$key\"")]
    [InlineData("user.json?orderBy=\"$value\"&limitToFirst=0")]
    [InlineData("user.json?orderBy=\"$value\"&limitToFirst=1&limitToLast=1")]
    [InlineData("user.json?orderBy=\"$value\"&startAt=\"a\"")]
    [InlineData("banner.json?orderBy=\"$value\"")]
    [InlineData("user/a[1].json")]
    public async Task A_malformed_read_is_refused(string path)
    {
        var r = await f.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.False(string.IsNullOrEmpty(await r.Error()));
    }

    [RedisFact]
    public async Task A_stream_starts_with_the_whole_value_then_carries_each_change_and_keep_alives()
    {
        await Seed("t1:");
        var me = await f.Http.SignIn("Streamer");
        // Three streams at different depths see one write differently: the board gets a put at
        // /uid, the entry a put at /, and the root a patch keyed user/uid.
        await using var board = new EventReader(new Uri(f.Server.Url, "user.json?orderBy=\"$value\""));
        await using var entry = new EventReader(new Uri(f.Server.Url, $"user/{me.Uid}.json"));
        await using var root = new EventReader(new Uri(f.Server.Url, ".json"));

        var first = await board.Next();
        Assert.Equal("put", first.EventType);
        Assert.Equal("{\"path\":\"/\",\"data\":" + Expected(Board) + "}", first.Data);
        Assert.Equal("{\"path\":\"/\",\"data\":null}", (await entry.Next()).Data);
        Assert.StartsWith("{\"path\":\"/\",\"data\":{\"user\":{", (await root.Next()).Data);

        await f.Http.Put(me, 60);
        var put = await board.Next();
        Assert.Equal("put", put.EventType);
        Assert.Equal($"{{\"path\":\"/{me.Uid}\",\"data\":60}}", put.Data);
        Assert.Equal("{\"path\":\"/\",\"data\":60}", (await entry.Next()).Data);
        var patch = await root.Next();
        Assert.Equal("patch", patch.EventType);
        Assert.Equal($"{{\"path\":\"/\",\"data\":{{\"user/{me.Uid}\":60}}}}", patch.Data);

        // a lower score stores nothing, so it sends nothing: the next event is a keep-alive
        await f.Http.Put(me, 30);
        // Keep-alives must not be skipped here, since one of them is the proof that the score of
        // 30 sent nothing.
        var quiet = await entry.Next(skipKeepAlive: false);
        Assert.Equal("keep-alive", quiet.EventType);
        Assert.Equal("null", quiet.Data);
    }

    [RedisFact]
    public async Task A_stream_of_one_server_sees_the_writes_made_through_another()
    {
        using var second = new ServerChild(f.Redis.Configuration, new Dictionary<string, string> { ["KeyPrefix"] = "t1:" });
        using var http2 = new HttpClient { BaseAddress = second.Url };
        var me = await f.Http.SignIn("Roamer");
        await using var stream = new EventReader(new Uri(second.Url, "user.json"));
        // Taking the opening event first makes sure the second server is listening before the
        // first one writes.
        await stream.Next();

        await f.Http.Put(me, 77);
        Assert.Equal($"{{\"path\":\"/{me.Uid}\",\"data\":77}}", (await stream.Next()).Data);
        // and a token from one instance is good on the other: they share the signing key
        var r = await http2.Send(HttpMethod.Put, $"user/{me.Uid}.json", "78", me.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("78", await f.Http.GetJson($"user/{me.Uid}.json"));
    }

    [RedisFact]
    public async Task The_storage_gives_download_addresses_inside_its_root_only()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "storage", "image");
        Directory.CreateDirectory(root);
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 };
        await File.WriteAllBytesAsync(Path.Combine(root, "test_banner.png"), png);
        // This file really exists, so a 404 for it below comes from the storage boundary and not
        // from a missing file.
        await File.WriteAllTextAsync(Path.Combine(AppContext.BaseDirectory, "outside.txt"), "secret");

        // the double slash between the bucket root and the folder still finds the file
        var meta = await f.Http.GetJson("storage/o//image/test_banner.png");
        using var doc = JsonDocument.Parse(meta);
        var url = doc.RootElement.GetProperty("downloadUrl").GetString();
        Assert.Equal(new Uri(f.Server.Url, "storage/o/image/test_banner.png?alt=media").ToString(), url);
        Assert.Equal(png, await f.Http.GetByteArrayAsync(url));

        // Uri folds a plain ".." away before the request is sent, whereas %2F stays encoded and
        // reaches the server as written.
        foreach (var bad in new[] { "storage/o/image/missing.png", "storage/o/../outside.txt", "storage/o/%2E%2E/outside.txt", "storage/o/image/..%2F..%2Foutside.txt" })
            Assert.Equal(HttpStatusCode.NotFound, (await f.Http.GetAsync(bad)).StatusCode);
    }
}
