/*
 * Runs a real server against a Redis that the test can kill, restart or set up badly, and checks
 * that a score answered with OK is still there later. The kill test keeps writers and an open
 * stream going across the crash and compares the board with the highest acknowledged scores. The
 * other tests cover the check made before a write is taken: Durability.Judge compares Redis's
 * settings with the level asked for, and a refusal shows as 503 on writes and on readyz.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace BeatStack.Server.Tests;

/// <summary>Redis killed with SIGKILL in the middle of writes, and started again on its folder.</summary>
public sealed class DurabilityTests
{
    // Sync syncs the file before each answer; Write only writes it, and the kill of the process leaves
    // what was written with the operating system
    [RedisTheory]
    [InlineData("always", "Sync")]
    [InlineData("no", "Write")]
    public async Task Every_acknowledged_score_survives_a_kill_of_redis_and_open_streams_get_the_board_again(string appendfsync, string level)
    {
        using var redis = new RedisChild(appendfsync: appendfsync);
        using var server = new ServerChild(redis.Configuration, new Dictionary<string, string> { ["Durability"] = level });
        using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(10) };
        var players = new List<Player>();
        for (int i = 0; i < 16; i++) players.Add(await http.SignIn($"Keeper {i}"));
        await http.Put(players[0], 1);

        await using var board = new EventReader(new Uri(server.Url, "user.json"));
        // Takes the stream's first event, so that the whole-board put looked for after the restart
        // is a later one.
        await board.Next();

        // 16 writers raise their own score as fast as they can; each remembers the highest score acknowledged
        var acknowledged = new ConcurrentDictionary<string, long>();
        using var stop = new CancellationTokenSource();
        var writers = players.Select(p => Task.Run(async () =>
        {
            // Each writer sends one request at a time with a rising score, so its latest OK is
            // also its highest. It starts at 2 because the first player already holds 1.
            for (long score = 2; !stop.IsCancellationRequested; score++)
            {
                try
                {
                    var r = await http.Send(HttpMethod.Put, $"user/{p.Uid}.json", score.ToString(), p.Token);
                    // Only an answered OK counts. A request cut off by the kill may or may not
                    // have been stored, and the test claims nothing about it.
                    if (r.StatusCode == HttpStatusCode.OK) acknowledged[p.Uid] = long.Parse(await r.Content.ReadAsStringAsync());
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            }
        })).ToArray();
        // Writes run for a second and a half before the kill and half a second beyond it, so the
        // kill falls among requests in progress.
        await Task.Delay(1500);
        redis.Kill();
        await Task.Delay(500);
        stop.Cancel();
        await Task.WhenAll(writers);
        // Without this the comparisons below could pass with nothing to compare.
        Assert.True(acknowledged.Count == players.Count, "every writer had writes acknowledged before the kill");

        redis.Start();
        // the open stream reads the board again once Redis is back, and it holds every acknowledged score
        var until = DateTime.UtcNow.AddSeconds(30);
        Dictionary<string, long> seen = null;
        while (DateTime.UtcNow < until)
        {
            var e = await board.Next();
            // Changes to single entries also arrive on this stream; only a put at the path /
            // carries the whole board, so the others are skipped.
            if (e.EventType != "put") continue;
            using var doc = JsonDocument.Parse(e.Data);
            if (doc.RootElement.GetProperty("path").GetString() != "/") continue;
            seen = doc.RootElement.GetProperty("data").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
            break;
        }
        Assert.NotNull(seen);
        // The board may hold more than was acknowledged: with 57 answered and 58 written but
        // unanswered at the kill, both 57 and 58 pass and 56 fails.
        foreach (var (uid, score) in acknowledged)
            Assert.True(seen.TryGetValue(uid, out var kept) && kept >= score, $"{uid} was acknowledged at {score} and the board holds {kept}");

        // A plain read must agree, so the scores are on the board itself and not just in the
        // event.
        using var all = JsonDocument.Parse(await http.GetJson("user.json"));
        foreach (var (uid, score) in acknowledged)
            Assert.True(all.RootElement.GetProperty(uid).GetInt64() >= score);
    }

    [RedisFact]
    public async Task A_redis_that_can_lose_writes_gets_none_acknowledged_and_the_server_is_not_ready()
    {
        using var redis = new RedisChild(durable: false);
        using var server = new ServerChild(redis.Configuration);
        using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(10) };
        // Sign-in and reads still work on such a Redis; only the write is turned away.
        var me = await http.SignIn("Careful");
        var r = await http.Send(HttpMethod.Put, $"user/{me.Uid}.json", "10", me.Token);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.Contains("appendonly", await r.Error());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("readyz")).StatusCode);
        Assert.Equal("null", await http.GetJson($"user/{me.Uid}.json"));

        // Redis turned durable while running: the next write is taken
        using (var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true"))
        {
            // Changing settings needs the allowAdmin connection. The server is not restarted, so
            // it has to look at the settings again before it takes the next write.
            var s = admin.GetServer(admin.GetEndPoints()[0]);
            await s.ConfigSetAsync("appendonly", "yes");
            await s.ConfigSetAsync("appendfsync", "always");
        }
        Assert.Equal(10, await http.Put(me, 10));
    }

    /// <summary>
    /// A null refusal means the settings suffice. Sync takes only always. Write also takes no,
    /// since Redis then still writes the file before it answers, but not everysec, under which
    /// Redis can put the write off while a sync is running. Settings that could not be read, given
    /// as null, are refused like appendonly no.
    /// </summary>
    [Theory]
    [InlineData("Sync", "yes", "always", null)]
    [InlineData("Sync", "yes", "no", "appendfsync always")]
    [InlineData("Sync", "yes", "everysec", "appendfsync always")]
    [InlineData("Sync", "no", "always", "appendonly yes")]
    [InlineData("Write", "yes", "always", null)]
    [InlineData("Write", "yes", "no", null)]
    [InlineData("Write", "yes", "everysec", "may answer before the file is written")]
    [InlineData("Write", "no", "no", "appendonly yes")]
    [InlineData("Write", null, null, "appendonly yes")]
    public void Each_level_takes_the_settings_that_keep_what_it_promises(string level, string appendonly, string appendfsync, string refusal)
    {
        var found = Durability.Judge(Enum.Parse<DurabilityLevel>(level), appendonly, appendfsync);
        if (refusal == null) Assert.Null(found);
        else Assert.Contains(refusal, found);
    }

    [RedisFact]
    public async Task A_board_that_asks_only_for_written_files_refuses_writes_under_everysec()
    {
        // The file is switched on here, so it is the everysec policy alone that gets the write
        // refused.
        using var redis = new RedisChild(appendfsync: "everysec");
        using var server = new ServerChild(redis.Configuration, new Dictionary<string, string> { ["Durability"] = "Write" });
        using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(10) };
        var me = await http.SignIn("Careful");
        var r = await http.Send(HttpMethod.Put, $"user/{me.Uid}.json", "10", me.Token);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.Contains("everysec", await r.Error());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("readyz")).StatusCode);
    }

    [RedisFact]
    public async Task Without_the_check_a_write_is_taken_as_before()
    {
        // Turning the check off lets the write through, but the server's output must still name
        // the setting that is missing.
        using var redis = new RedisChild(durable: false);
        using var server = new ServerChild(redis.Configuration, new Dictionary<string, string> { ["RequireDurableStore"] = "false" });
        using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(10) };
        var me = await http.SignIn("Brave");
        Assert.Equal(10, await http.Put(me, 10));
        Assert.Contains("appendonly", server.Output);
    }
}
