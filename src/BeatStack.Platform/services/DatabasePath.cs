#nullable enable
using System.Text;

namespace BeatStack.Platform;

/// <summary>Keys and paths of the realtime database: what a key may hold, and how a path is
/// taken apart. Every backend applies the same rules, so a key that one accepts the others do too.</summary>
public static class DatabasePath
{
    public const int MaxKeyBytes = 768;
    const string Forbidden = "/.#$[]";

    /// <summary>Null when <paramref name="key"/> can be a key, otherwise why not.</summary>
    public static string? KeyProblem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "the key is empty";
        foreach (char c in key)
        {
            if (Forbidden.IndexOf(c) >= 0) return $"the key holds '{c}'";
            if (char.IsControl(c)) return $"the key holds the control character U+{(int)c:X4}";
            if (BidiControls.Is(c)) return $"the key holds the bidirectional text control U+{(int)c:X4}";
        }
        int bytes;
        try { bytes = new UTF8Encoding(false, true).GetByteCount(key); }
        catch (ArgumentException) { return "the key is not valid text"; }
        if (bytes > MaxKeyBytes) return $"the key is {bytes} bytes long, more than {MaxKeyBytes}";
        return null;
    }

    public static bool IsValidKey(string key) => KeyProblem(key) == null;

    /// <summary>The keys of a path; empty segments (a doubled or an end slash) are skipped, so
    /// "/user//a/" is "user", "a". Null when a segment is not a valid key, with the reason.</summary>
    public static string[]? Split(string? path, out string? problem)
    {
        problem = null;
        var parts = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var p in parts)
        {
            problem = KeyProblem(p);
            if (problem != null) return null;
        }
        return parts;
    }

    /// <summary>The path in its one written form: "/" and the keys joined by "/"; "/" for the root.</summary>
    public static string Normal(IReadOnlyList<string> keys) => "/" + string.Join('/', keys);
}
