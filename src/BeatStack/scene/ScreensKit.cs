using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>Builders the menus share: a worded candy button, a key-only button, the focus that
/// the keys and a gamepad move, and a full-canvas panel that dims what lies beneath.</summary>
static class ScreensKit
{
    public static readonly Color Ink = Color.Hex("#4A2A12");
    public static readonly Color InkSoft = Color.Hex("#7A4A28");
    public static readonly Color OnCandy = Color.white;

    public static Color Of(Colour c) => c.ToColor();

    /// <summary>The colour toward black by <paramref name="amount"/> (0 to 1), as the art darkens its edges.</summary>
    public static Colour Darker(Colour c, float amount) =>
        new((byte)(c.R * (1 - amount)), (byte)(c.G * (1 - amount)), (byte)(c.B * (1 - amount)), c.A);

    /// <summary>A candy button w × h at (x, y) with a word on it.</summary>
    public static Node Button(string name, Node parent, string word, Colour colour, float x, float y, float w, float h,
        Action onClick, out Text label, params Key[] keys)
    {
        var n = SceneKit.Picture(name, parent, ScreensArt.Pill(colour), x, y, w, h);
        var b = n.AddComponent<Button>();
        b.onClick = onClick;
        b.keys = keys;
        label = SceneKit.Label("Word", n, word, 0, h * 0.06f, w - 40, Math.Min(40, h * 0.42f), OnCandy,
            Of(Darker(colour, 0.5f)), 3);
        return n;
    }

    public static Node Button(string name, Node parent, string word, Colour colour, float x, float y, float w, float h,
        Action onClick, params Key[] keys) => Button(name, parent, word, colour, x, y, w, h, onClick, out _, keys);

    /// <summary>A button that only keys press: it has no rectangle to take a pointer.</summary>
    public static Button KeyOnly(string name, Node parent, Action onClick, params Key[] keys)
    {
        var b = new Node(name, parent).AddComponent<Button>();
        b.onClick = onClick;
        b.keys = keys;
        return b;
    }

    /// <summary>The focus of a panel, with its highlight under the items and the keys that move it:
    /// Up and Down, Enter and Space, Left and Right.</summary>
    public static MenuFocus Focus(Node panel, Node itemsParent)
    {
        var focus = panel.AddComponent<MenuFocus>();
        focus.highlight = SceneKit.Picture("Focus", itemsParent, ScreensArt.Focus, 0, 0);
        KeyOnly("Up", panel, () => focus.Move(-1), Key.Up);
        KeyOnly("Down", panel, () => focus.Move(1), Key.Down);
        KeyOnly("Choose", panel, focus.Press, Key.Space, Key.Enter);
        KeyOnly("Less", panel, focus.Left, Key.Left);
        KeyOnly("More", panel, focus.Right, Key.Right);
        return focus;
    }

    /// <summary>A full-canvas panel that dims what lies beneath and takes every press.</summary>
    public static Node Panel(string name, Node parent, float dim = 0.75f)
    {
        var root = new Node(name, parent) { blocksInput = true };
        root.SetRect(Layout.CanvasWidth, Layout.CanvasHeight);
        var shade = root.AddComponent<Image>();
        shade.sprite = PlayArt.Dim;
        shade.color = Color.white.WithAlpha(dim);
        return root;
    }

    public static Text Title(Node parent, string text, float y, float w = 500, float size = 56) =>
        SceneKit.Label("Title", parent, text, 0, y, w, size, Of(Palette.ChocolateMilk), Of(Palette.Cream), 3);
}
