using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>The player's language: the system's, or one chosen in the settings. It picks the
/// words of the few texts the game has in more than one language.</summary>
public static class Language
{
    public const string Key = "language";
    static readonly string[] Choices = { "", "en", "ko" };

    /// <summary>"" for the system's language, else "en" or "ko".</summary>
    public static string Choice
    {
        get
        {
            var s = Prefs.GetString(Key, "");
            return Array.IndexOf(Choices, s) >= 0 ? s : "";
        }
        set
        {
            Prefs.SetString(Key, Array.IndexOf(Choices, value) >= 0 ? value : "");
            Version++;
            // the words on screen change now; the others when their screen shows
            if (World.Current?.root is Node root) Relabel(root);
        }
    }

    static void Relabel(Node n)
    {
        if (!n.ActiveInHierarchy) return;
        var components = n.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!components[i].isActiveAndEnabled) continue;
            if (components[i] is Localized label) label.Apply();
            else if (components[i] is LocalizedPicture picture) picture.Apply();
        }
        for (int i = 0; i < n.childCount; i++) Relabel(n.GetChild(i));
    }

    /// <summary>Changes with every choice, so labels can tell they have to change their words.</summary>
    public static int Version { get; private set; }

    public static string Next(string current, int by)
    {
        int i = Math.Max(0, Array.IndexOf(Choices, current));
        return Choices[((i + by) % Choices.Length + Choices.Length) % Choices.Length];
    }

    /// <summary>The language in use: the choice, or the system's when it is Korean, else English.</summary>
    public static string Current
    {
        get
        {
            var c = Choice;
            if (c.Length > 0) return c;
            var culture = World.Current?.culture ?? CultureInfo.CurrentUICulture;
            return culture.TwoLetterISOLanguageName == "ko" ? "ko" : "en";
        }
    }

    /// <summary>The Korean words when the player's language is Korean and there are some, else the English.</summary>
    public static string Pick(string en, string ko) => Current == "ko" && !string.IsNullOrEmpty(ko) ? ko : en;

    /// <summary>The English text in the player's language, from the game's table of words (<see cref="Words"/>).</summary>
    public static string Pick(string en) => Current == "ko" ? Words.Ko(en) ?? en : en;

    public static string Name(string choice) => choice switch
    {
        "en" => "English",
        "ko" => "한국어",
        _ => Current == "ko" ? "시스템 (한국어)" : "System (English)",
    };
}
