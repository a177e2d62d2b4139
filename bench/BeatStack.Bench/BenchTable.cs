using System.Text;

namespace BeatStack.Bench;

/// <summary>One line of the table: what was measured, its value, and the goal it is held to.</summary>
public sealed record BenchRow(string Section, string Measure, string Value, string Goal = "", string Met = "");

/// <summary>The one table the benchmark prints. Sections add their rows; the table is printed
/// once, in the order the sections ran.</summary>
public sealed class BenchTable
{
    readonly List<BenchRow> rows = new();
    public IReadOnlyList<BenchRow> Rows => rows;

    public void Add(string section, string measure, string value, string goal = "", bool? met = null) =>
        rows.Add(new BenchRow(section, measure, value, goal, met == null ? "" : met.Value ? "yes" : "no"));

    /// <summary>As Markdown, so it can be pasted into the README as it stands.</summary>
    public string Render()
    {
        string[] head = { "Section", "Measure", "Value", "Goal", "Met" };
        var cells = rows.Select(r => new[] { r.Section, r.Measure, r.Value, r.Goal, r.Met }).ToList();
        var widths = head.Select((h, i) => Math.Max(h.Length, cells.Count == 0 ? 0 : cells.Max(c => c[i].Length))).ToArray();
        var sb = new StringBuilder();
        void Line(string[] c) => sb.Append("| ").AppendJoin(" | ", c.Select((x, i) => x.PadRight(widths[i]))).AppendLine(" |");
        Line(head);
        Line(widths.Select(w => new string('-', w)).ToArray());
        string last = null;
        foreach (var c in cells)
        {
            // the section's name once, at its first row
            var shown = (string[])c.Clone();
            if (shown[0] == last) shown[0] = "";
            else last = shown[0];
            Line(shown);
        }
        return sb.ToString();
    }
}
