using System.Numerics;

namespace BeatStack.Platform;

public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color Hex(string hex, float a = 1f)
    {
        hex = hex.TrimStart('#');
        int v = Convert.ToInt32(hex[..6], 16);
        if (hex.Length >= 8) a = Convert.ToInt32(hex[6..8], 16) / 255f;
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, a);
    }
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object o) => o is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"({r:0.##},{g:0.##},{b:0.##},{a:0.##})";
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A picture on the node's rectangle.</summary>
public sealed class Image : Component
{
    public Sprite sprite;
    public Color color = Color.white;
    /// <summary>0 to 1; values above 1 fill completely.</summary>
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>Horizontal fill from the left (0) or the right (1); vertical from the bottom (0) or the top (1).</summary>
    public int fillOrigin;
    public bool preserveAspect;
}

/// <summary>A texture on the node's rectangle (pictures that come from outside, such as downloads).</summary>
public sealed class RawImage : Component
{
    public Sprite texture;
    public Color color = Color.white;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Rich text may hold inline sprite tags (&lt;sprite name="x"&gt;), drawn
/// from <see cref="spriteAsset"/> at the height of the font size.</summary>
public sealed class Text : Component
{
    string value = "";
    // Texts that change often (a score) are written into these characters instead of a new
    // string each time; a string is made only when someone reads text.
    readonly TextChars chars = new();
    bool inChars;
    long _version = NextVersion();
    static long versions;

    static long NextVersion() => Interlocked.Increment(ref versions);

    public string text
    {
        get
        {
            if (inChars)
            {
                value = chars.Span.ToString();
                inChars = false;
            }
            return value;
        }
        set
        {
            this.value = value;
            inChars = false;
            _version = NextVersion();
        }
    }

    /// <summary>Sets the text from characters that are copied into the label's own buffer.</summary>
    public void SetText(ReadOnlySpan<char> s)
    {
        chars.Set(s);
        inChars = true;
        _version = NextVersion();
    }

    /// <summary>The text without making a string of it.</summary>
    public ReadOnlySpan<char> Span => inChars ? chars.Span : value.AsSpan();

    /// <summary>Changes with every new text, and no two texts ever share a value, so a drawer
    /// can tell that it has to read the label again.</summary>
    public long version => _version;

    /// <summary>Font file name in the fonts folder.</summary>
    public string font = "NanumSquareRoundB.ttf";
    public float fontSize = 36;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public bool richText = true;
    /// <summary>Shrink the text to fit the rectangle's width when it is too long.</summary>
    public bool shrinkToFit = true;
    public Dictionary<string, Sprite> spriteAsset;
    /// <summary>Height of a sprite tag relative to the font size.</summary>
    public float spriteScale = 1f;
}

/// <summary>A pressable area: the node's rectangle. A press calls <see cref="onClick"/>;
/// keys listed in <see cref="keys"/> press the topmost shown button that lists them.</summary>
public sealed class Button : Component
{
    public Action onClick;
    public bool interactable = true;
    public Key[] keys = Array.Empty<Key>();

    /// <summary>Presses the button as a pointer would.</summary>
    public bool Press()
    {
        if (!isActiveAndEnabled || !interactable) return false;
        onClick?.Invoke();
        return true;
    }
}

public interface IDragHandler
{
    void OnBeginDrag(Vector2 canvasPoint);
    void OnDrag(Vector2 canvasDelta);
    void OnEndDrag();
}

/// <summary>A vertical scroll view: the node's rectangle is the viewport, <see cref="content"/>
/// a child whose top lies at the viewport's top at position 1.</summary>
public sealed class ScrollView : Component, IDragHandler
{
    public Node content;
    public float contentHeight;
    /// <summary>How far one notch of the mouse wheel moves the content, in canvas pixels.</summary>
    public float wheelStep = 60f;
    float normalized = 1f;

    /// <summary>0 shows the bottom end of the content, 1 the top end.</summary>
    public float verticalNormalizedPosition
    {
        get => normalized;
        set { normalized = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    float Range => Math.Max(0, contentHeight - node.height);

    void Apply()
    {
        if (content == null || node == null) return;
        float top = (1 - node.pivot.Y) * node.height;
        var p = content.localPosition;
        content.pivot = new Vector2(content.pivot.X, 1);
        content.localPosition = new Vector3(p.X, top + (1 - normalized) * Range, p.Z);
    }

    protected override void OnEnable() => Apply();

    /// <summary>The content's height beyond the viewport's: how far it can move.</summary>
    public float ScrollRange => Range;

    /// <summary>Moves the content by that many canvas pixels: positive shows what lies further
    /// down. Nothing moves when it all fits.</summary>
    public void ScrollBy(float canvasPixels)
    {
        if (Range <= 0) return;
        verticalNormalizedPosition = normalized - canvasPixels / Range;
    }

    public void OnBeginDrag(Vector2 canvasPoint) { }

    public void OnDrag(Vector2 canvasDelta)
    {
        if (Range <= 0) return;
        // dragging up shows what lies further down
        verticalNormalizedPosition = normalized - canvasDelta.Y / Range;
    }

    public void OnEndDrag() { }
}

/// <summary>A label's own characters; a clone copies its template's into its own.</summary>
sealed class TextChars : IOwnedState
{
    char[] buffer = new char[16];
    int length;

    public ReadOnlySpan<char> Span => buffer.AsSpan(0, length);

    public void Set(ReadOnlySpan<char> s)
    {
        if (s.Length > buffer.Length) buffer = new char[Math.Max(s.Length, buffer.Length * 2)];
        s.CopyTo(buffer);
        length = s.Length;
    }

    public void CopyFrom(object template)
    {
        if (template is TextChars t) Set(t.Span);
        else length = 0;
    }
}
