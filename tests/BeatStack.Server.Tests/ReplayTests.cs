using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using BeatStack.Platform;
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

/// <summary>A board that refuses scores sent without their game's record.</summary>
public sealed class RefusingBoard : BoardFixture
{
    public RefusingBoard() : base(new Dictionary<string, string> { ["BareScores"] = "refuse" }) { }
}

/// <summary>Games played by the game's own Simulation, sent with their records to the real server
/// on a real Redis: only a record whose play makes its score reaches the verified board.</summary>
public sealed class ReplayTests : IClassFixture<BoardFixture>, IClassFixture<RefusingBoard>
{
    readonly BoardFixture board;
    readonly RefusingBoard refusing;

    public ReplayTests(BoardFixture board, RefusingBoard refusing)
    {
        this.board = board;
        this.refusing = refusing;
    }

    static readonly Lazy<GameRecord> played = new(() => Play(seed: 12, taps: 25));

    /// <summary>A game of the real scene, its taps pressed through the input on the lanes' keys
    /// as the notes reach the centre, until the tap limit; then the next note is missed.</summary>
    static GameRecord Play(int seed, int taps)
    {
        using var sim = new Simulation(new SimulationOptions { Seed = seed });
        sim.Frame(1.0 / 60);
        UI.inst.OnClickStart();
        int tapped = 0;
        for (int i = 0; i < 60 * 120 && Game.inst.isPlay; i++)
        {
            if (tapped < taps && !UI.inst.pause)
            {
                if (Game.inst.bFever) { if (i % 8 == 0) { sim.Key(i % 16 == 0 ? Key.F : Key.J); tapped++; } }
                else
                {
                    if (Due(UI.inst.note.noteLeftList)) { sim.Key(Key.F); tapped++; }
                    if (Due(UI.inst.note.noteRightList)) { sim.Key(Key.J); tapped++; }
                }
            }
            sim.Frame(1.0 / 60);
        }
        Assert.False(Game.inst.isPlay, "the game should have ended");
        return sim.Recorder.Last;
    }

    static bool Due(List<Note> notes)
    {
        float half = Def.NOTE_BASE_SPEED * BeatStack.Music.inst.pitch / 120f;
        return notes.Any(n => n.node.ActiveSelf && !n.hit && n.phraseTime - n.moveTime <= half);
    }

    static async Task<HttpResponseMessage> PostReplay(HttpClient http, byte[] record, string token)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "replays") { Content = new ByteArrayContent(record) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(req);
    }

    static async Task<Dictionary<string, long>> VerifiedBoard(HttpClient http)
    {
        using var doc = JsonDocument.Parse(await http.GetJson("replays/verified?limit=1000"));
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("uid").GetString(), e => e.GetProperty("score").GetInt64());
    }

    static byte[] Edited(GameRecord r, Action<GameRecord> edit)
    {
        var copy = RecordFormat.Read(RecordFormat.Write(r), out _);
        edit(copy);
        // written again with a fresh checksum, as a forger with the game's code would
        return RecordFormat.Write(copy);
    }

    [RedisFact]
    public async Task A_genuine_record_enters_the_verified_board_and_the_ranking()
    {
        var record = played.Value;
        Assert.True(record.score > 100, $"the bot's game scored {record.score}");
        var p = await board.Http.SignIn("Honest");
        var r = await PostReplay(board.Http, RecordFormat.Write(record), p.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using (var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync()))
        {
            Assert.True(doc.RootElement.GetProperty("verified").GetBoolean());
            Assert.Equal(record.score, doc.RootElement.GetProperty("score").GetInt64());
        }
        Assert.Equal(record.score, (await VerifiedBoard(board.Http))[p.Uid]);
        var page = await board.Http.GetStringAsync("verified");
        Assert.Contains(p.Uid, page);
        Assert.Contains(record.score.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), page);
        Assert.Equal(record.score.ToString(), await board.Http.GetJson($"user/{p.Uid}.json"));
    }

    [RedisFact]
    public async Task A_forged_score_never_enters_the_verified_board()
    {
        var record = played.Value;
        var forger = await board.Http.SignIn("Forger");

        // records edited by hand and checksummed again: a higher score, an extra fever's worth of taps
        var claimsMore = Edited(record, r => r.score += 500);
        var moreTaps = Edited(record, r =>
        {
            int at = Array.FindIndex(r.pressCounts, c => c > 0);
            int first = r.pressCounts[..at].Sum();
            r.pressCounts[at] += 1;
            r.presses = [.. r.presses[..first], r.presses[first], .. r.presses[first..]];
            r.score += 24;
        });
        foreach (var forged in new[] { claimsMore, moreTaps })
        {
            var r = await PostReplay(board.Http, forged, forger.Token);
            Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
            Assert.Contains("does not make its score", await r.Error());
        }
        // a record damaged on the way is unreadable
        var damaged = RecordFormat.Write(record);
        damaged[damaged.Length / 2] ^= 0x55;
        var d = await PostReplay(board.Http, damaged, forger.Token);
        Assert.Equal(HttpStatusCode.BadRequest, d.StatusCode);

        // a bare write with no record is held on the board of all scores, apart from the verified one
        var patch = await board.Http.Send(HttpMethod.Patch, "user.json", $"{{\"{forger.Uid}\": 999999}}", forger.Token);
        Assert.Equal(HttpStatusCode.OK, patch.StatusCode);
        Assert.Equal("999999", await board.Http.GetJson($"user/{forger.Uid}.json"));

        Assert.False((await VerifiedBoard(board.Http)).ContainsKey(forger.Uid));
        Assert.DoesNotContain(forger.Uid, await board.Http.GetStringAsync("verified"));
        using var redis = await ConnectionMultiplexer.ConnectAsync(board.Redis.Configuration);
        var db = redis.GetDatabase();
        Assert.Null(await db.SortedSetScoreAsync("beatstack:verified", forger.Uid));
        var aside = (await db.ListRangeAsync("beatstack:replays:rejected")).Select(v => JsonDocument.Parse(v.ToString()).RootElement).ToList();
        Assert.Equal(2, aside.Count(e => e.GetProperty("uid").GetString() == forger.Uid));
        Assert.Contains(aside, e => e.GetProperty("claimed").GetInt64() == record.score + 500 && e.GetProperty("rejudged").GetInt64() == record.score);
        Assert.Contains("kept aside", board.Server.Output);
    }

    [RedisFact]
    public async Task A_networked_games_new_best_is_sent_with_its_record_and_verified()
    {
        using var client = new GameClient(board.Server.Url, "Networked", seed: 4);
        client.SignIn();
        ReplayVerdict verdict = null;
        client.Sim.Recorder.Submitted += v => verdict = v;
        client.Do(() => UI.inst.OnClickStart());
        int taps = 0;
        for (int i = 0; i < 60 * 120 && client.Game.isPlay; i++)
            client.Do(() =>
            {
                if (taps < 20 && !UI.inst.pause && !Game.inst.bFever)
                {
                    if (Due(UI.inst.note.noteLeftList)) { client.Sim.Key(Key.F); taps++; }
                    if (Due(UI.inst.note.noteRightList)) { client.Sim.Key(Key.J); taps++; }
                }
                client.Sim.Frame(1.0 / 60);
            });
        Assert.False(client.Game.isPlay, "the game should have ended");
        int score = client.Sim.Recorder.Last.score;
        Assert.True(score > 0);
        Assert.True(client.WaitFor(() => verdict != null), "no verdict came: " + client.LogText());
        Assert.True(verdict.Verified, verdict.Problem);
        Assert.Equal(score, (await VerifiedBoard(board.Http))[client.Id]);
        Assert.Contains(client.Sim.Log, l => l.Text == $"the board verified the best game: {score}");
    }

    [RedisFact]
    public async Task A_record_needs_its_players_token_and_a_size_within_the_limit()
    {
        var bytes = RecordFormat.Write(played.Value);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostReplay(board.Http, bytes, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostReplay(board.Http, bytes, "not.a-token")).StatusCode);
        var p = await board.Http.SignIn("Big");
        var huge = new byte[(1 << 20) + 1];
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostReplay(board.Http, huge, p.Token)).StatusCode);
        // small on the wire, but more presses than one re-judge may hold
        var drummer = Edited(played.Value, r =>
        {
            r.frames = Enumerable.Repeat(1.0 / 60, 1300).ToArray();
            r.pressCounts = Enumerable.Repeat(16, 1300).ToArray();
            r.presses = new int[1300 * 16];
        });
        var d = await PostReplay(board.Http, drummer, p.Token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, d.StatusCode);
        Assert.Contains("presses", await d.Error());
        Assert.False((await VerifiedBoard(board.Http)).ContainsKey(p.Uid));
    }

    [RedisFact]
    public async Task With_bare_scores_refused_only_a_record_writes_a_score()
    {
        var p = await refusing.Http.SignIn("Strict");
        var put = await refusing.Http.Send(HttpMethod.Put, $"user/{p.Uid}.json", "5000", p.Token);
        Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
        Assert.Contains("POST /replays", await put.Error());
        Assert.Equal("null", await refusing.Http.GetJson($"user/{p.Uid}.json"));

        var record = played.Value;
        var r = await PostReplay(refusing.Http, RecordFormat.Write(record), p.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(record.score.ToString(), await refusing.Http.GetJson($"user/{p.Uid}.json"));
    }
}
