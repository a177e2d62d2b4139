namespace BeatStack.Bench;

/// <summary>A part of the benchmark: it measures one thing and adds its rows to the table.
/// A new section is a file of its own and one line in <see cref="Sections.All"/>.</summary>
public interface IBenchSection
{
    /// <summary>Its name in the table and on the command line (--only NAME).</summary>
    string Name { get; }
    void Run(BenchRun run, BenchTable table);
}

/// <summary>What every section may use: the options of this run and where things are.</summary>
public sealed class BenchRun
{
    /// <summary>Shorter runs of everything, for a quick look (--quick).</summary>
    public bool Quick { get; init; }
    /// <summary>The folder of the bench's own files (the desktop program is built beside it).</summary>
    public string BaseDirectory { get; init; } = AppContext.BaseDirectory;
    /// <summary>A scratch folder for this run, removed at the end.</summary>
    public string Scratch { get; init; }

    /// <summary>Set in a process started for one section (see <see cref="FreshProcess"/>).</summary>
    public bool InChild { get; init; }

    /// <summary>Progress for the reader; the table goes to standard output at the end.</summary>
    public void Say(string text) => Console.Error.WriteLine(text);
}
