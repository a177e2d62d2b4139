using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BeatStack.Bench;

/// <summary>Runs the desktop program (built beside the bench) or the bench's own bare loop as a
/// child process with a display: the one there is, or a virtual screen through xvfb-run.</summary>
public static class DesktopProgram
{
    public static string Dll(BenchRun run) => Path.Combine(run.BaseDirectory, "BeatStack.Desktop.dll");

    /// <summary>Why no window can be opened here, or null.</summary>
    public static string NoDisplay()
    {
        if (HasDisplay()) return null;
        return Which("xvfb-run") == null ? "no display and no xvfb-run" : null;
    }

    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static string Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The dotnet host that runs a DLL. Under "dotnet run" this process is the bench's own
    /// launcher, not the host, so the host is looked for where the runtime lives.</summary>
    public static string Dotnet()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileName(self).Equals(exe, StringComparison.OrdinalIgnoreCase)) return self;
        foreach (var candidate in new[]
        {
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"),
            // the shared runtime sits in DOTNET_ROOT/shared/Microsoft.NETCore.App/VERSION/
            Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", exe)),
            Environment.GetEnvironmentVariable("DOTNET_ROOT") is { Length: > 0 } root ? Path.Combine(root, exe) : null,
        })
            if (!string.IsNullOrEmpty(candidate) && File.Exists(candidate)) return candidate;
        return Which(exe) ?? exe;
    }

    /// <summary>Runs "dotnet DLL ARGS" with a display; gives its exit code and what it printed.</summary>
    public static (int code, string output) Run(string dll, IEnumerable<string> args, TimeSpan timeout, string screen = "1024x1400x24")
    {
        var (code, output, errors) = Run(dll, args, timeout, display: true, screen);
        return (code, output + errors);
    }

    /// <summary>Runs "dotnet DLL ARGS", with a display when asked; gives its exit code, its
    /// standard output and its standard error apart.</summary>
    public static (int code, string output, string errors) Run(string dll, IEnumerable<string> args, TimeSpan timeout, bool display, string screen = "1024x1400x24")
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string dotnet = Dotnet();
        if (!display) psi.FileName = dotnet;
        else if (!HasDisplay())
        {
            psi.FileName = Which("xvfb-run") ?? throw new InvalidOperationException("no display and no xvfb-run");
            foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen, dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{Path.GetFileName(dll)} did not end within {timeout.TotalSeconds:0} s");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The first log line that matches, as its groups; null when there is none.</summary>
    public static GroupCollection Find(string log, string pattern)
    {
        var m = Regex.Match(log, pattern, RegexOptions.Multiline);
        return m.Success ? m.Groups : null;
    }

    public static double Num(Group g) => double.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture);
}
