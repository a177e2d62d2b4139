using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BeatStack.Server.Tests;

/// <summary>Finds the programs the integration tests need. Where one is missing the tests are skipped,
/// with the package to install, except under CI, where they run and fail.</summary>
public static class Tools
{
    public static string Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static bool InCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (Tools.Find("redis-server") == null && !Tools.InCi)
            Skip = "needs redis-server (Debian package redis-server)";
    }
}

public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (Tools.Find("redis-server") == null && !Tools.InCi)
            Skip = "needs redis-server (Debian package redis-server)";
    }
}

public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (!Tools.InCi)
        {
            if (Tools.Find("redis-server") == null) Skip = "needs redis-server (Debian package redis-server)";
            else if (Tools.Find("chromium") == null) Skip = "needs chromium (Debian package chromium)";
        }
    }
}

/// <summary>A child process whose output is kept, stopped by its process id.</summary>
public sealed class Child : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();

    public Child(string file, IEnumerable<string> args, IDictionary<string, string> env = null, string workDir = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {file}");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;
    public bool Exited => process.HasExited;
    public string Output { get { lock (output) return output.ToString(); } }

    public void Stop()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }
}

/// <summary>A private redis-server on a free loopback port, in a folder of its own. By default it runs as
/// the README says: its append-only file synced before each answer, so nothing it acknowledged is lost
/// when it is killed and started again on the same folder.</summary>
public sealed class RedisChild : IDisposable
{
    public int Port { get; }
    Child child;
    readonly string dir;
    readonly string[] persistence;

    /// <param name="appendfsync">When durable: how Redis syncs its append-only file ("always", or "no" for a
    /// board that asks only that the file is written before each answer).</param>
    public RedisChild(int? port = null, bool durable = true, string appendfsync = "always")
    {
        Port = port ?? Tools.FreePort();
        dir = Directory.CreateTempSubdirectory("beatstack-redis-").FullName;
        persistence = durable ? new[] { "--save", "", "--appendonly", "yes", "--appendfsync", appendfsync } : new[] { "--save", "", "--appendonly", "no" };
        Start();
    }

    /// <summary>Starts it again on the same port and folder, after <see cref="Kill"/>.</summary>
    public void Start()
    {
        var exe = Tools.Find("redis-server") ?? throw new InvalidOperationException("redis-server is not installed (Debian package redis-server)");
        child?.Dispose();
        try { Launch(exe); }
        catch
        {
            // a child that never answered is stopped too, not left behind
            child?.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: Redis gets no chance to write anything more.</summary>
    public void Kill() => child.Stop();

    public string Output => child.Output;

    void Launch(string exe)
    {
        child = new Child(exe, persistence.Concat(new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", dir }));
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            if (child.Exited) throw new InvalidOperationException("redis-server stopped at once: " + child.Output);
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                var s = c.GetStream();
                s.Write("PING\r\n"u8);
                var buf = new byte[16];
                int n = s.Read(buf);
                if (Encoding.ASCII.GetString(buf, 0, n).StartsWith("+PONG")) return;
            }
            catch (SocketException) { }
            Thread.Sleep(50);
        }
        throw new TimeoutException("redis-server did not answer");
    }

    public string Configuration => $"127.0.0.1:{Port}";

    public void Stop() => child.Stop();

    public void Dispose()
    {
        child.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The board server as a child process on a free loopback port.</summary>
public sealed class ServerChild : IDisposable
{
    public const string SigningKey = "tests-only-signing-key-0123456789abcdef";
    public int Port { get; }
    public Uri Url { get; }
    readonly Child child;

    public ServerChild(string redis, IDictionary<string, string> settings = null, int? port = null, string dll = null, string workDir = null)
    {
        var env = new Dictionary<string, string>
        {
            ["Board__Redis"] = redis,
            ["Board__SigningKey"] = SigningKey,
            ["DOTNET_NOLOGO"] = "1",
            // most tests make many requests from one address; the tests of the limits set their own
            ["Board__ReadsPerSecond"] = "0",
            ["Board__StreamOpensPerSecond"] = "0",
        };
        foreach (var (k, v) in BoardFixture.TestDefaults) env["Board__" + k] = v;
        if (settings != null)
            foreach (var (k, v) in settings)
                env[k.Contains("__") || k.StartsWith("DOTNET_", StringComparison.Ordinal) ? k : "Board__" + k] = v;
        if (env.TryGetValue("Board__SigningKey", out var key) && key == null) env.Remove("Board__SigningKey");
        // a published server is its own program; otherwise the build's dll runs under dotnet
        var (file, args) = dll == null ? (DotnetHost(), new[] { ServerDll() })
            : dll.EndsWith(".dll", StringComparison.Ordinal) ? (DotnetHost(), new[] { dll }) : (dll, Array.Empty<string>());
        // a free port may be taken before the server binds it (by a connection of a test beside
        // this one): another free port then, unless the test asked for this one
        for (int attempt = 1; ; attempt++)
        {
            Port = port ?? Tools.FreePort();
            Url = new Uri($"http://127.0.0.1:{Port}/");
            child = new Child(file, args.Concat(new[] { "--urls", Url.ToString().TrimEnd('/') }), env, workDir ?? AppContext.BaseDirectory);
            try
            {
                WaitUntilAnswering();
                return;
            }
            catch (InvalidOperationException) when (port == null && attempt < 3 && child.Output.Contains("address already in use"))
            {
                child.Dispose();
            }
            catch
            {
                child.Dispose();
                throw;
            }
        }
    }

    void WaitUntilAnswering()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        while (DateTime.UtcNow < until)
        {
            if (child.Exited) throw new InvalidOperationException("the server stopped at once: " + child.Output);
            try
            {
                // any answer will do: with Redis down the health check answers 503
                http.GetAsync(new Uri(Url, "healthz")).GetAwaiter().GetResult();
                return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the server did not start: " + child.Output);
    }

    public string Output => child.Output;
    public int ProcessId => child.Id;
    public bool Exited => child.Exited;

    /// <summary>Asks the server to stop as a service manager does (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", new[] { "-TERM", child.Id.ToString() });
        kill.WaitForExit();
    }

    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        return Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
    }

    static string ServerDll() => Path.Combine(AppContext.BaseDirectory, "BeatStack.Server.dll");

    public void Stop() => child.Stop();
    public void Dispose() => child.Dispose();
}
