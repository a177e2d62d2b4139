using System.Globalization;
using System.Text;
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

    readonly StringBuilder sb = new();

    public void SetSpriteString(int num) => SetSpriteString(num.ToString(CultureInfo.InvariantCulture));

    public void SetSpriteStringComma(int num) => SetSpriteString(NumberFormat.N0(num));

    public void SetSpriteString(string str)
    {
        sb.Clear();
        if (str != null)
            foreach (char ch in str) sb.Append(tagHead).Append(ch).Append(tagTail);
        txt.text = sb.ToString();
    }

    /// <summary>The characters shown, read back from the tags.</summary>
    public string GetStringValue() =>
        (txt.text ?? "").Replace(NameOpen, "", StringComparison.Ordinal).Replace(NameClose, "", StringComparison.Ordinal);
}
