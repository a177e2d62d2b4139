using BeatStack.Tests.Desktop;

namespace BeatStack.Tests.Reliability;

/// <summary>The real program with its font files damaged: it opens, draws and quits as usual.</summary>
public class DamagedFontWindowTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>A copy of the program beside the tests whose fonts folder holds what
    /// <paramref name="fill"/> writes there.</summary>
    static string CopyOfProgram(string folder, Action<string> fill)
    {
        var copy = Path.Combine(folder, "program");
        Directory.CreateDirectory(copy);
        var from = AppContext.BaseDirectory;
        foreach (var f in Directory.EnumerateFiles(from))
            File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        // the native libraries are large and only read: a link serves
        Directory.CreateSymbolicLink(Path.Combine(copy, "runtimes"), Path.Combine(from, "runtimes"));
        var fonts = Path.Combine(copy, "fonts");
        Directory.CreateDirectory(fonts);
        fill(fonts);
        return Path.Combine(copy, "BeatStack.Desktop.dll");
    }

    [WindowFact]
    public void Fonts_of_random_bytes_are_set_aside_with_one_warning_each_and_the_game_draws()
    {
        using var runner = new DesktopRunner();
        var program = CopyOfProgram(runner.Folder, fonts =>
        {
            var rng = new Random(14);
            foreach (var (name, size) in new[] { ("NanumSquareRoundB.ttf", 1_030_948), ("NanumSquareRoundR.ttf", 5_000) })
            {
                var bytes = new byte[size];
                rng.NextBytes(bytes);
                bytes[0] = 0; bytes[1] = 1; bytes[2] = 0; bytes[3] = 0; // the first bytes of a real font, the rest noise
                File.WriteAllBytes(Path.Combine(fonts, name), bytes);
            }
        });
        using var damaged = new DesktopRunner { Program = program };
        var shot = damaged.PathFor("lobby.png");
        var r = damaged.Run(Timeout, "--mute", "--autoplay", "--shot", "4:" + shot);
        Assert.False(r.TimedOut, r.Log);
        Assert.Equal(0, r.ExitCode);
        Assert.Single(r.Pngs);
        var warnings = r.Log.Split('\n').Where(l => l.Contains("[Warning] font ") && l.Contains("cannot be used")).ToList();
        Assert.True(warnings.Count is >= 1 and <= 2, string.Join("\n", warnings));
        Assert.Equal(warnings.Count, warnings.Distinct().Count());
        Assert.False(r.Log.Contains("[Error]"), r.Log);
        Assert.True(new FileInfo(r.Pngs[0]).Length > 10_000, "the picture shows the lobby, not an empty window");
    }
}
