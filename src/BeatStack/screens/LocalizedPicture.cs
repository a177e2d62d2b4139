using BeatStack.Platform;

namespace BeatStack;

/// <summary>A picture with painted words, such as a candy button: it shows the painting of the
/// player's language and follows a change of it at once. The painting of a language is named
/// only when it is first shown, so the pictures of a language nobody uses are never painted.</summary>
public sealed class LocalizedPicture : Component
{
    public Image img;
    /// <summary>The picture for a language ("en", "ko").</summary>
    public Func<string, Sprite> picture;

    // no per-frame call: a change of language relabels what is on screen, and the rest is
    // labelled here when its screen shows
    protected override void OnEnable() => Apply();

    internal void Apply()
    {
        if (img == null || picture == null) return;
        var s = picture(Language.Current);
        if (s != null && img.sprite != s) img.sprite = s;
    }

    /// <summary>Gives the picture on a node its painting per language.</summary>
    public static Node Of(Node n, Func<string, Sprite> picture)
    {
        var l = n.AddComponent<LocalizedPicture>();
        l.img = n.GetComponent<Image>();
        l.picture = picture;
        return n;
    }

    /// <summary>The word of a painting in a language, from the game's table of words.</summary>
    public static string Word(string en, string language) => language == "ko" ? Words.Ko(en) ?? en : en;
}
