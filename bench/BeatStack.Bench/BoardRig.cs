using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BeatStack.Bench;

/// <summary>A private redis-server and the board server beside it, as child processes on free
/// loopback ports, stopped by their process ids.</summary>
public sealed class BoardRig : IDisposable
{
    public const string SigningKey = "bench-only-signing-key-0123456789abcdef";
    readonly Process redis, server;
    readonly string redisDir;
    public int RedisPort { get; }
    public Uri Url { get; }

    public static string RedisServer()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "redis-server"))) return Path.Combine(dir, "redis-server");
        return null;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    readonly List<Process> judges = new();
    readonly Dictionary<string, string> env;
    readonly string baseDirectory;

    /// <param name="settings">more of the server's settings ("Board__Name" = value)</param>
    /// <param name="durable">Redis as the README runs it (every acknowledged write on disk before it
    /// answers); otherwise with no persistence, and a server that does not ask for it.</param>
    /// <param name="appendfsync">When durable: "always", or "no" with a server that asks only that the
    /// append-only file is written before each answer (Board:Durability Write).</param>
    public BoardRig(string baseDirectory, IDictionary<string, string> settings = null, bool durable = true, string appendfsync = "always")
    {
        this.baseDirectory = baseDirectory;
        RedisPort = FreePort();
        redisDir = Directory.CreateTempSubdirectory("beatstack-bench-redis-").FullName;
        var persistence = durable ? new[] { "--save", "", "--appendonly", "yes", "--appendfsync", appendfsync } : new[] { "--save", "", "--appendonly", "no" };
        redis = Start(RedisServer(), persistence.Concat(new[] { "--port", RedisPort.ToString(), "--bind", "127.0.0.1", "--dir", redisDir }).ToArray(), null, redisDir);
        WaitFor(() => Ping(RedisPort), "redis-server");

        int port = FreePort();
        Url = new Uri($"http://127.0.0.1:{port}/");
        env = new Dictionary<string, string>
        {
            ["Board__Redis"] = $"127.0.0.1:{RedisPort}",
            ["Board__SigningKey"] = SigningKey,
            ["Board__StreamBacklog"] = "4096",
            ["Logging__LogLevel__Default"] = "Warning",
            // the bench is one address making the requests of many players
            ["Board__ReadsPerSecond"] = "0",
            ["Board__StreamOpensPerSecond"] = "0",
            ["Board__SignInsPerMinute"] = "0",
            ["Board__TicketsPerMinute"] = "0",
            ["Board__RecordsPerMinute"] = "0",
            ["Board__RequireDurableStore"] = durable ? "true" : "false",
            ["Board__Durability"] = appendfsync == "always" ? "Sync" : "Write",
        };
        if (settings != null) foreach (var (k, v) in settings) env[k] = v;
        server = Start(Dotnet, new[] { Path.Combine(baseDirectory, "BeatStack.Server.dll"), "--urls", Url.ToString().TrimEnd('/') }, env, baseDirectory);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        WaitFor(() =>
        {
            try { return http.GetAsync(new Uri(Url, "healthz")).Result.IsSuccessStatusCode; }
            catch (AggregateException) { return false; }
        }, "the board server");
    }

    public string RedisConfiguration => $"127.0.0.1:{RedisPort}";
    public int ServerProcessId => server.Id;

    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";

    /// <summary>Starts the same server program as a judge only, on the same Redis, judging
    /// <paramref name="atOnce"/> records at a time.</summary>
    public void StartJudge(int atOnce)
    {
        var judgeEnv = new Dictionary<string, string>(env) { ["Board__JudgeOnly"] = "true", ["Board__Judges"] = atOnce.ToString() };
        judges.Add(Start(Dotnet, new[] { Path.Combine(baseDirectory, "BeatStack.Server.dll"), "--urls", $"http://127.0.0.1:{FreePort()}" }, judgeEnv, baseDirectory));
    }

    /// <summary>Stops the judges started so far.</summary>
    public void StopJudges()
    {
        foreach (var p in judges) Stop(p);
        judges.Clear();
    }

    static void Stop(Process p)
    {
        try { if (!p.HasExited) { p.Kill(); p.WaitForExit(10_000); } } catch (InvalidOperationException) { }
        p.Dispose();
    }

    static Process Start(string file, string[] args, Dictionary<string, string> env, string dir)
    {
        var p = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in args) p.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) p.Environment[k] = v;
        var proc = Process.Start(p);
        proc.OutputDataReceived += (_, _) => { };
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();
        return proc;
    }

    static bool Ping(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            c.GetStream().Write("PING\r\n"u8);
            var buf = new byte[16];
            int n = c.GetStream().Read(buf);
            return Encoding.ASCII.GetString(buf, 0, n).StartsWith("+PONG");
        }
        catch (SocketException) { return false; }
    }

    static void WaitFor(Func<bool> ok, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!ok())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what + " did not start");
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        StopJudges();
        foreach (var p in new[] { server, redis }) Stop(p);
        try { Directory.Delete(redisDir, true); } catch (IOException) { }
    }
}
