using System.Text;

namespace BeatStack.Platform;

/// <summary>The embedding, override and isolate controls of bidirectional text (U+202A to U+202E,
/// U+2066 to U+2069). In a name they can make the names after it on a board read differently, so
/// names and ids never carry them.</summary>
public static class BidiControls
{
    public static bool Is(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    /// <summary>The text without them (the same string when it has none).</summary>
    public static string Remove(string s)
    {
        if (s == null) return null;
        int i = 0;
        while (i < s.Length && !Is(s[i])) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) if (!Is(c)) sb.Append(c);
        return sb.ToString();
    }
}
