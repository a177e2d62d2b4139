using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>Shows a number or a short text as a row of picture characters: one inline sprite tag
/// per character, resolved by the label's sprite set.</summary>
public sealed class TMPSpriteText : Component
{
    public Text txt;

    // The tag format split around its placeholder, so a row is built without formatting per character.
    static readonly string tagHead = Def.SPRITE_NAME[..Def.SPRITE_NAME.IndexOf("{0}", StringComparison.Ordinal)];
    static readonly string tagTail = Def.SPRITE_NAME[(Def.SPRITE_NAME.IndexOf("{0}", StringComparison.Ordinal) + 3)..];
    const string NameOpen = "<sprite name=\"";
    const string NameClose = "\">";

    // the row is written here and copied into the label: a new score allocates nothing
    char[] row = new char[256];
    readonly char[] digits = new char[64];

    public void SetSpriteString(int num)
    {
        num.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        SetSpriteString(digits.AsSpan(0, n));
    }

    public void SetSpriteStringComma(int num)
    {
        // "{0:n0}" in the current number format, without a string
        if (!num.TryFormat(digits, out int n, "n0", NumberFormat.Culture))
        {
            SetSpriteString(NumberFormat.N0(num));
            return;
        }
        SetSpriteString(digits.AsSpan(0, n));
    }

    public void SetSpriteString(string str) => SetSpriteString(str.AsSpan());

    public void SetSpriteString(ReadOnlySpan<char> str)
    {
        int len = 0;
        foreach (char ch in str)
        {
            int need = len + tagHead.Length + 1 + tagTail.Length;
            if (need > row.Length) Array.Resize(ref row, Math.Max(need, row.Length * 2));
            tagHead.CopyTo(row.AsSpan(len)); len += tagHead.Length;
            row[len++] = ch;
            tagTail.CopyTo(row.AsSpan(len)); len += tagTail.Length;
        }
        txt.SetText(row.AsSpan(0, len));
    }

    /// <summary>The characters shown, read back from the tags.</summary>
    public string GetStringValue() =>
        (txt.text ?? "").Replace(NameOpen, "", StringComparison.Ordinal).Replace(NameClose, "", StringComparison.Ordinal);
}
