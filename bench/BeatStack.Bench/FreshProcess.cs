namespace BeatStack.Bench;

/// <summary>
/// Runs a section in a process of its own, started for it: what it measures from "the start" is
/// then a player's start (nothing compiled, no pool grown, no collection yet), whatever ran before
/// it in the bench. The child prints its rows one a line, tab-separated, for the parent's table.
/// </summary>
public static class FreshProcess
{
    const string RowMark = "row\t";

    /// <summary>In the parent: runs the section named so in a child and adds its rows.</summary>
    public static void Run(BenchRun run, BenchTable table, string name, TimeSpan timeout)
    {
        var args = new List<string> { "--child", name, run.Scratch };
        if (run.Quick) args.Add("--quick");
        var (code, output, errors) = DesktopProgram.Run(Path.Combine(run.BaseDirectory, "BeatStack.Bench.dll"), args, timeout, display: false);
        foreach (var line in errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)) run.Say(line);
        int rows = 0;
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(RowMark, StringComparison.Ordinal)) continue;
            var c = line.TrimEnd('\r').Split('\t');
            if (c.Length < 6) continue;
            table.Add(c[1], c[2], c[3], c[4], c[5] switch { "yes" => true, "no" => false, _ => null });
            rows++;
        }
        if (code != 0 || rows == 0)
            throw new InvalidOperationException($"its process ended with {code}: {errors.Trim().ReplaceLineEndings(" ")}");
    }

    /// <summary>In the child: runs the section here and prints its rows.</summary>
    public static int RunChild(string name, string scratch, bool quick)
    {
        var section = Sections.All.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (section == null) { Console.Error.WriteLine($"no section \"{name}\""); return 2; }
        var run = new BenchRun { Quick = quick, Scratch = scratch, InChild = true };
        var table = new BenchTable();
        section.Run(run, table);
        foreach (var r in table.Rows)
            Console.WriteLine(RowMark + string.Join('\t', new[] { r.Section, r.Measure, r.Value, r.Goal, r.Met }.Select(x => x.Replace('\t', ' '))));
        return 0;
    }
}
