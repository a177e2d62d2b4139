/*
 * Plays games under tickets from a live board and posts their records, to check which scores the
 * verified board takes. A test signs in, asks for a ticket, lets TicketedPlay produce a record,
 * turns it into bytes with RecordFormat and posts them with the player's token;
 * TicketedPlay.Edited makes the forgeries. Two tests run the networked game client instead and
 * look at its recorder, log and result screen. The two fixtures differ in what they do with a
 * score sent without a record, and their boards are shared by the tests, so assertions look for a
 * player's own id.
 */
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

/// <summary>A board as it is set up by default: bare scores are held apart.</summary>
public sealed class ProvenBoard : BoardFixture
{
    public ProvenBoard() : base(new Dictionary<string, string> { ["BareScores"] = "hold" }) { }
}

/// <summary>Games played by the game's own Simulation under the board's tickets, sent with their
/// records to the real server on a real Redis: only a record whose play makes its score, sent by
/// the player of its ticket, once, reaches the verified board.</summary>
public sealed class ReplayTests : IClassFixture<ProvenBoard>, IClassFixture<RefusingBoard>
{
    readonly ProvenBoard board;
    readonly RefusingBoard refusing;

    public ReplayTests(ProvenBoard board, RefusingBoard refusing)
    {
        this.board = board;
        this.refusing = refusing;
    }

    [RedisFact]
    public async Task A_record_is_verified_under_its_tickets_player_and_only_once()
    {
        var honest = await board.Http.SignIn("Honest");
        var record = TicketedPlay.Play(await board.Http.Ticket(honest));
        // Guards the test itself: a game that scored next to nothing would make the comparisons
        // below prove little.
        Assert.True(record.score > 100, $"the bot's game scored {record.score}");
        var bytes = RecordFormat.Write(record);

        // another player sends it first: the ticket names its own player
        var borrower = await board.Http.SignIn("Borrower");
        // The refusal must leave the ticket unused, because the same bytes are accepted from their
        // own player right after.
        var borrowed = await board.Http.PostReplay(bytes, borrower.Token);
        Assert.Equal(HttpStatusCode.Forbidden, borrowed.StatusCode);
        Assert.Contains("another player", await borrowed.Error());

        var r = await board.Http.PostReplay(bytes, honest.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using (var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync()))
        {
            Assert.True(doc.RootElement.GetProperty("verified").GetBoolean());
            Assert.Equal(record.score, doc.RootElement.GetProperty("score").GetInt64());
        }
        // Nothing has changed but the ticket, which the accepted post used up, so identical bytes
        // are now refused.
        var again = await board.Http.PostReplay(bytes, honest.Token);
        Assert.Equal(HttpStatusCode.Forbidden, again.StatusCode);
        Assert.Contains("used already", await again.Error());

        var verified = await board.Http.VerifiedBoard();
        Assert.Equal(record.score, verified[honest.Uid]);
        Assert.False(verified.ContainsKey(borrower.Uid));
        Assert.Equal("null", await board.Http.GetJson($"user/{borrower.Uid}.json"));
        var page = await board.Http.GetStringAsync("verified");
        Assert.Contains(honest.Uid, page);
        // The page groups digits in the invariant culture, so a score of 1234 is looked for as
        // 1,234.
        Assert.Contains(record.score.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), page);
        // A verified score also becomes the player's entry on the ordinary board, where it reads
        // as a plain number.
        Assert.Equal(record.score.ToString(), await board.Http.GetJson($"user/{honest.Uid}.json"));
    }

    [RedisFact]
    public async Task A_record_without_a_genuine_ticket_of_its_own_seed_is_refused()
    {
        var p = await board.Http.SignIn("Ticketless");
        // Each case holds a label for the failure message, the bytes to post and a piece of the
        // reason expected back. The label matters because the loop would otherwise not tell which
        // case failed.
        var cases = new List<(string why, byte[] bytes, string says)>
        {
            ("offline", RecordFormat.Write(TicketedPlay.Play(null)), "without a ticket"),
        };
        var t = await board.Http.Ticket(p);
        var played = TicketedPlay.Play(t);
        // Flipping the lowest bit gives a different seed whatever the ticket held.
        cases.Add(("another seed", TicketedPlay.Edited(played, r => r.seed ^= 1), "ticket's seed"));
        // Replaces the last three characters and keeps the length. The first of them becomes B if
        // it was A, and A otherwise, so the ticket is sure to differ from the real one.
        cases.Add(("a forged ticket", TicketedPlay.Edited(played, r => r.ticket = r.ticket[..^3] + (r.ticket[^3] == 'A' ? "BAA" : "AAA")), "not one of this board's"));
        // A ticketed game starts with no draws made, so a start at 5 is refused for the same
        // reason as a wrong seed.
        cases.Add(("a later start", TicketedPlay.Edited(played, r => r.draws = 5), "ticket's seed"));
        foreach (var (why, bytes, says) in cases)
        {
            var r = await board.Http.PostReplay(bytes, p.Token);
            Assert.True(r.StatusCode == HttpStatusCode.Forbidden, why + ": " + r.StatusCode);
            Assert.Contains(says, await r.Error());
        }
        Assert.False((await board.Http.VerifiedBoard()).ContainsKey(p.Uid));
    }

    [RedisFact]
    public async Task A_forged_score_never_enters_the_verified_board()
    {
        var forger = await board.Http.SignIn("Forger");
        // records edited by hand and checksummed again: a higher score, an extra fever's worth of taps
        var first = TicketedPlay.Play(await board.Http.Ticket(forger));
        var claimsMore = TicketedPlay.Edited(first, r => r.score += 500);
        // A second ticket, since the first goes with the other forgery and a ticket serves one
        // record.
        var second = TicketedPlay.Play(await board.Http.Ticket(forger), taps: 24);
        // Repeats the first press inside its own frame. With pressCounts 0, 0, 1, 2 the frame is
        // at = 2 and no press comes before it, so firstPress is 0; the counts become 0, 0, 2, 2
        // and the presses p0, p0, p1, p2. Count and array have to grow together, or the record
        // would not fit its own frames. The game needs at least one press, as FindIndex gives -1
        // otherwise.
        var moreTaps = TicketedPlay.Edited(second, r =>
        {
            int at = Array.FindIndex(r.pressCounts, c => c > 0);
            int firstPress = r.pressCounts[..at].Sum();
            r.pressCounts[at] += 1;
            r.presses = [.. r.presses[..firstPress], r.presses[firstPress], .. r.presses[firstPress..]];
            r.score += 24;
        });
        foreach (var forged in new[] { claimsMore, moreTaps })
        {
            var r = await board.Http.PostReplay(forged, forger.Token);
            Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
            Assert.Contains("does not make its score", await r.Error());
        }
        // a record damaged on the way is unreadable (and has used its ticket)
        var damaged = RecordFormat.Write(TicketedPlay.Play(await board.Http.Ticket(forger), taps: 5));
        // Changed after Write, so the checksum is not made again as it is for the edited records.
        // XOR with a value other than zero is sure to alter the byte.
        damaged[damaged.Length - 8] ^= 0x55;
        var d = await board.Http.PostReplay(damaged, forger.Token);
        // Assert.True is used for its message, which shows the server's reason if the status is
        // another one.
        Assert.True(HttpStatusCode.BadRequest == d.StatusCode, await d.Error());

        Assert.False((await board.Http.VerifiedBoard()).ContainsKey(forger.Uid));
        Assert.DoesNotContain(forger.Uid, await board.Http.GetStringAsync("verified"));
        using var redis = await ConnectionMultiplexer.ConnectAsync(board.Redis.Configuration);
        var db = redis.GetDatabase();
        // Asks Redis itself, past the server's own answers; null means that the set has no such
        // member.
        Assert.Null(await db.SortedSetScoreAsync("beatstack:verified", forger.Uid));
        // The list is shared with the other tests on this board, hence the filter by uid. Two
        // entries are expected for three posts: the two forgeries are kept, the unreadable record
        // is not.
        var aside = (await db.ListRangeAsync("beatstack:replays:rejected")).Select(v => JsonDocument.Parse(v.ToString()).RootElement).ToList();
        Assert.Equal(2, aside.Count(e => e.GetProperty("uid").GetString() == forger.Uid));
        // An entry keeps both numbers: a game worth 800 that claimed 1300 is stored with claimed
        // 1300 and rejudged 800.
        Assert.Contains(aside, e => e.GetProperty("claimed").GetInt64() == first.score + 500 && e.GetProperty("rejudged").GetInt64() == first.score);
        Assert.Contains("kept aside", board.Server.Output);
    }

    [RedisFact]
    public async Task A_bare_score_is_answered_but_held_off_the_board_until_a_record_proves_one()
    {
        var p = await board.Http.SignIn("Bare");
        // 1,000,000,000 is the highest score the board accepts, so this passes the range check and
        // is held only for want of a record.
        var put = await board.Http.Send(HttpMethod.Put, $"user/{p.Uid}.json", "1000000000", p.Token);
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal("1000000000", await put.Content.ReadAsStringAsync());
        var patch = await board.Http.Send(HttpMethod.Patch, "user.json", $"{{\"{p.Uid}\": 999999}}", p.Token);
        Assert.Equal(HttpStatusCode.OK, patch.StatusCode);
        // The patch sent the lower 999999, yet the answer carries the earlier billion: the player
        // is told the best score held for them.
        Assert.Contains("1000000000", await patch.Content.ReadAsStringAsync());

        // The held score must not leak through any of four views: the single entry, the ordered
        // query, the whole object and the front page.
        Assert.Equal("null", await board.Http.GetJson($"user/{p.Uid}.json"));
        Assert.DoesNotContain(p.Uid, await board.Http.GetJson("user.json?orderBy=\"$value\"&limitToLast=100"));
        Assert.DoesNotContain("1000000000", await board.Http.GetJson("user.json"));
        Assert.DoesNotContain(p.Uid, await board.Http.GetStringAsync(""));

        var record = TicketedPlay.Play(await board.Http.Ticket(p));
        Assert.Equal(HttpStatusCode.OK, (await board.Http.PostReplay(RecordFormat.Write(record), p.Token)).StatusCode);
        // The proven score stands on the board although the held one is far higher, so the two are
        // not merged.
        Assert.Equal(record.score.ToString(), await board.Http.GetJson($"user/{p.Uid}.json"));
    }

    [RedisFact]
    public async Task A_networked_game_plays_from_its_ticket_and_its_new_best_is_verified()
    {
        using var client = new GameClient(board.Server.Url, "Networked", seed: 4);
        client.SignIn();
        // The ticket has to arrive before the start is pressed, or the game would be played
        // without one and could not be verified.
        Assert.True(client.WaitFor(() => client.Sim.Recorder.HasTicket), "no ticket came: " + client.LogText());
        ReplayVerdict verdict = null;
        // Attached before the game starts, so that the verdict cannot arrive unheard.
        client.Sim.Recorder.Submitted += v => verdict = v;
        client.Do(() => UI.inst.OnClickStart());
        int taps = 0;
        // At most 7200 frames, which is 120 seconds of play at 60 frames a second; a game that
        // does not end fails the assertion below instead of hanging the test.
        for (int i = 0; i < 60 * 120 && client.Game.isPlay; i++)
            client.Do(() =>
            {
                // The limit is looked at once a frame, so 19 taps with a note due on both sides
                // end at 21. Once it is reached, the loop only runs frames until the game is over.
                if (taps < 20 && !UI.inst.pause && !Game.inst.bFever)
                {
                    if (TicketedPlay.Due(UI.inst.note.noteLeftList)) { client.Sim.Key(Key.F); taps++; }
                    if (TicketedPlay.Due(UI.inst.note.noteRightList)) { client.Sim.Key(Key.J); taps++; }
                }
                // Keys go in before the frame that is to take them.
                client.Sim.Frame(1.0 / 60);
            });
        Assert.False(client.Game.isPlay, "the game should have ended");
        var last = client.Sim.Recorder.Last;
        Assert.NotEqual("", last.ticket);
        Assert.Equal(0, last.draws);
        Assert.True(last.score > 0);
        Assert.True(client.WaitFor(() => verdict != null), "no verdict came: " + client.LogText());
        Assert.True(verdict.Verified, verdict.Problem);
        Assert.Equal(last.score, (await board.Http.VerifiedBoard())[client.Id]);
        Assert.Contains(client.Sim.Log, l => l.Text == $"the board verified the best game: {last.score}");
        // the next game has a ticket of its own
        Assert.True(client.WaitFor(() => client.Sim.Recorder.HasTicket), "no second ticket came: " + client.LogText());
        var result = client.Sim.Scene.result;
        Assert.True(client.WaitFor(() => result.node.ActiveInHierarchy), "the result did not show");
        Assert.Equal("", result.txtUnproven.text);
    }

    [RedisFact]
    public void A_game_played_without_the_board_says_on_its_result_that_it_cannot_be_verified()
    {
        // a board that is not there: the game plays offline
        using var client = new GameClient(new Uri($"http://127.0.0.1:{Tools.FreePort()}/"), "Away", seed: 5);
        client.Do(() => UI.inst.OnClickStart());
        for (int i = 0; i < 60 * 120 && client.Game.isPlay; i++) client.Frames();
        Assert.False(client.Game.isPlay, "the game should have ended");
        // An empty ticket is how a record shows that its game was played offline.
        Assert.Equal("", client.Sim.Recorder.Last.ticket);
        var result = client.Sim.Scene.result;
        Assert.True(client.WaitFor(() => result.node.ActiveInHierarchy), "the result did not show");
        Assert.Equal("Played offline: the board cannot verify this score", result.txtUnproven.text);
        Assert.Contains(client.Sim.Log, l => l.Text.Contains("no ticket from the board"));
    }

    [RedisFact]
    public async Task A_record_needs_its_players_token_and_a_size_within_the_limit()
    {
        var p = await board.Http.SignIn("Big");
        var played = TicketedPlay.Play(await board.Http.Ticket(p));
        var bytes = RecordFormat.Write(played);
        Assert.Equal(HttpStatusCode.Unauthorized, (await board.Http.PostReplay(bytes, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await board.Http.PostReplay(bytes, "not.a-token")).StatusCode);
        // 1,048,577 bytes, one more than 1 MiB. They hold no readable record, so the 413 shows
        // that size is judged before content.
        var huge = new byte[(1 << 20) + 1];
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await board.Http.PostReplay(huge, p.Token)).StatusCode);
        // small on the wire, but more presses than one re-judge may hold
        var drummer = TicketedPlay.Edited(played, r =>
        {
            r.frames = Enumerable.Repeat(1.0 / 60, 1300).ToArray();
            r.pressCounts = Enumerable.Repeat(16, 1300).ToArray();
            r.presses = new int[1300 * 16];
        });
        var d = await board.Http.PostReplay(drummer, p.Token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, d.StatusCode);
        // Tells this refusal from the one for too many bytes, which has the same status.
        Assert.Contains("presses", await d.Error());
        Assert.False((await board.Http.VerifiedBoard()).ContainsKey(p.Uid));
    }

    [RedisFact]
    public async Task With_bare_scores_refused_only_a_record_writes_a_score()
    {
        var p = await refusing.Http.SignIn("Strict");
        var put = await refusing.Http.Send(HttpMethod.Put, $"user/{p.Uid}.json", "5000", p.Token);
        Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
        // The refusal names the route that does take a score.
        Assert.Contains("POST /replays", await put.Error());
        Assert.Equal("null", await refusing.Http.GetJson($"user/{p.Uid}.json"));

        var record = TicketedPlay.Play(await refusing.Http.Ticket(p));
        var r = await refusing.Http.PostReplay(RecordFormat.Write(record), p.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(record.score.ToString(), await refusing.Http.GetJson($"user/{p.Uid}.json"));
    }
}
