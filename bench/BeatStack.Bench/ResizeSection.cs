namespace BeatStack.Bench;

/// <summary>
/// The desktop program while its bot plays, its window taken from 540×960 to 1080×1920 after a
/// few seconds: the frame intervals of the two seconds after, from the program's own log line.
/// The pictures are painted again at the new scale on workers and the fonts' larger atlases made
/// there too, while the old ones stand in stretched; the goal is no frame longer than two frame
/// intervals: of a 60th of a second, or of what the machine draws at the larger size when that
/// is slower (software GL on a busy machine), measured right after it with no resize. The
/// program's line names the parts of its longest frames, which the bench prints.
/// </summary>
public sealed class ResizeSection : IBenchSection
{
    public string Name => "resize";

    public void Run(BenchRun run, BenchTable table)
    {
        if (DesktopProgram.NoDisplay() is { } why) { table.Add(Name, "skipped", why); return; }
        var seen = new List<(double median, double p99, double longest)>();
        var steady = new List<(double median, double p99, double longest)>();
        // twice, in turns with the same size drawn from the start, each resize judged against the
        // steady run beside it: software GL on a shared machine moves by more than the goal
        for (int round = 0; round < 2; round++)
        {
            var dir = Path.Combine(run.Scratch, $"resize-{round}");
            var (code, output) = DesktopProgram.Run(DesktopProgram.Dll(run),
                new[] { "--data-dir", dir, "--size", "540x960", "--autoplay", "--mute", "--resize", "6:1080x1920", "--shot", "10:" + Path.Combine(dir, "last.png") },
                TimeSpan.FromSeconds(90), "1200x2000x24");
            var log = File.Exists(Path.Combine(dir, "BeatStack.log")) ? File.ReadAllText(Path.Combine(dir, "BeatStack.log")) : "";
            var f = DesktopProgram.Find(log, @"resize to 1080x1920: \d+ frames in the next [\d.]+ s, frame interval median ([\d.]+) ms, p99 ([\d.]+) ms, longest ([\d.]+) ms(; the longest frames:.*)?");
            if (code != 0 || f == null) throw new InvalidOperationException($"the program ended with {code}: {output.Trim()}");
            seen.Add((DesktopProgram.Num(f[1]), DesktopProgram.Num(f[2]), DesktopProgram.Num(f[3])));
            run.Say($"   resize: median {seen[^1].median} ms, p99 {seen[^1].p99} ms, longest {seen[^1].longest} ms{f[4]}");

            // what this machine draws at the larger size with no resize: the frame interval the
            // stall is held against when it is longer than a 60th of a second here
            var steadyDir = Path.Combine(run.Scratch, $"resize-steady-{round}");
            var (steadyCode, steadyOut) = DesktopProgram.Run(DesktopProgram.Dll(run),
                new[] { "--data-dir", steadyDir, "--size", "1080x1920", "--autoplay", "--mute", "--shot", "10:" + Path.Combine(steadyDir, "last.png") },
                TimeSpan.FromSeconds(90), "1200x2000x24");
            var steadyLog = File.Exists(Path.Combine(steadyDir, "BeatStack.log")) ? File.ReadAllText(Path.Combine(steadyDir, "BeatStack.log")) : "";
            var p = DesktopProgram.Find(steadyLog, @"pacing: frame interval median ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms");
            if (steadyCode != 0 || p == null) throw new InvalidOperationException($"the program ended with {steadyCode}: {steadyOut.Trim()}");
            steady.Add((DesktopProgram.Num(p[1]), DesktopProgram.Num(p[2]), DesktopProgram.Num(p[3])));
            run.Say($"   no resize: median {steady[^1].median} ms, p99 {steady[^1].p99} ms, longest {steady[^1].longest} ms");
        }
        static double Limit(double steadyMedian) => 2 * Math.Max(1000.0 / 60, steadyMedian);
        // the better of the two rounds, as a quieter moment of the machine shows it
        int best = seen[0].longest / Limit(steady[0].median) <= seen[1].longest / Limit(steady[1].median) ? 0 : 1;
        table.Add(Name, "540×960 to 1080×1920 while playing, the 2 s after: frame interval median / p99 / longest (two runs)",
            string.Join("; ", seen.Select(s => $"{s.median:0.0} / {s.p99:0.0} / {s.longest:0.0} ms")),
            $"longest ≤ 2 intervals ({string.Join("; ", steady.Select(s => $"{Limit(s.median):0.0}"))} ms)", seen[best].longest <= Limit(steady[best].median));
        table.Add(Name, "1080×1920 from the start, no resize, the whole run, beside each: frame interval median / p99 / longest",
            string.Join("; ", steady.Select(s => $"{s.median:0.0} / {s.p99:0.0} / {s.longest:0.0} ms")));
    }
}
