using BeatStack.Platform;

namespace BeatStack.Desktop;

/// <summary>
/// A label's text taken apart once per change: code points, inline sprites and line breaks.
/// Drawing an unchanged label reads these items again and allocates nothing.
/// </summary>
public sealed class TextLayout
{
    public enum Kind : byte { Glyph, Sprite, Break }

    public struct Item
    {
        public Kind kind;
        public int codepoint;
        public Sprite sprite;
    }

    const string TagStart = "<sprite name=\"";
    const string TagEnd = "\">";

    public Item[] items = new Item[16];
    public int count;
    public int lines = 1;

    long source = -1;
    bool sourceRich;
    Dictionary<string, Sprite> sourceAsset;
    FontFace sourceFont;

    /// <summary>True when the label's text, rich-text flag, sprite set or font changed since the last parse.</summary>
    public bool IsStale(Text t, FontFace face) =>
        source != t.version || sourceRich != t.richText || !ReferenceEquals(sourceAsset, t.spriteAsset) || sourceFont != face;

    /// <summary>Parses the label's text; code points the font has not loaded yet are marked on it.</summary>
    public void Parse(Text t, FontFace face)
    {
        source = t.version;
        sourceRich = t.richText;
        sourceAsset = t.spriteAsset;
        sourceFont = face;
        count = 0;
        lines = 1;
        var s = t.Span;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (t.richText && c == '<' && s[i..].StartsWith(TagStart, StringComparison.Ordinal))
            {
                int nameStart = i + TagStart.Length;
                int end = s[nameStart..].IndexOf(TagEnd, StringComparison.Ordinal);
                if (end >= 0)
                {
                    end += nameStart;
                    // a tag whose sprite is missing shows nothing, as an unresolved tag would
                    if (FindSprite(t.spriteAsset, s[nameStart..end]) is { } spr)
                        Add(new Item { kind = Kind.Sprite, sprite = spr });
                    i = end + TagEnd.Length - 1;
                    continue;
                }
            }
            if (c == '\n') { Add(new Item { kind = Kind.Break }); lines++; continue; }
            if (c == '\r') continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(c, s[i + 1]);
                i++;
            }
            if (cp < 32 && cp != '\t') continue;
            if (cp == '\t') cp = ' ';
            cp = Drawable(cp);
            face?.Need(cp);
            Add(new Item { kind = Kind.Glyph, codepoint = cp });
        }
    }

    /// <summary>The sprite of a tag's name, looked up without making a string of the name.</summary>
    static Sprite FindSprite(Dictionary<string, Sprite> asset, ReadOnlySpan<char> name)
    {
        if (asset == null) return null;
        if (asset.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
            return lookup.TryGetValue(name, out var s) ? s : null;
        return asset.TryGetValue(name.ToString(), out var found) ? found : null;
    }

    /// <summary>Digit-group separators of some number formats that the game's font has no glyph
    /// for, drawn as the look-alike it has (French groups with a narrow no-break space).</summary>
    public static int Drawable(int cp) => cp switch
    {
        0x202F => 0x00A0,
        0x066C or 0x2E41 => ',',
        _ => cp,
    };

    void Add(Item it)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = it;
    }
}
