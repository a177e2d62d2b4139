namespace BeatStack.Bench;

/// <summary>
/// Frames a second of the desktop program drawing uncapped at 720×1280 while its bot plays,
/// beside a bare loop of the window library that draws as many textured quads of the same total
/// area and as many glyphs of the same size, in the same run, on the same screen.
/// </summary>
public sealed class DrawingSection : IBenchSection
{
    public string Name => "drawing";

    public void Run(BenchRun run, BenchTable table)
    {
        if (DesktopProgram.NoDisplay() is { } why) { table.Add(Name, "skipped", why); return; }
        int seconds = run.Quick ? 6 : 14;
        var dir = Path.Combine(run.Scratch, "drawing");
        var (code, output) = DesktopProgram.Run(DesktopProgram.Dll(run),
            new[] { "--data-dir", dir, "--size", "720x1280", "--fps", "0", "--no-vsync", "--autoplay", "--mute",
                    "--shot", $"{seconds}:" + Path.Combine(dir, "last.png") }, TimeSpan.FromSeconds(seconds + 60));
        var log = File.Exists(Path.Combine(dir, "BeatStack.log")) ? File.ReadAllText(Path.Combine(dir, "BeatStack.log")) : "";
        var f = DesktopProgram.Find(log, @"frames: (\d+) in ([\d.]+) s, ([\d.]+) a second; logic per frame median ([\d.NaN]+) µs in the first minute, ([\d.NaN]+) µs after; the last frame drew (\d+) quads \((\d+) pixels\) and (\d+) glyphs \(size ([\d.]+)\), (\d+) out of sight");
        if (code != 0 || f == null) throw new InvalidOperationException($"the program ended with {code}: {output.Trim()}");
        double fps = DesktopProgram.Num(f[3]);
        int quads = (int)DesktopProgram.Num(f[6]), glyphs = (int)DesktopProgram.Num(f[8]);
        double area = DesktopProgram.Num(f[7]), size = DesktopProgram.Num(f[9]);

        var (bareCode, bareOut) = DesktopProgram.Run(Path.Combine(run.BaseDirectory, "BeatStack.Bench.dll"),
            new[] { "--bare-loop", seconds.ToString(), quads.ToString(), area.ToString("0"), glyphs.ToString(), size.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) },
            TimeSpan.FromSeconds(seconds + 60));
        var b = DesktopProgram.Find(bareOut, @"^bare loop: ([\d.]+) frames a second");
        if (bareCode != 0 || b == null) throw new InvalidOperationException($"the bare loop ended with {bareCode}: {bareOut.Trim()}");
        double bare = DesktopProgram.Num(b[1]);

        table.Add(Name, "what a frame draws (the bot's game, 720×1280)", $"{quads} quads ({area / 1e6:0.00} million pixels), {glyphs} glyphs of {size:0} px; {f[10].Value} out of sight");
        table.Add(Name, "frames a second: the program uncapped / the bare loop", $"{fps:0} / {bare:0}");
        table.Add(Name, "ratio", $"{fps / bare:0.00}", "≥ 0.95", fps / bare >= 0.95);
        table.Add(Name, "the program's logic per frame, median: first minute / after", $"{f[4].Value} µs / {f[5].Value} µs");
    }
}
