using System.Diagnostics;
using System.Text;

namespace BeatStack.Tests.Desktop;

/// <summary>
/// Runs the real desktop program (the BeatStack.Desktop.dll built next to the tests) in a
/// virtual screen, with a data folder of its own, and hands back what it wrote.
/// Use: <c>using var r = new DesktopRunner(); var run = r.Run(TimeSpan.FromSeconds(60), "--shot", "2:" + r.PathFor("a.png"));</c>
/// </summary>
public sealed class DesktopRunner : IDisposable
{
    public sealed record Result(int ExitCode, bool TimedOut, string Stdout, string Stderr, string Log, IReadOnlyList<string> Pngs);

    /// <summary>A fresh folder for this run's data, screenshots and log; removed on dispose.</summary>
    public string Folder { get; }
    public string DataDir => Path.Combine(Folder, "data");

    public DesktopRunner()
    {
        Folder = Path.Combine(Path.GetTempPath(), "beatstack-desktop-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
    }

    public string PathFor(string file) => Path.Combine(Folder, file);

    /// <summary>Environment variables changed for the program: a null value removes the variable.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>The virtual screen's size and depth, for a window larger than the default screen.</summary>
    public string Screen { get; init; } = "1280x1024x24";

    /// <summary>Shots count frames, not the wall clock (the program's --frame-clock), so a busy
    /// machine does not move what they show; on by default for runs that take shots, except runs
    /// that press keys (those come by the wall clock) or aim for a frame rate of their own.</summary>
    public bool FrameClock { get; init; } = true;

    /// <summary>Keys pressed in the program's window, each that many seconds after its first frame
    /// (xdotool's key names, such as "minus", or "click X Y" for a click at a point of the window);
    /// needs the virtual screen.</summary>
    public List<(double Seconds, string Key)> Keys { get; } = new();

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "BeatStack.Desktop.dll");

    /// <summary>The program this runner starts: the one built next to the tests unless set.</summary>
    public string Program { get; init; } = ProgramDll;

    static string Which(string exe)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static string Xvfb => Which("Xvfb");
    public static string XvfbRun => Which("xvfb-run");
    public static bool HasDisplay => !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string NoScreenReason =>
        Xvfb != null || HasDisplay ? null : "no display and no Xvfb (Debian: apt-get install xvfb xauth)";

    /// <summary>Runs the program with the given arguments (a --data-dir of this runner's is added
    /// unless one is given) and waits for it to end; past the timeout its whole process tree is killed.</summary>
    public Result Run(TimeSpan timeout, params string[] args) => Run(timeout, true, args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>; without <paramref name="screen"/> the program
    /// starts outside the virtual screen (for what ends before a window opens).</summary>
    public Result Run(TimeSpan timeout, bool screen, params string[] args)
    {
        var all = new List<string>(args);
        if (!all.Contains("--data-dir")) { all.Add("--data-dir"); all.Add(DataDir); }
        bool shots = all.Contains("--shot") || all.Contains("--screenshot");
        if (FrameClock && screen && shots && Keys.Count == 0 && !all.Contains("--fps") && !all.Contains("--frame-clock"))
            all.Add("--frame-clock");
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in Environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        // the SDK names the dotnet that runs the tests; the same one runs the program
        string dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        // a screen of its own for every run, so window tests run side by side; a run that
        // presses keys keeps xvfb-run, whose start its key times were set by
        bool keyed = Keys.Count > 0;
        using var virtualScreen = screen && !keyed && VirtualScreen.Available ? VirtualScreen.Start(Screen) : null;
        psi.FileName = dotnet;
        if (virtualScreen != null)
        {
            psi.Environment["DISPLAY"] = virtualScreen.Display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        var xvfb = screen && keyed ? XvfbRun : null;
        // the script below would lose every key without it, and the test would fail far from the cause
        if (xvfb != null && Which("xdotool") == null)
            throw new InvalidOperationException("pressing keys in the window needs xdotool (apt-get install xdotool)");
        if (xvfb != null)
        {
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 " + Screen, dotnet }) psi.ArgumentList.Add(a);
            // inside the virtual screen, a shell starts the program and presses the keys in its window
            var script = new StringBuilder("\"$@\" & pid=$!\n");
            // the key times count from the first frame, which a busy machine may hold back by seconds
            string logFile = Path.Combine(Path.GetFullPath(all[all.IndexOf("--data-dir") + 1]), "BeatStack.log");
            script.Append($"until grep -qs 'start-up: first frame' '{logFile}'; do kill -0 $pid 2>/dev/null || break; sleep 0.05; done\n");
            double at = 0;
            foreach (var (seconds, key) in Keys.OrderBy(k => k.Seconds))
            {
                script.Append(FormattableString.Invariant($"sleep {Math.Max(0, seconds - at):0.###}\n"));
                // "click X Y": a click at that point of the window, its press and release sent together
                string act = key.StartsWith("click ", StringComparison.Ordinal) ? $"mousemove --window %1 {key[6..]} click 1" : $"key {key}";
                script.Append($"xdotool search --sync --name BeatStack windowfocus --sync {act} >/dev/null 2>&1\n");
                at = seconds;
            }
            script.Append("wait $pid\n");
            psi.ArgumentList.RemoveAt(psi.ArgumentList.Count - 1);
            foreach (var a in new[] { "sh", "-c", script.ToString(), "sh", dotnet }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Program);
        foreach (var a in all) psi.ArgumentList.Add(a);

        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool timedOut = !p.WaitForExit((int)timeout.TotalMilliseconds);
        if (timedOut)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
        }
        else p.WaitForExit(); // lets the output readers finish

        string dataDir = Path.GetFullPath(all[all.IndexOf("--data-dir") + 1]);
        // the shots the run took; the game's own pictures in its data folder (the storage's) are not shots
        var pngs = Directory.EnumerateFiles(Folder, "*.png", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(dataDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        string logPath = Path.Combine(dataDir, "BeatStack.log");
        string log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
        string o, e;
        lock (stdout) o = stdout.ToString();
        lock (stderr) e = stderr.ToString();
        return new Result(timedOut ? -1 : p.ExitCode, timedOut, o, e, log, pngs);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A virtual screen of its own: the X server picks a free display number itself and says which
/// once it takes connections, so runs that start at once never race for one number.
/// </summary>
sealed class VirtualScreen : IDisposable
{
    readonly Process server;
    public string Display { get; }

    VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public static bool Available => DesktopRunner.Xvfb != null;

    public static VirtualScreen Start(string screen)
    {
        var psi = new ProcessStartInfo(DesktopRunner.Xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            throw new InvalidOperationException("the virtual screen did not start");
        }
        return new VirtualScreen(p, ":" + number);
    }

    public void Dispose()
    {
        try { server.Kill(); server.WaitForExit(10_000); } catch (InvalidOperationException) { }
        server.Dispose();
    }
}

/// <summary>A test that opens the real window: skipped where no screen can be had, except under
/// CI (the environment variable CI set), where a missing screen is a failure.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var reason = DesktopRunner.NoScreenReason;
        if (reason != null && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("CI")))
            Skip = "window test skipped: " + reason;
    }
}
