/*
 * Holds what the server tests share: a running Redis with a board server, calls for signing in and
 * writing scores, and a reader for event streams. The fixture starts Redis first, because the
 * server is given its configuration, and then points an HttpClient at the server's address. SignIn
 * returns a Player, whose token Put hands to Send. EventReader opens a connection of its own and
 * fills a channel in the background, from which Next takes the events in order of arrival.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace BeatStack.Server.Tests;

/// <summary>A private Redis and one board server beside it, shared by the tests of a class.</summary>
public class BoardFixture : IDisposable
{
    public RedisChild Redis { get; }
    public ServerChild Server { get; }
    public HttpClient Http { get; }

    public BoardFixture() : this(null) { }

    /// <summary>Settings of every test server unless a test sets them: the tests of the board's protocol
    /// write bare scores and read them back, as a board among friends does, and they sign in more
    /// often than the rate limits let a player.</summary>
    public static readonly IReadOnlyDictionary<string, string> TestDefaults = new Dictionary<string, string>
    {
        ["BareScores"] = "show", ["SignInsPerMinute"] = "0", ["TicketsPerMinute"] = "0", ["RecordsPerMinute"] = "0",
    };

    protected BoardFixture(IDictionary<string, string> settings)
    {
        Redis = new RedisChild();
        try { Server = new ServerChild(Redis.Configuration, settings); }
        catch
        {
            // A constructor that throws leaves no object for anyone to dispose, so the Redis
            // already started has to be stopped here.
            Redis.Dispose();
            throw;
        }
        Http = new HttpClient { BaseAddress = Server.Url, Timeout = TimeSpan.FromSeconds(20) };
    }

    public void Dispose()
    {
        // Taken down in reverse order of the start, so the server is not left running without its
        // Redis.
        Http.Dispose();
        Server.Dispose();
        Redis.Dispose();
    }
}

public sealed record Player(string Uid, string Name, string Token);

public static class BoardCalls
{
    /// <summary>
    /// Raised with Interlocked, because test classes may run in parallel and ask for secrets at the
    /// same time.
    /// </summary>
    static int counter;

    /// <summary>A fresh device secret, as the game keeps one in its data folder.</summary>
    public static string NewSecret() => Convert.ToHexString(Guid.NewGuid().ToByteArray()) + Interlocked.Increment(ref counter);

    /// <summary>
    /// Without a secret each call makes a fresh one, so two sign-ins under the same name still come
    /// from different devices.
    /// </summary>
    public static async Task<Player> SignIn(this HttpClient http, string name, string secret = null)
    {
        var r = await http.PostAsync("auth/signin", Json(new { name, secret = secret ?? NewSecret() }));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        return new Player(root.GetProperty("uid").GetString(), root.GetProperty("name").GetString(), root.GetProperty("token").GetString());
    }

    public static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");
    /// <summary>
    /// Sends the text as it stands, so "95" arrives as a number; Json would turn the same string
    /// into a quoted one.
    /// </summary>
    public static StringContent Raw(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// A null body sends no content and a null token no Authorization header. The status is left
    /// unchecked, so a test can look at a refusal.
    /// </summary>
    public static async Task<HttpResponseMessage> Send(this HttpClient http, HttpMethod method, string path, string body, string token)
    {
        var req = new HttpRequestMessage(method, path) { Content = body == null ? null : Raw(body) };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(req);
    }

    /// <summary>
    /// Returns the score the server answered with, not the one passed in; an answer that is not a
    /// bare number throws.
    /// </summary>
    public static async Task<long> Put(this HttpClient http, Player p, long score)
    {
        var r = await http.Send(HttpMethod.Put, $"user/{p.Uid}.json", score.ToString(), p.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return long.Parse(await r.Content.ReadAsStringAsync());
    }

    public static async Task<string> GetJson(this HttpClient http, string path)
    {
        var r = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    public static async Task<string> Error(this HttpResponseMessage r)
    {
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("error").GetString();
    }
}

/// <summary>The events of one stream, read in the background.</summary>
public sealed class EventReader : IAsyncDisposable
{
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Unbounded, so events that arrive before the test calls Next are kept and the pump never
    /// waits for the reader.
    /// </summary>
    readonly Channel<SseItem<string>> events = Channel.CreateUnbounded<SseItem<string>>();
    readonly Task pump;
    readonly HttpClient http;

    public EventReader(Uri url)
    {
        // The client sets no time limit: the stop token ends the request, and Next limits its own
        // wait.
        http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var req = new HttpRequestMessage(HttpMethod.Get, url);
        req.Headers.Accept.ParseAdd("text/event-stream");
        pump = Task.Run(async () =>
        {
            // However the stream ends, the channel is completed, so a waiting Next fails at once
            // instead of sitting out its 20 seconds.
            try
            {
                // Returns once the headers are in; waiting for the whole body would hold back the
                // events until the stream closed.
                using var r = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                Status = r.StatusCode;
                await using var s = await r.Content.ReadAsStreamAsync(stop.Token);
                await foreach (var e in SseParser.Create(s).EnumerateAsync(stop.Token)) await events.Writer.WriteAsync(e);
            }
            catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException) { }
            finally { events.Writer.TryComplete(); }
        });
    }

    /// <summary>
    /// Null until the response headers arrive; a refusal is recorded here as well.
    /// </summary>
    public HttpStatusCode? Status { get; private set; }

    /// <summary>The next event other than a keep-alive; fails after a generous wait.</summary>
    public async Task<SseItem<string>> Next(bool skipKeepAlive = true)
    {
        // One limit covers the whole call, so skipped keep-alives do not extend the wait.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var e = await events.Reader.ReadAsync(wait.Token);
            if (skipKeepAlive && e.EventType == "keep-alive") continue;
            return e;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The pump is cancelled and awaited first, so it has let go of the response before the
        // client is disposed.
        stop.Cancel();
        try { await pump; } catch (OperationCanceledException) { }
        http.Dispose();
    }
}
