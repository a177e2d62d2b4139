using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using BeatStack.Platform;

namespace BeatStack.Server.Tests;

/// <summary>Games of the real scene played under a ticket of the board, as the networked game plays them.</summary>
public static class TicketedPlay
{
    // the scene's singletons are class-wide: one simulation plays at a time in this process
    static readonly object oneGame = new();

    public static async Task<GameTicket> Ticket(this HttpClient http, Player p)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "tickets");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        var r = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        Assert.Equal(p.Uid, root.GetProperty("uid").GetString());
        var now = DateTime.UtcNow;
        return new GameTicket(root.GetProperty("ticket").GetString(), root.GetProperty("seed").GetInt32(), p.Uid, now,
            now.AddSeconds(root.GetProperty("expiresIn").GetInt32()));
    }

    /// <summary>A game whose taps are pressed through the input on the lanes' keys as the notes reach
    /// the centre (in a fever every eighth of a second), until the tap limit; then the next note is
    /// missed. <paramref name="ticket"/> null plays as an offline game does.</summary>
    public static GameRecord Play(GameTicket ticket, int taps = 25, double fps = 60, int seed = 12)
    {
        lock (oneGame)
        {
            using var sim = new Simulation(new SimulationOptions { Seed = seed });
            double dt = 1.0 / fps;
            sim.Frame(dt);
            if (ticket != null) sim.Recorder.Offer(ticket);
            UI.inst.OnClickStart();
            int tapped = 0, feverEvery = Math.Max(2, (int)(fps / 8));
            bool left = true;
            for (int i = 0; i < fps * 300 && Game.inst.isPlay; i++)
            {
                if (tapped < taps && !UI.inst.pause)
                {
                    if (Game.inst.bFever) { if (i % feverEvery == 0) { sim.Key(left ? Key.F : Key.J); left = !left; tapped++; } }
                    else
                    {
                        if (Due(UI.inst.note.noteLeftList)) { sim.Key(Key.F); tapped++; }
                        if (Due(UI.inst.note.noteRightList)) { sim.Key(Key.J); tapped++; }
                    }
                }
                sim.Frame(dt);
            }
            Assert.False(Game.inst.isPlay, "the game should have ended");
            var r = sim.Recorder.Last;
            Assert.Equal(ticket?.Token ?? "", r.ticket);
            return r;
        }
    }

    public static bool Due(List<Note> notes)
    {
        float half = Def.NOTE_BASE_SPEED * BeatStack.Music.inst.pitch / 120f;
        return notes.Any(n => n.node.ActiveSelf && !n.hit && n.phraseTime - n.moveTime <= half);
    }

    /// <summary>A record written again from a copy edited by hand, with a fresh checksum, as a forger with the game's code would.</summary>
    public static byte[] Edited(GameRecord r, Action<GameRecord> edit)
    {
        var copy = RecordFormat.Read(RecordFormat.Write(r), out _);
        edit(copy);
        return RecordFormat.Write(copy);
    }

    public static async Task<HttpResponseMessage> PostReplay(this HttpClient http, byte[] record, string token)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "replays") { Content = new ByteArrayContent(record) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(req);
    }

    public static async Task<Dictionary<string, long>> VerifiedBoard(this HttpClient http)
    {
        using var doc = JsonDocument.Parse(await http.GetJson("replays/verified?limit=1000"));
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("uid").GetString(), e => e.GetProperty("score").GetInt64());
    }

    /// <summary>A record under a ticket whose frames are far shorter than any host's: the game never
    /// reaches its first note, so its play lasts as long as its frames do.</summary>
    public static byte[] Frantic(GameTicket ticket, int frames, double seconds = 1e-7)
    {
        var r = Play(ticket, taps: 0);
        return Edited(r, c =>
        {
            c.frames = Enumerable.Repeat(seconds, frames).ToArray();
            c.pressCounts = new int[frames];
            c.presses = Array.Empty<int>();
        });
    }
}
