namespace BeatStack.Bench;

/// <summary>
/// The desktop program's resident memory while its bot plays at 720×1280, from its own log line
/// once a minute (with what the managed heap, the pictures' textures and the font atlases hold),
/// beside the bare loop of the drawing section run for as long at the same time.
/// </summary>
public sealed class MemorySection : IBenchSection
{
    public string Name => "memory";

    public void Run(BenchRun run, BenchTable table)
    {
        if (DesktopProgram.NoDisplay() is { } why) { table.Add(Name, "skipped", why); return; }
        int minutes = run.Quick ? 1 : 5;
        var dir = Path.Combine(run.Scratch, "memory");
        var game = Task.Run(() => DesktopProgram.Run(DesktopProgram.Dll(run),
            new[] { "--data-dir", dir, "--size", "720x1280", "--autoplay", "--mute", "--shot", $"{minutes * 60 + 5}:" + Path.Combine(dir, "last.png") },
            TimeSpan.FromMinutes(minutes + 2)));
        // the drawing section's bare loop: as many quads and glyphs as the game's frame
        var bare = Task.Run(() => DesktopProgram.Run(Path.Combine(run.BaseDirectory, "BeatStack.Bench.dll"),
            new[] { "--bare-loop", (minutes * 60 + 5).ToString(), "51", "2330000", "108", "26.0", "46" }, TimeSpan.FromMinutes(minutes + 2)));
        var (code, output) = game.Result;
        var (bareCode, bareOut) = bare.Result;
        var log = File.Exists(Path.Combine(dir, "BeatStack.log")) ? File.ReadAllText(Path.Combine(dir, "BeatStack.log")) : "";
        if (code != 0) throw new InvalidOperationException($"the program ended with {code}: {output.Trim()}");
        var b = DesktopProgram.Find(bareOut, @"resident ([\d.]+) MiB at the end");
        if (bareCode != 0 || b == null) throw new InvalidOperationException($"the bare loop ended with {bareCode}: {bareOut.Trim()}");
        double bareMiB = DesktopProgram.Num(b[1]);

        var lines = new List<(int minute, double resident, string rest)>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(log, @"memory at (\d+) min: resident ([\d.]+) MiB; (.*)$", System.Text.RegularExpressions.RegexOptions.Multiline))
            lines.Add((int.Parse(m.Groups[1].Value), DesktopProgram.Num(m.Groups[2]), m.Groups[3].Value.Trim()));
        if (lines.Count == 0) throw new InvalidOperationException("the program logged no memory line");
        var last = lines[^1];
        table.Add(Name, $"resident memory at 720×1280, minute {string.Join(" / ", lines.Select(l => l.minute))}",
            string.Join(" / ", lines.Select(l => $"{l.resident:0} MiB")));
        table.Add(Name, $"the program / the bare loop after {last.minute} min; the ratio", $"{last.resident:0} MiB / {bareMiB:0} MiB; {last.resident / bareMiB:0.00}",
            "ratio ≤ 1.5", last.resident <= 1.5 * bareMiB);
        table.Add(Name, $"what it holds after {last.minute} min", last.rest);
    }
}
