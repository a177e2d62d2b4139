/*
 * Checks the board server against a real Redis: the ranked views streamed from a board above the
 * whole-object limit, and the answers given while Redis is away. The big-board tests share one
 * fixture and so one Redis key, which is why they call Seed first and work out the expected places
 * with Ranked instead of asking the server. The outage tests start a Redis and a server of their
 * own, because they stop Redis or start it late.
 */
using System.Net;
using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

public sealed class SmallLimitBoard : BoardFixture
{
    /// <summary>
    /// The 60 seeded players are well over the limit of 20, so streams carry views. The tests below
    /// rely on these numbers: 10 entries in the top list, 2 neighbours on each side, and the prefix
    /// that makes Seed's key "big:user".
    /// </summary>
    public SmallLimitBoard() : base(new Dictionary<string, string>
    {
        ["WholeObjectLimit"] = "20", ["TopCount"] = "10", ["NeighbourCount"] = "2", ["KeyPrefix"] = "big:",
    }) { }
}

/// <summary>Above the whole-object limit a stream of "user" carries what the game shows: the top
/// list, the subscriber's place and its neighbours, in the ranking's order (higher score first,
/// equal scores by key).</summary>
public sealed class BigBoardTests : IClassFixture<SmallLimitBoard>
{
    readonly SmallLimitBoard f;
    public BigBoardTests(SmallLimitBoard f) { this.f = f; }

    // 60 players on a few scores, so groups of equal scores straddle the top list's end and the windows
    static readonly (string Id, long Score)[] Board = Enumerable.Range(0, 60)
        .Select(i => ($"p{(i * 37) % 60:00}", (long)new[] { 5, 40, 40, 90, 40, 120, 5, 90 }[i % 8]))
        .ToArray();

    /// <summary>
    /// Ordinal comparison settles equal scores by plain character order, whatever the culture of
    /// the machine.
    /// </summary>
    static List<(string Id, long Score)> Ranked(IEnumerable<(string Id, long Score)> entries) =>
        entries.OrderByDescending(e => e.Score).ThenBy(e => e.Id, StringComparer.Ordinal).ToList();

    async Task Seed()
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(f.Redis.Configuration);
        var db = redis.GetDatabase();
        // The key is shared by the tests of the class, and a player added by an earlier one would
        // shift the places and the total.
        await db.KeyDeleteAsync("big:user");
        await db.SortedSetAddAsync("big:user", Board.Select(b => new SortedSetEntry(b.Id, b.Score)).ToArray());
    }

    static List<(string, long)> Pairs(JsonElement a) => a.EnumerateArray().Select(p => (p[0].GetString(), p[1].GetInt64())).ToList();

    [RedisTheory]
    [InlineData("p00")]
    [InlineData("p07")]
    [InlineData("p31")]
    [InlineData("p59")]
    [InlineData("nobody")]
    public async Task A_view_shows_the_top_list_the_own_place_and_the_neighbours(string own)
    {
        await Seed();
        var ranked = Ranked(Board);
        // FindIndex gives -1 for "nobody", so the place becomes 0, which is also the rank expected
        // from the server for a player not on the board.
        int place = ranked.FindIndex(e => e.Id == own) + 1;

        await using var stream = new EventReader(new Uri(f.Server.Url, $"user.json?around={own}"));
        var e = await stream.Next();
        Assert.Equal("view", e.EventType);
        var v = JsonDocument.Parse(e.Data).RootElement;

        // The 60 seeded ids all differ, since 37 and 60 share no factor; a repeated id would make
        // the total smaller.
        Assert.Equal(60, v.GetProperty("total").GetInt64());
        // Seven players have 120 and fifteen have 90, so the list ends inside the group of 90s and
        // only the order by key decides which three of them are in it.
        Assert.Equal(ranked.Take(10).ToList(), Pairs(v.GetProperty("top")));
        Assert.Equal(place, v.GetProperty("rank").GetInt64());
        if (place == 0)
        {
            Assert.Empty(Pairs(v.GetProperty("around")));
            return;
        }
        // The window is cut off at both ends of the board: place 1 gives from 1 and three entries,
        // place 20 gives from 18 and five, and place 60 gives from 58 and the three that are left.
        int from = Math.Max(1, place - 2);
        Assert.Equal(from, v.GetProperty("aroundFrom").GetInt64());
        Assert.Equal(ranked.Skip(from - 1).Take(place + 2 - from + 1).ToList(), Pairs(v.GetProperty("around")));

        // the same place through the rank query
        var q = JsonDocument.Parse(await f.Http.GetJson($"board/rank/{own}")).RootElement;
        Assert.Equal(place, q.GetProperty("rank").GetInt64());
        Assert.Equal(Pairs(v.GetProperty("around")), Pairs(q.GetProperty("around")));
    }

    [RedisFact]
    public async Task A_write_sends_every_subscriber_its_new_view_and_the_board_reads_stay_whole()
    {
        await Seed();
        var me = await f.Http.SignIn("Riser");
        await using var mine = new EventReader(new Uri(f.Server.Url, $"user.json?around={me.Uid}"));
        await using var other = new EventReader(new Uri(f.Server.Url, "user.json?around=p31"));
        var before = JsonDocument.Parse((await mine.Next()).Data).RootElement;
        // Signing in alone puts nobody on the board, so the view starts with rank 0.
        Assert.Equal(0, before.GetProperty("rank").GetInt64());
        // The first view of this stream is taken off before the write, so that the next one read
        // is the answer to it.
        await other.Next();

        // 95 lies between the seven scores of 120 and the 90s, so the player comes in at place 8.
        // That is inside the top list, where the other subscriber must see it too, and p31 with
        // its 90 moves down by one.
        await f.Http.Put(me, 95);
        var after = JsonDocument.Parse((await mine.Next()).Data).RootElement;
        var ranked = Ranked(Board.Append((me.Uid, 95L)));
        int place = ranked.FindIndex(x => x.Id == me.Uid) + 1;
        Assert.Equal(place, after.GetProperty("rank").GetInt64());
        Assert.Equal(61, after.GetProperty("total").GetInt64());
        Assert.Equal(ranked.Take(10).ToList(), Pairs(after.GetProperty("top")));

        var seen = JsonDocument.Parse((await other.Next()).Data).RootElement;
        Assert.Equal(ranked.FindIndex(x => x.Id == "p31") + 1, seen.GetProperty("rank").GetInt64());
        Assert.Contains((me.Uid, 95L), Pairs(seen.GetProperty("top")));

        // a plain read is still the whole object
        using var all = JsonDocument.Parse(await f.Http.GetJson("user.json"));
        Assert.Equal(61, all.RootElement.EnumerateObject().Count());
    }
}

/// <summary>With Redis gone the server answers 503, and it serves again when Redis is back.</summary>
public sealed class StoreDownTests
{
    [RedisFact]
    public async Task Requests_answer_503_while_redis_is_down()
    {
        using var redis = new RedisChild();
        using var server = new ServerChild(redis.Configuration);
        using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(30) };
        // The sign-in needs a working Redis, so the token for the later write is fetched before
        // the stop.
        var me = await http.SignIn("Unlucky");
        redis.Stop();

        var token = me.Token;
        // alive, but not ready
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
        var answers = new[]
        {
            await http.GetAsync("readyz"),
            await http.GetAsync("user.json"),
            await http.Send(HttpMethod.Put, $"user/{me.Uid}.json", "5", token),
            await http.PostAsync("auth/signin", BoardCalls.Json(new { name = "Late", secret = BoardCalls.NewSecret() })),
        };
        foreach (var r in answers)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            // Error throws when the body is not JSON with an "error" text, so this checks the form
            // of the answer as well.
            Assert.False(string.IsNullOrEmpty(await r.Error()));
        }
        // Opening a stream must be refused at once too. SendAsync waits for the whole body here,
        // so a stream that opened after all would run into the client's 30-second timeout.
        var req = new HttpRequestMessage(HttpMethod.Get, "user.json");
        req.Headers.Accept.ParseAdd("text/event-stream");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.SendAsync(req)).StatusCode);
    }

    [RedisFact]
    public async Task A_server_started_before_redis_serves_once_redis_is_up()
    {
        // The port is chosen before anything listens on it, so the server can be told where Redis
        // will appear later.
        int port = Tools.FreePort();
        using var server = new ServerChild($"127.0.0.1:{port}");
        using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("readyz")).StatusCode);

        using var redis = new RedisChild(port);
        // The wait has a deadline, and on failure the message carries the server's output to show
        // why it never became ready.
        var until = DateTime.UtcNow.AddSeconds(30);
        // ready once Redis answers, keeps writes safe, and the change feed listens
        while ((await http.GetAsync("readyz")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < until, "the server did not find Redis: " + server.Output);
            await Task.Delay(200);
        }
        var me = await http.SignIn("Early");
        await using var stream = new EventReader(new Uri(server.Url, $"user/{me.Uid}.json"));
        // Takes off the opening event, so that the reads below come after it.
        await stream.Next();
        await http.Put(me, 12);
        // the server greets Redis's first connection as a return, and a stream open by then may get
        // a fresh put of the value it already has before the change
        string data = (await stream.Next()).Data;
        // Up to three more events are read while the value is still null; a fourth null in a row
        // fails the assertion below.
        for (int i = 0; i < 3 && data == "{\"path\":\"/\",\"data\":null}"; i++) data = (await stream.Next()).Data;
        Assert.Equal("{\"path\":\"/\",\"data\":12}", data);
    }
}
