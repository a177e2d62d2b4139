/*
 * Runs real server processes and checks what they show to the outside. OperationsTests shares one
 * server, configured by PublicAddressBoard, among its tests, so its metric checks ask for at least
 * one and not for exact counts. LifecycleTests starts a Redis and a server for each test, because
 * it stops the server or changes how it logs. Requests go through HttpClient, except where a test
 * writes raw bytes to a socket, and event streams are read with EventReader.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace BeatStack.Server.Tests;

public sealed class PublicAddressBoard : BoardFixture
{
    /// <summary>
    /// The tests lean on these values: the 3000-letter query in Refusals has to exceed MaxUrlBytes,
    /// and the public address ends in a slash that must not appear twice in a download address.
    /// </summary>
    public PublicAddressBoard() : base(new Dictionary<string, string>
    {
        ["PublicUrl"] = "https://board.example.org/", ["KeyPrefix"] = "ops:", ["KeepAliveSeconds"] = "0.5", ["MaxUrlBytes"] = "2048",
    }) { }
}

/// <summary>What an operator relies on: health and readiness, error bodies, addresses, the order of checks, metrics.</summary>
public sealed class OperationsTests : IClassFixture<PublicAddressBoard>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test but passes the same fixture, so what
    /// one test writes stays on the board for the next.
    /// </summary>
    readonly PublicAddressBoard f;
    public OperationsTests(PublicAddressBoard f) { this.f = f; }

    [RedisFact]
    public async Task Health_and_readiness_answer_with_redis_up()
    {
        Assert.Equal(HttpStatusCode.OK, (await f.Http.GetAsync("healthz")).StatusCode);
        var ready = await f.Http.GetAsync("readyz");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Contains("\"ready\"", await ready.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row gives method, path, expected status and body, where an empty body means that none
    /// is sent. The PUT row sends a plain number, so that the missing token is what earns the 401.
    /// </summary>
    public static TheoryData<string, string, int, string> Refusals => new()
    {
        { "GET", "no/such/page", 404, "" },
        { "GET", "storage/o/image/none.png", 404, "" },
        { "POST", "user.json", 405, "" },
        { "DELETE", "user/x.json", 405, "" },
        { "GET", "user.json?x=" + new string('a', 3000), 414, "" },
        { "PUT", "user/x.json", 401, "5" },
        { "GET", "user.json?limitToFirst=-1", 400, "" },
    };

    [RedisTheory]
    [MemberData(nameof(Refusals))]
    public async Task Every_refusal_has_a_json_body_with_its_reason(string method, string path, int status, string body)
    {
        // The last argument is the token: none of these requests carries one.
        var r = await f.Http.Send(new HttpMethod(method), path, body.Length == 0 ? null : body, null);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.StartsWith("application/json", r.Content.Headers.ContentType?.MediaType);
        Assert.False(string.IsNullOrWhiteSpace(await r.Error()));
    }

    [RedisFact]
    public async Task Download_addresses_come_from_the_public_address_whatever_the_host_header_says()
    {
        // Takes the first picture from the storage folder in the test output. With no png there
        // the index fails before any request is made.
        var req = new HttpRequestMessage(HttpMethod.Get, "storage/o/image/" + Path.GetFileName(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "storage", "image"), "*.png")[0]));
        // Only the header changes. The connection still goes to the test server, so the answer
        // shows which of the two names the server builds addresses from.
        req.Headers.Host = "evil.example.com";
        var r = await f.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var url = doc.RootElement.GetProperty("downloadUrl").GetString();
        Assert.StartsWith("https://board.example.org/storage/o/image/", url);
        Assert.DoesNotContain("evil", url);
    }

    [RedisFact]
    public async Task A_write_without_a_token_is_refused_before_its_body_is_sent()
    {
        // the request announces a body and sends none: only an answer that did not wait for it comes back
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, f.Server.Port);
        var s = tcp.GetStream();
        // The empty line ends the headers, and none of the 9000 announced bytes follows. A server
        // that read the body before checking the token would wait for it, and the read below would
        // be cancelled after ten seconds.
        await s.WriteAsync(Encoding.ASCII.GetBytes($"PUT /user/someone.json HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 9000\r\n\r\n"));
        var buffer = new byte[4096];
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // One read is enough, as the status line comes first. If the connection closes without an
        // answer, n is 0 and the check on the text fails.
        int n = await s.ReadAsync(buffer, wait.Token);
        var answer = Encoding.ASCII.GetString(buffer, 0, n);
        Assert.StartsWith("HTTP/1.1 401", answer);
    }

    [RedisFact]
    public async Task Metrics_count_writes_streams_event_delays_and_answers_by_status()
    {
        var me = await f.Http.SignIn("Measured");
        await using (var stream = new EventReader(new Uri(f.Server.Url, "user.json")))
        {
            // Takes the event that the stream opens with, so that the next one waited for comes
            // from the write.
            await stream.Next();
            await f.Http.Put(me, 77);
            await stream.Next();
            var during = await f.Http.GetStringAsync("metrics");
            // The pattern allows an optional unit in the name and optional labels. The value has
            // to begin with 1 to 9, so a gauge at 0 fails; that is why the metrics are read while
            // the stream is open.
            Assert.Matches(@"beatstack_streams_open(_streams)?(\{[^}]*\})? [1-9]", during);
        }
        // Causes the 404 that the last check looks for among the status labels.
        await f.Http.GetAsync("no/such/page");
        // the exporter caches its scrape for a moment
        await Task.Delay(1200);
        var text = await f.Http.GetStringAsync("metrics");
        Assert.Matches(@"beatstack_writes(_entries)?_total(\{[^}]*\})? [1-9]", text);
        Assert.Matches(@"beatstack_stream_event_delay(_milliseconds)?_count(\{[^}]*\})? [1-9]", text);
        Assert.Contains("http_response_status_code=\"404\"", text);
    }
}

/// <summary>Shutting a server down, and its logs as JSON lines.</summary>
public sealed class LifecycleTests
{
    [RedisFact]
    public async Task Streams_end_at_once_when_the_server_is_stopped()
    {
        using var redis = new RedisChild();
        using var server = new ServerChild(redis.Configuration);
        var streams = new List<EventReader>();
        try
        {
            for (int i = 0; i < 5; i++)
            {
                // Even numbers listen to user.json and odd ones to the root, so three streams of
                // one kind and two of the other are open.
                var s = new EventReader(new Uri(server.Url, i % 2 == 0 ? "user.json" : ".json"));
                streams.Add(s);
                // Waiting for a first event makes sure that the stream is running before the
                // server is told to stop.
                await s.Next();
            }
            // Started before the stop signal, so the measured time covers the end of the streams
            // and the exit of the process.
            var clock = Stopwatch.StartNew();
            server.Terminate();
            // Keep-alives are read as well, and the loop ends only when the reader's channel
            // closes.
            foreach (var s in streams)
                await Assert.ThrowsAsync<System.Threading.Channels.ChannelClosedException>(async () => { while (true) await s.Next(skipKeepAlive: false); });
            while (!server.Exited && clock.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);
            // The wait gives up 20 seconds after the signal, so a server that hangs fails here and
            // does not block the run.
            Assert.True(server.Exited);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"the server took {clock.Elapsed} to stop with streams open");
        }
        finally
        {
            // Streams join the list one by one, so a failure halfway still disposes those already
            // opened.
            foreach (var s in streams) await s.DisposeAsync();
        }
    }

    [RedisFact]
    public async Task Logs_are_json_lines_when_the_console_formatter_says_so()
    {
        using var redis = new RedisChild();
        // The double underscores stand for the colons of nested configuration keys in .NET:
        // Logging:Console:FormatterName.
        using var server = new ServerChild(redis.Configuration, new Dictionary<string, string> { ["Logging__Console__FormatterName"] = "json" });
        using var http = new HttpClient { BaseAddress = server.Url };
        await http.SignIn("Logged");
        // Blank lines are dropped here because they would not parse as JSON.
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            // Parse throws on a line that is not JSON, so a single plain text line among the logs
            // fails the test.
            using var doc = JsonDocument.Parse(line);
            Assert.True(doc.RootElement.TryGetProperty("LogLevel", out _), line);
        }
    }
}
