using BeatStack.Bench;

// The benchmark: every section measures and adds rows; one table is printed at the end.
//   dotnet run -c Release --project bench/BeatStack.Bench [-- --quick] [-- --only NAME ...]
// the bare drawing loop runs in a process of its own, started by the drawing section
if (args.Length == 7 && args[0] == "--bare-loop") return BareLoop.Run(args[1..]);
// and so does its first frame alone, timed from that process's start
if (args.Length == 1 && args[0] == "--bare-first-frame") return BareLoop.FirstFrame();
// a section measured from a fresh process of its own prints its rows for the parent to read
if (args.Length >= 3 && args[0] == "--child") return FreshProcess.RunChild(args[1], args[2], args.Contains("--quick"));

bool quick = false;
var only = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--quick": quick = true; break;
        case "--only" when i + 1 < args.Length: only.Add(args[++i]); break;
        case "--list":
            foreach (var s in Sections.All) Console.WriteLine(s.Name);
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument \"{args[i]}\"; use --quick, --only NAME (repeatable) or --list");
            return 2;
    }
}

var scratch = Directory.CreateTempSubdirectory("beatstack-bench-").FullName;
var run = new BenchRun { Quick = quick, Scratch = scratch };
var table = new BenchTable();
int failed = 0;
try
{
    foreach (var section in Sections.All)
    {
        if (only.Count > 0 && !only.Contains(section.Name, StringComparer.OrdinalIgnoreCase)) continue;
        run.Say($"-- {section.Name}");
        try { section.Run(run, table); }
        catch (Exception e)
        {
            failed++;
            table.Add(section.Name, "failed", e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
        }
    }
}
finally
{
    try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
Console.Write(table.Render());
return failed == 0 ? 0 : 1;
