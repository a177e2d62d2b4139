/*
 * Runs several complete game clients against one board and checks that they agree on scores, ranks
 * and logs, also across a server restart and a Redis failure. The constructor starts Redis and
 * then the server, and Client adds games that Dispose closes again. A game takes in what the
 * network brought while its frames run, so the tests wait through AllSee or WaitFor and not by
 * sleeping alone. xUnit builds a new instance for each test, which gives each one an empty board
 * of its own.
 */
using BeatStack.Platform;

namespace BeatStack.Server.Tests;

/// <summary>Several games on one shared board, through the server and a real Redis.</summary>
public sealed class SharedBoardGameTests : IDisposable
{
    readonly RedisChild redis;
    ServerChild server;
    readonly List<GameClient> clients = new();

    public SharedBoardGameTests()
    {
        // With no redis-server found outside CI, both fields stay null and Dispose has nothing to
        // stop. In CI a RedisChild is created regardless of what Find says.
        redis = Tools.Find("redis-server") != null || Tools.InCi ? new RedisChild() : null;
        if (redis == null) return;
        try { server = new ServerChild(redis.Configuration, Quick); }
        catch
        {
            // xUnit does not call Dispose on a class whose constructor threw, so the Redis process
            // has to be ended here.
            redis.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Used for the first server and for the restarted one, so both run with the same settings.
    /// </summary>
    static readonly Dictionary<string, string> Quick = new() { ["KeepAliveSeconds"] = "2" };

    GameClient Client(string name, int best)
    {
        var c = new GameClient(server.Url, name, best, seed: clients.Count + 1);
        clients.Add(c);
        return c;
    }

    /// <summary>
    /// Places count from 1, and equal scores go by id in ordinal order: with Ana and Ben both at 40
    /// and Cai at 30, the smaller id of the first two is 1, the other 2, and Cai 3.
    /// </summary>
    static int ExpectedPlace(IEnumerable<GameClient> all, GameClient me, Func<GameClient, int> score) =>
        all.OrderByDescending(score).ThenBy(c => c.Id, StringComparer.Ordinal).ToList().IndexOf(me) + 1;

    /// <summary>
    /// Runs frames in all the games before it asks, because a game left standing would not show
    /// what has reached it.
    /// </summary>
    bool AllSee(Func<GameClient, bool> seen, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            foreach (var c in clients) c.Frames();
            if (clients.All(seen)) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [RedisFact]
    public void A_new_best_appears_in_the_other_games_ranking_lists_and_logged_listings()
    {
        var amy = Client("Amy", 120);
        var bo = Client("Bo", 300);
        var cy = Client("Cy", 50);
        foreach (var c in clients) c.SignIn();
        Assert.True(AllSee(c => c.Fire.userTopList.Count == 3), "every game sees the three players");

        amy.FinishGameAndOpenRanking(900);
        Assert.True(AllSee(c => c.Fire.userTopList.FirstOrDefault()?.id == amy.Id && c.Fire.userTopList[0].score == 900),
            "the new best reaches every game");

        foreach (var c in new[] { bo, cy })
        {
            var top = c.Fire.userTopList.Select(u => (u.id, u.score)).ToList();
            Assert.Equal(new[] { (amy.Id, 900), (bo.Id, 300), (cy.Id, 50) }, top);
            // the listing is logged in ascending score between its opening and closing lines
            var last = c.Listings().Last();
            Assert.Equal(new[] { $"{cy.Id} : 50", $"{bo.Id} : 300", $"{amy.Id} : 900" }, last);
        }
        Assert.Equal(2, bo.Game.curRank);
        Assert.Equal(3, cy.Game.curRank);
        Assert.Equal(1, amy.Game.curRank);
        Assert.Contains(amy.Sim.Log.ToArray(), l => l.Text == "OnClickPush::IsCompleted:True IsCanceled:False IsFaulted:False");
        // neither the device secret nor a token reaches a log
        var secret = File.ReadAllText(Path.Combine(amy.DataFolder, BeatStack.Services.Network.DeviceSecret.FileName));
        foreach (var c in clients) Assert.DoesNotContain(secret, c.LogText());
        Assert.DoesNotContain(secret, server.Output);
    }

    [RedisFact]
    public void The_rank_is_right_after_each_write_and_subscriptions_to_one_path_share_a_stream()
    {
        var players = new[] { Client("Ana", 10), Client("Ben", 20), Client("Cai", 30) };
        foreach (var c in players) c.SignIn();
        // The starting bests given to Client above, kept as the test's own account of what the
        // board should hold.
        var scores = players.ToDictionary(c => c, c => c == players[0] ? 10 : c == players[1] ? 20 : 30);
        var writes = new (int Who, int Score)[] { (0, 25), (1, 40), (0, 40), (2, 35), (2, 99), (1, 50) };
        foreach (var (who, score) in writes)
        {
            var p = players[who];
            // The board keeps a player's best, so the account does too.
            scores[p] = Math.Max(scores[p], score);
            p.FinishGameAndOpenRanking(score);
            // Waits for the new score in every list first; a rank read earlier could still belong
            // to the previous board.
            if (!AllSee(c => c.Fire.userTopList.Count == 3 && c.Fire.userTopList.Any(u => u.id == p.Id && u.score == scores[p])))
                Assert.Fail($"write {who}:{score} reaches every game: " + p.LogText());
            foreach (var c in players)
                Assert.Equal(ExpectedPlace(players, c, x => scores[x]), c.Game.curRank);
        }
        // every press of the ranking button subscribed once more, on the one stream of "user",
        // and each of Ana's three subscriptions still got the last change (Ben's 50 was written
        // at the game's end and again by the ranking button's sign-in, so some log it twice)
        Assert.Equal(1, players[0].Backend.Database.OpenStreams);
        int WithBen50() => players[0].Listings().Count(l => l.Contains($"{players[1].Id} : 50"));
        // Ana subscribed at her sign-in and at her two presses of the ranking button, after 25 and
        // 40, which makes three listings the least to expect.
        Assert.True(players[0].WaitFor(() => WithBen50() >= 3), "listings with Ben's 50: " + WithBen50());
        // Gives late events time to arrive. The count is then taken twice with frames between to
        // show that it has stopped growing; three subscriptions and at most two writes allow 3 to
        // 6.
        Thread.Sleep(300);
        players[0].Frames(30);
        int settled = WithBen50();
        players[0].Frames(30);
        Assert.InRange(settled, 3, 6);
        Assert.Equal(settled, WithBen50());
    }

    [RedisFact]
    public void A_server_restart_with_redis_running_keeps_every_score_and_the_games_reconnect()
    {
        var amy = Client("Amy", 70);
        var bo = Client("Bo", 80);
        amy.SignIn();
        bo.SignIn();
        Assert.True(AllSee(c => c.Fire.userTopList.Count == 2));

        int port = server.Port;
        server.Dispose();
        foreach (var c in clients) c.Frames(10);
        // The old port is kept, since the running games go on calling the address they were made
        // with.
        server = new ServerChild(redis.Configuration, Quick, port);

        using var http = new HttpClient { BaseAddress = server.Url };
        Assert.Equal($"{{\"{amy.Id}\":70,\"{bo.Id}\":80}}", http.GetJson("user.json?orderBy=\"$value\"").Result);

        bo.FinishGameAndOpenRanking(500);
        if (!AllSee(c => c.Fire.userTopList.FirstOrDefault()?.score == 500))
            Assert.Fail("a write after the restart reaches the other game: " + amy.LogText());
        // The log line shows that Amy's stream really broke, so the new score came through a
        // renewed one.
        Assert.Contains(amy.NetLog.Lines.ToArray(), l => l.Text.Contains("dropped"));
    }

    [RedisFact]
    public void With_redis_down_the_game_logs_the_failures_and_plays_on()
    {
        var amy = Client("Amy", 40);
        amy.SignIn();
        // The board server itself stays up, so the game gets an answer with status 503 and not a
        // refused connection.
        redis.Stop();

        amy.FinishGameAndOpenRanking(60);
        if (!amy.WaitFor(() => amy.Sim.Log.ToArray().Any(l => l.Text == "OnClickPush::IsCompleted:True IsCanceled:False IsFaulted:True")))
            Assert.Fail("the failed write is logged: " + amy.LogText());
        Assert.Contains(amy.NetLog.Lines.ToArray(), l => l.Level == LogLevel.Warning && l.Text.Contains("503"));

        // a new player's sign-in fails too, and is logged
        var late = Client("Late", 0);
        late.Do(() => late.Fire.OnClickFBLogin());
        if (!late.WaitFor(() => late.NetLog.Lines.ToArray().Any(l => l.Text.StartsWith("sign-in at the board server failed"))))
            Assert.Fail(late.LogText());
        late.Frames(30);
        // No id was given out, as the sign-in never succeeded.
        Assert.Null(late.Id);

        // and the game still plays: the lobby's start button starts a game
        amy.Do(() => UI.inst.uiStart.OnClickStart());
        if (!amy.WaitFor(() => amy.Game.isPlay, 10)) Assert.Fail("a game starts: " + amy.LogText());
        Assert.DoesNotContain(amy.Sim.Log.ToArray(), l => l.Level == LogLevel.Error && l.Text.Contains("Exception"));
    }

    [RedisFact]
    public void On_a_board_above_the_whole_object_limit_the_game_ranks_from_the_servers_view()
    {
        using var big = new ServerChild(redis.Configuration, new Dictionary<string, string> { ["WholeObjectLimit"] = "5", ["KeyPrefix"] = "big:" });
        // Writes p000 to p299 with ten points a step, under the prefix of the big server, so the
        // other board in this Redis is untouched.
        using (var r = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Configuration))
            r.GetDatabase().SortedSetAdd("big:user", Enumerable.Range(0, 300).Select(i => new StackExchange.Redis.SortedSetEntry($"p{i:000}", i * 10)).ToArray());
        // Made by hand because Client would connect to the ordinary server; adding it to the list
        // leaves its closing to Dispose.
        var amy = new GameClient(big.Url, "Amy", 1234, seed: 9);
        clients.Add(amy);
        amy.SignIn();
        // 300 seeded players from 0 to 2990: 176 of them above 1234
        Assert.True(amy.WaitFor(() => amy.Game.curRank == 177), amy.LogText());
        var top = amy.Fire.userTopList;
        Assert.Equal(100, top.Count);
        Assert.Equal(("p299", 2990), (top[0].id, top[0].score));
        Assert.Equal(("p200", 2000), (top[99].id, top[99].score));
        // Amy is 177th and five players are listed above her, so the list starts at place 172,
        // held by p128.
        Assert.Equal(172, amy.Fire.userListFirstPlace);
        Assert.Equal(new[] { "p128", "p127", "p126", "p125", "p124", amy.Id, "p123", "p122", "p121", "p120", "p119" },
            amy.Fire.userList.Select(u => u.id));
        // the logged listing holds what was sent, in ascending score
        // (its first 100 entries, then how many more)
        var listing = amy.Listings().Last();
        // The top 100 and the 11 around Amy make 111 entries; 100 are written out and one closing
        // line counts the other 11.
        Assert.Equal(101, listing.Count);
        Assert.Equal("p119 : 1190", listing[0]);
        Assert.Equal("... and 11 more", listing[100]);
    }

    [RedisFact]
    public void The_banners_come_from_the_servers_storage_and_a_missing_one_takes_the_failure_path()
    {
        var amy = Client("Amy", 0);
        amy.Frames(2);
        string url = null;
        amy.Do(() => amy.Fire.GetSpriteURL(Def.IMG_BANNER[1], u => url = u));
        Assert.True(amy.WaitFor(() => url != null), amy.LogText());
        Assert.StartsWith(server.Url.ToString(), url);
        // Fetches the picture for real, as an address alone would not show that the file is
        // served.
        var picture = amy.Services.WebDownload.DownloadPictureAsync(url).Result;
        Assert.True(picture.Ok, picture.Error);

        amy.Do(() => amy.Fire.GetSpriteURL("img_missing.png", u => url = "called"));
        // Waiting for the failure line first gives the check below its meaning: by then the
        // request is over, and the callback has still not replaced url.
        Assert.True(amy.WaitFor(() => amy.Sim.Log.ToArray().Any(l => l.Text == "is faulted : TrueIs Canceled : False")), amy.LogText());
        Assert.NotEqual("called", url);
    }

    public void Dispose()
    {
        // Games go before the server and the server before Redis, so nothing is stopped while
        // something that depends on it still runs.
        foreach (var c in clients) c.Dispose();
        server?.Dispose();
        redis?.Dispose();
    }
}
