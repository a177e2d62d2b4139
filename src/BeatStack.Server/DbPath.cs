using System.Text;

namespace BeatStack.Server;

/// <summary>A path of the database tree: its segments, root when empty.</summary>
public sealed class DbPath
{
    public const string Board = "user";
    const int MaxDepth = 32;
    const int MaxKeyBytes = 768;

    public IReadOnlyList<string> Segments { get; }
    DbPath(IReadOnlyList<string> segments) { Segments = segments; }

    public static readonly DbPath Root = new(Array.Empty<string>());

    public bool IsRoot => Segments.Count == 0;
    /// <summary>The board object "user" itself.</summary>
    public bool IsBoard => Segments.Count == 1 && Segments[0] == Board;
    /// <summary>One player's entry "user"/id.</summary>
    public bool IsEntry => Segments.Count == 2 && Segments[0] == Board;
    /// <summary>Below a player's entry ("user"/id/...): always empty, since an entry is a number.</summary>
    public bool IsBelowEntry => Segments.Count > 2 && Segments[0] == Board;
    public bool IsInBoard => Segments.Count > 0 && Segments[0] == Board;
    public string? EntryId => Segments.Count >= 2 ? Segments[1] : null;

    public override string ToString() => string.Join('/', Segments);

    public DbPath Child(DbPath relative) => new(Segments.Concat(relative.Segments).ToArray());

    /// <summary>Reads a request path such as "user/abc.json"; null with a reason when it is not one.</summary>
    public static DbPath? ParseRequest(string routePath, out string? error)
    {
        routePath ??= "";
        if (!routePath.EndsWith(".json", StringComparison.Ordinal))
        {
            error = "a database path ends with .json";
            return null;
        }
        return Parse(routePath[..^".json".Length], out error);
    }

    /// <summary>Reads a slash-separated path; empty segments (double or outer slashes) are skipped.</summary>
    public static DbPath? Parse(string path, out string? error)
    {
        error = null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > MaxDepth)
        {
            error = $"a path has at most {MaxDepth} levels";
            return null;
        }
        foreach (var p in parts)
        {
            var why = KeyProblem(p);
            if (why != null)
            {
                error = $"invalid key \"{Printable(p)}\": {why}";
                return null;
            }
        }
        return new DbPath(parts);
    }

    /// <summary>Why a text is not a valid key of the tree, or null when it is one.</summary>
    public static string? KeyProblem(string key)
    {
        if (string.IsNullOrEmpty(key)) return "empty";
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return $"longer than {MaxKeyBytes} bytes";
        foreach (var c in key)
        {
            if (c is '.' or '#' or '$' or '[' or ']' or '/') return $"contains '{c}'";
            if (char.IsControl(c)) return "contains a control character";
            if (BeatStack.Platform.BidiControls.Is(c)) return "contains a bidirectional text control";
        }
        return null;
    }

    static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s.Length > 40 ? s[..40] : s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
