using System.Text.RegularExpressions;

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
        int seconds = run.Quick ? 5 : 8;
        // The two take turns, twice, and each keeps its best: on a shared machine (and software
        // GL spreads over every core) the best of each is the least disturbed.
        double fps = 0, bare = 0;
        int quads = 0, glyphs = 0, batches = 0;
        double area = 0, size = 0;
        GroupCollection f = null;
        for (int round = 0; round < 2; round++)
        {
            var dir = Path.Combine(run.Scratch, $"drawing-{round}");
            var (code, output) = DesktopProgram.Run(DesktopProgram.Dll(run),
                new[] { "--data-dir", dir, "--size", "720x1280", "--fps", "0", "--no-vsync", "--autoplay", "--mute",
                        "--shot", $"{seconds + 4}:" + Path.Combine(dir, "last.png") }, TimeSpan.FromSeconds(seconds + 60));
            var log = File.Exists(Path.Combine(dir, "BeatStack.log")) ? File.ReadAllText(Path.Combine(dir, "BeatStack.log")) : "";
            var found = DesktopProgram.Find(log, @"frames: (\d+) in ([\d.]+) s, ([\d.]+) a second; logic per frame median ([\d.NaN]+) µs in the first minute(?:, ([\d.NaN]+) µs after)?; the last frame drew (\d+) quads \((\d+) pixels\) and (\d+) glyphs \(size ([\d.]+)\) in (\d+) batches, (\d+) out of sight");
            if (code != 0 || found == null) throw new InvalidOperationException($"the program ended with {code}: {output.Trim()}");
            if (DesktopProgram.Num(found[3]) > fps)
            {
                f = found;
                fps = DesktopProgram.Num(found[3]);
            }
            if (round == 0)
            {
                quads = (int)DesktopProgram.Num(found[6]);
                glyphs = (int)DesktopProgram.Num(found[8]);
                area = DesktopProgram.Num(found[7]);
                size = DesktopProgram.Num(found[9]);
                batches = (int)DesktopProgram.Num(found[10]);
            }
            var (bareCode, bareOut) = DesktopProgram.Run(Path.Combine(run.BaseDirectory, "BeatStack.Bench.dll"),
                new[] { "--bare-loop", seconds.ToString(), quads.ToString(), area.ToString("0"), glyphs.ToString(), size.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), batches.ToString() },
                TimeSpan.FromSeconds(seconds + 60));
            var b = DesktopProgram.Find(bareOut, @"^bare loop: ([\d.]+) frames a second");
            if (bareCode != 0 || b == null) throw new InvalidOperationException($"the bare loop ended with {bareCode}: {bareOut.Trim()}");
            bare = Math.Max(bare, DesktopProgram.Num(b[1]));
        }

        table.Add(Name, "what a frame draws (the bot's game, 720×1280)", $"{quads} quads ({area / 1e6:0.00} million pixels), {glyphs} glyphs of {size:0} px, in {batches} batches; {f[11].Value} out of sight");
        table.Add(Name, "frames a second: the program uncapped / the bare loop", $"{fps:0} / {bare:0}");
        table.Add(Name, "ratio", $"{fps / bare:0.00}", "≥ 0.95", fps / bare >= 0.95);
        table.Add(Name, "the program's logic per frame, median: first minute / after", f[5].Success ? $"{f[4].Value} µs / {f[5].Value} µs" : $"{f[4].Value} µs / (the run was shorter than a minute)");
    }
}
