/*
 * Compares the desktop program's time from process start to first frame with that of a bare
 * drawing loop, each run in a new process. Run starts the two in turns, reading the program's
 * figures from its log and the loop's from its output, then takes both medians and judges their
 * ratio. Rows are added only after the last round, so a run that fails leaves no partial figures
 * in the table.
 */
namespace BeatStack.Bench;

/// <summary>From the process's start to its first frame on screen, five times, with the phases
/// of the median run; then when every picture and sound was ready.</summary>
public sealed class StartupSection : IBenchSection
{
    public string Name => "start-up";

    public void Run(BenchRun run, BenchTable table)
    {
        if (DesktopProgram.NoDisplay() is { } why) { table.Add(Name, "skipped", why); return; }
        var results = new List<(double first, string phases, double pictures, double sounds)>();
        var bare = new List<double>();
        int runs = run.Quick ? 3 : 5;
        for (int i = 0; i < runs; i++)
        {
            // A directory for each run keeps the log read below to that run's lines.
            var dir = Path.Combine(run.Scratch, $"start-{i}");
            // the program quits after its first shot, taken at the first frame with every picture
            var (code, output) = DesktopProgram.Run(DesktopProgram.Dll(run),
                new[] { "--data-dir", dir, "--shot", "0:" + Path.Combine(dir, "first.png") }, TimeSpan.FromSeconds(60));
            var log = File.Exists(Path.Combine(dir, "BeatStack.log")) ? File.ReadAllText(Path.Combine(dir, "BeatStack.log")) : "";
            var first = DesktopProgram.Find(log, @"start-up: first frame ([\d.]+) s after the process started \((.*)\)$");
            // A clean exit is not enough: without the first-frame line there is nothing to rank.
            if (code != 0 || first == null) throw new InvalidOperationException($"the program ended with {code}: {output.Trim()}");
            // This line may be missing without failing the run; both times are then NaN and would
            // be printed so.
            var ready = DesktopProgram.Find(log, @"every picture painted ([\d.]+) s, every sound made ([\d.]+) s");
            results.Add((DesktopProgram.Num(first[1]), first[2].Value, ready == null ? double.NaN : DesktopProgram.Num(ready[1]),
                ready == null ? double.NaN : DesktopProgram.Num(ready[2])));
            run.Say($"   {results[^1].first:0.000} s ({results[^1].phases})");

            // in turns with the program, so both see the same machine
            var (bareCode, bareOut) = DesktopProgram.Run(Path.Combine(run.BaseDirectory, "BeatStack.Bench.dll"), new[] { "--bare-first-frame" }, TimeSpan.FromSeconds(60));
            // The bench starts itself again with the argument that Program.cs hands to
            // BareLoop.FirstFrame.
            var b = DesktopProgram.Find(bareOut, @"^bare loop: first frame ([\d.]+) s");
            if (bareCode != 0 || b == null) throw new InvalidOperationException($"the bare loop ended with {bareCode}: {bareOut.Trim()}");
            bare.Add(DesktopProgram.Num(b[1]));
            run.Say($"   bare loop {bare[^1]:0.000} s");
        }
        // Whole runs are sorted by first frame, so the phases and ready times shown belong to the
        // median run and are not medians themselves. Three or five runs have a true middle, at
        // index 1 or 2.
        var sorted = results.OrderBy(r => r.first).ToList();
        var median = sorted[sorted.Count / 2];
        table.Add(Name, $"process start to first frame, median of {runs}", $"{median.first:0.000} s (fastest {sorted[0].first:0.000}, slowest {sorted[^1].first:0.000})",
            "", null);
        bare.Sort();
        double bareMedian = bare[bare.Count / 2];
        // The goal is tested on unrounded times: 0.752 s against 0.500 s prints a ratio of 1.50
        // but misses it, as the limit is 0.750 s.
        table.Add(Name, $"the bare window library's first frame, median of {runs}; the ratio", $"{bareMedian:0.000} s (fastest {bare[0]:0.000}, slowest {bare[^1]:0.000}); {median.first / bareMedian:0.00}",
            "ratio ≤ 1.5", median.first <= 1.5 * bareMedian);
        table.Add(Name, "its phases", median.phases);
        table.Add(Name, "every picture painted / every sound made", $"{median.pictures:0.000} s / {median.sounds:0.000} s after the start");
    }
}
