using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace BeatStack.Platform;

/// <summary>Picking a font that draws: the game's own file when it passes the check, else another
/// of its fonts or a system font.</summary>
public static partial class FontFile
{
    /// <summary>A font file's pick: the path to draw with, and the warning owed until a log takes it.</summary>
    sealed class Choice
    {
        public string path;
        public string warning;
    }

    static readonly ConcurrentDictionary<string, Choice> picked = new();

    /// <summary>Folders where the system keeps fonts, searched when the game's own font cannot be used.</summary>
    public static IReadOnlyList<string> SystemFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var list = new List<string>();
        if (OperatingSystem.IsWindows())
            list.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts, Environment.SpecialFolderOption.DoNotVerify));
        else if (OperatingSystem.IsMacOS())
            list.AddRange(new[] { "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts") });
        else
            list.AddRange(new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts") });
        return list.Where(f => !string.IsNullOrEmpty(f) && Path.IsPathRooted(f)).ToList();
    }

    /// <summary>A usable font for the game's font file <paramref name="file"/> in <paramref name="folder"/>:
    /// the file itself when it passes the check; otherwise another of the game's fonts in that folder,
    /// then a system font from <paramref name="systemFolders"/>. Null when none can be used. When a
    /// file falls back, one warning says why and what is used instead, through the first log given.</summary>
    public static string Pick(string folder, string file, IReadOnlyList<string> systemFolders, ILog log)
    {
        var choice = picked.GetOrAdd(Path.Combine(folder, file ?? ""), _ => Find(folder, file, systemFolders));
        if (log != null && choice.warning != null)
        {
            // painters on other threads may ask first, some without a log: the first with one tells
            string warning = Interlocked.Exchange(ref choice.warning, null);
            if (warning != null) log.Write(LogLevel.Warning, warning);
        }
        return choice.path;
    }

    /// <summary>Forgets the choices made so far (for tests that damage fonts on purpose).</summary>
    public static void ForgetPicks() => picked.Clear();

    static Choice Find(string folder, string file, IReadOnlyList<string> systemFolders)
    {
        string path = Path.Combine(folder, file ?? "");
        string why = string.IsNullOrEmpty(file) ? "no font named" : Check(path);
        if (why == null) return new Choice { path = path };
        foreach (var candidate in Candidates(folder, systemFolders))
        {
            if (candidate == path || Check(candidate) != null) continue;
            return new Choice { path = candidate, warning = $"font {path} cannot be used ({why}); drawing with {candidate} instead" };
        }
        return new Choice { warning = $"font {path} cannot be used ({why}) and no other font was found; drawing with the built-in font" };
    }

    static IEnumerable<string> Candidates(string folder, IReadOnlyList<string> systemFolders)
    {
        foreach (var f in Fonts(folder, SearchOption.TopDirectoryOnly)) yield return f;
        // fonts most likely to carry Latin and Hangul first, then any other
        string[] liked = { "Nanum", "NotoSansCJK", "NotoSans-", "DejaVuSans.", "DejaVuSans-Bold.", "LiberationSans-", "Arial" };
        var all = new List<string>();
        foreach (var sys in systemFolders ?? Array.Empty<string>()) all.AddRange(Fonts(sys, SearchOption.AllDirectories).Take(2000));
        foreach (var f in all.OrderBy(f => Rank(Path.GetFileName(f), liked)).ThenBy(f => f, StringComparer.Ordinal)) yield return f;
    }

    static int Rank(string name, string[] liked)
    {
        for (int i = 0; i < liked.Length; i++)
            if (name.StartsWith(liked[i], StringComparison.OrdinalIgnoreCase)) return i;
        return liked.Length;
    }

    static IEnumerable<string> Fonts(string folder, SearchOption option)
    {
        try
        {
            if (!Directory.Exists(folder)) return Array.Empty<string>();
            return Directory.EnumerateFiles(folder, "*.ttf", new EnumerationOptions
            {
                RecurseSubdirectories = option == SearchOption.AllDirectories,
                IgnoreInaccessible = true,
                MatchCasing = MatchCasing.CaseInsensitive,
            }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }
}
