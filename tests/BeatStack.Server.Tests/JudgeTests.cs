using System.Diagnostics;
using System.Net;
using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

/// <summary>A board whose judges play any frame rate, with a short time limit, so a record of
/// endless tiny frames plays until the limit stops it.</summary>
public sealed class ShortLimitBoard : BoardFixture
{
    public ShortLimitBoard() : base(new Dictionary<string, string> { ["ReplaySeconds"] = "0.5", ["JudgeMaxFps"] = "1000000000" }) { }
}

/// <summary>A board with the rate limits of a real one, tightened.</summary>
public sealed class RateLimitedBoard : BoardFixture
{
    public RateLimitedBoard() : base(new Dictionary<string, string>
    {
        ["SignInsPerMinute"] = "6", ["SignInBurst"] = "3", ["TicketsPerMinute"] = "6", ["TicketBurst"] = "2", ["PlayersPerAddress"] = "2",
    }) { }
}

/// <summary>The judges: only what the desktop can play, a time limit that holds, a line that keeps
/// its order under a flood, a dead judge's record taken over, and rates that hold.</summary>
public sealed class JudgeTests : IClassFixture<ProvenBoard>, IClassFixture<ShortLimitBoard>, IClassFixture<RateLimitedBoard>
{
    readonly ProvenBoard board;
    readonly ShortLimitBoard shortLimit;
    readonly RateLimitedBoard limited;

    public JudgeTests(ProvenBoard board, ShortLimitBoard shortLimit, RateLimitedBoard limited)
    {
        this.board = board;
        this.shortLimit = shortLimit;
        this.limited = limited;
    }

    [RedisTheory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    [InlineData(500)] // --fps 0: the desktop's own ceiling
    public async Task A_real_game_at_the_desktops_frame_rates_is_verified(int fps)
    {
        var p = await board.Http.SignIn("Rate" + fps);
        var record = TicketedPlay.Play(await board.Http.Ticket(p), taps: 30, fps: fps);
        var r = await board.Http.PostReplay(RecordFormat.Write(record), p.Token);
        Assert.True(r.StatusCode == HttpStatusCode.OK, await r.Content.ReadAsStringAsync());
        Assert.Equal(record.score, (await board.Http.VerifiedBoard())[p.Uid]);
    }

    [RedisFact]
    public async Task A_scripted_game_the_desktop_cannot_make_is_refused()
    {
        var p = await board.Http.SignIn("Script");
        var cases = new List<(string why, byte[] bytes, string says)>();
        // a perfect game at 1,000 frames a second, tapping every other frame in its fevers
        var fast = TicketedPlay.Play(await board.Http.Ticket(p), taps: 200, fps: 1000);
        cases.Add(("1,000 fps", RecordFormat.Write(fast), "frames in one second"));
        // at the desktop's ceiling a frame lasts 2 ms: a lane's five inputs press it at most 10 times in one,
        // 15 times in two
        var fair = TicketedPlay.Play(await board.Http.Ticket(p), taps: 30, fps: 500);
        cases.Add(("held", TicketedPlay.Edited(fair, r => Add(r, 7, 8)), "until they are let go"));
        var other = TicketedPlay.Play(await board.Http.Ticket(p), taps: 30, fps: 500);
        cases.Add(("many at once", TicketedPlay.Edited(other, r => Add(r, 10, 0)), "inputs that press it"));
        foreach (var (why, bytes, says) in cases)
        {
            var r = await board.Http.PostReplay(bytes, p.Token);
            Assert.True(r.StatusCode == HttpStatusCode.Forbidden, why + ": " + r.StatusCode);
            Assert.Contains(says, await r.Error());
        }
        Assert.False((await board.Http.VerifiedBoard()).ContainsKey(p.Uid));
    }

    /// <summary>More presses of the first pressed button in its frame and the next.</summary>
    static void Add(GameRecord r, int here, int next)
    {
        int at = Array.FindIndex(r.pressCounts, c => c > 0);
        int first = r.pressCounts[..at].Sum();
        int button = r.presses[first];
        int after = first + r.pressCounts[at];
        r.pressCounts[at] += here;
        r.pressCounts[at + 1] += next;
        r.presses = [.. r.presses[..first], .. Enumerable.Repeat(button, here), .. r.presses[first..after], .. Enumerable.Repeat(button, next), .. r.presses[after..]];
    }

    [RedisFact]
    public async Task The_time_limit_holds_and_a_player_has_one_record_in_line()
    {
        var p = await shortLimit.Http.SignIn("Endless");
        // a million frames of 0.1 µs, more than a judge plays in the limit, pack into a few KB
        var endless = TicketedPlay.Frantic(await shortLimit.Http.Ticket(p), 1_000_000);
        Assert.True(endless.Length < 16384, $"{endless.Length} bytes");
        var second = TicketedPlay.Frantic(await shortLimit.Http.Ticket(p), 1000);

        var first = shortLimit.Http.PostReplay(endless, p.Token);
        await Task.Delay(150);
        var meanwhile = await shortLimit.Http.PostReplay(second, p.Token);
        Assert.Equal(HttpStatusCode.TooManyRequests, meanwhile.StatusCode);
        Assert.True(meanwhile.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        var r = await first;
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        Assert.Contains("took longer than 0.5 s", await r.Error());
        using var redis = await ConnectionMultiplexer.ConnectAsync(shortLimit.Redis.Configuration);
        var aside = (await redis.GetDatabase().ListRangeAsync("beatstack:replays:rejected"))
            .Select(v => JsonDocument.Parse(v.ToString()).RootElement).First(e => e.GetProperty("uid").GetString() == p.Uid);
        long ms = aside.GetProperty("ms").GetInt64();
        // the reason above says the limit stopped the play before the record's end; the time also
        // counts building the record's game scene, which on a busy machine can outlast the limit
        Assert.InRange(ms, 500, 5000);

        // its verdict given, the player's place in line is free again
        var again = await shortLimit.Http.PostReplay(second, p.Token);
        Assert.Equal(HttpStatusCode.Forbidden, again.StatusCode);
    }

    [RedisFact]
    public async Task A_flood_of_heavy_records_does_not_delay_an_honest_one_past_its_turn()
    {
        var players = new List<Player>();
        for (int i = 0; i < 21; i++) players.Add(await board.Http.SignIn("Flood" + i));
        var heavy = new List<byte[]>();
        for (int i = 0; i < 20; i++) heavy.Add(TicketedPlay.Frantic(await board.Http.Ticket(players[i]), 1_800_000));
        var honest = players[20];
        var honestBytes = RecordFormat.Write(TicketedPlay.Play(await board.Http.Ticket(honest)));

        var clock = Stopwatch.StartNew();
        var done = new double[21];
        var sent = heavy.Select((b, i) => Task.Run(async () =>
        {
            var r = await board.Http.PostReplay(b, players[i].Token);
            done[i] = clock.Elapsed.TotalSeconds;
            return r;
        })).ToList();
        await Task.Delay(200);
        var h = await board.Http.PostReplay(honestBytes, honest.Token);
        done[20] = clock.Elapsed.TotalSeconds;
        var answers = await Task.WhenAll(sent);

        Assert.Equal(HttpStatusCode.OK, h.StatusCode);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.Forbidden, a.StatusCode));
        // the honest record came last and is answered no later than a moment after the last of those ahead
        Assert.True(done[20] <= done.Take(20).Max() + 2, $"honest at {done[20]:0.00} s, the flood's last at {done.Take(20).Max():0.00} s");
    }

    [RedisFact]
    public async Task A_record_whose_judge_dies_is_verified_by_another()
    {
        using var redis = new RedisChild();
        var quick = new Dictionary<string, string> { ["JudgeClaimSeconds"] = "2" };
        using var front = new ServerChild(redis.Configuration, new Dictionary<string, string>(quick) { ["Judges"] = "-1" });
        using var http = new HttpClient { BaseAddress = front.Url, Timeout = TimeSpan.FromSeconds(60) };
        var doomed = new ServerChild(redis.Configuration, new Dictionary<string, string>(quick) { ["JudgeOnly"] = "true", ["Judges"] = "1" });

        var players = new List<Player>();
        var records = new List<byte[]>();
        for (int i = 0; i < 6; i++)
        {
            var p = await http.SignIn("Orphan" + i);
            players.Add(p);
            records.Add(RecordFormat.Write(TicketedPlay.Play(await http.Ticket(p), taps: 60, fps: 240)));
        }
        var sent = records.Select((b, i) => http.PostReplay(b, players[i].Token)).ToList();

        // the doomed judge is killed while it holds a record
        using var conn = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        var db = conn.GetDatabase();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            var pending = await db.StreamPendingAsync("beatstack:judge:line", "judges");
            if (pending.PendingMessageCount > 0) break;
            Assert.True(DateTime.UtcNow < until, "the judge took no record: " + doomed.Output);
            await Task.Delay(2);
        }
        doomed.Stop();
        var orphaned = await db.StreamPendingAsync("beatstack:judge:line", "judges");
        Assert.True(orphaned.PendingMessageCount > 0, "the judge finished its record before it was killed");
        doomed.Dispose();

        using var heir = new ServerChild(redis.Configuration, new Dictionary<string, string>(quick) { ["JudgeOnly"] = "true" });
        var answers = await Task.WhenAll(sent);
        foreach (var a in answers) Assert.True(a.StatusCode == HttpStatusCode.OK, await a.Content.ReadAsStringAsync());
        var verified = await http.VerifiedBoard();
        Assert.All(players, p => Assert.True(verified.ContainsKey(p.Uid)));
        Assert.Contains("took over record", heir.Output);
    }

    [RedisFact]
    public async Task Sign_ins_and_tickets_beyond_their_rates_are_answered_429_with_retry_after()
    {
        var p = await limited.Http.SignIn("Greedy");
        HttpResponseMessage refused = null;
        for (int i = 0; i < 10 && refused == null; i++)
        {
            var r = await limited.Http.PostAsync("auth/signin", BoardCalls.Json(new { name = "Many" + i, secret = BoardCalls.NewSecret() }));
            if (r.StatusCode == HttpStatusCode.TooManyRequests) refused = r;
            else Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        Assert.NotNull(refused);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Contains("too many", await refused.Error());

        // one player asks for tickets faster than a player plays
        int granted = 0;
        HttpResponseMessage stop = null;
        for (int i = 0; i < 6 && stop == null; i++)
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "tickets");
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", p.Token);
            var r = await limited.Http.SendAsync(req);
            if (r.StatusCode == HttpStatusCode.TooManyRequests) stop = r;
            else { Assert.Equal(HttpStatusCode.OK, r.StatusCode); granted++; }
        }
        Assert.NotNull(stop);
        Assert.Equal(2, granted);
        Assert.True(stop.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }
}
