using BeatStack.Platform;

namespace BeatStack;

/// <summary>A label with its words in English and in Korean: it shows those of the player's
/// language (<see cref="Language"/>) and follows a change of it at once.</summary>
public sealed class Localized : Component
{
    public Text txt;
    public string en;
    public string ko;

    // no per-frame call: a change of language relabels what is on screen, and the rest is
    // labelled here when its screen shows
    protected override void OnEnable() => Apply();

    internal void Apply()
    {
        if (txt == null) return;
        string s = Language.Current == "ko" && !string.IsNullOrEmpty(ko) ? ko : en;
        if (txt.text != s) txt.text = s;
    }

    /// <summary>Gives a label its Korean from the game's table of words (<see cref="Words"/>).</summary>
    public static Text Of(Text t) => Of(t, t.text, Words.Ko(t.text));

    /// <summary>Gives a label its two languages (again, for a label whose words change).</summary>
    public static Text Of(Text t, string en, string ko)
    {
        var l = t.node.GetComponent<Localized>() ?? t.node.AddComponent<Localized>();
        l.txt = t;
        l.en = en;
        l.ko = ko;
        t.text = en;
        // in a running world the words show at once, not a frame later
        if (World.Current?.settings != null) l.Apply();
        return t;
    }
}
