using BeatStack.Platform;

namespace BeatStack;

/// <summary>A label with its words in English and in Korean: it shows those of the player's
/// language (<see cref="Language"/>) and follows a change of it at once.</summary>
public sealed class Localized : Component
{
    public Text txt;
    public string en;
    public string ko;

    int shownVersion = -1;

    protected override void OnEnable() => Apply();

    protected internal override void Update()
    {
        if (shownVersion != Language.Version) Apply();
    }

    void Apply()
    {
        shownVersion = Language.Version;
        if (txt == null) return;
        string s = Language.Current == "ko" && !string.IsNullOrEmpty(ko) ? ko : en;
        if (txt.text != s) txt.text = s;
    }

    /// <summary>Gives a label its two languages.</summary>
    public static Text Of(Text t, string en, string ko)
    {
        var l = t.node.AddComponent<Localized>();
        l.txt = t;
        l.en = en;
        l.ko = ko;
        t.text = en;
        return t;
    }
}
