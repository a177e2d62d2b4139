using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>Small builders the screen areas share: a picture and a text label on a node of their own.</summary>
static class SceneKit
{
    public const string Font = "NanumSquareRoundB.ttf";

    /// <summary>A picture at (x, y) of the parent, sized to the sprite unless a size is given.</summary>
    public static Node Picture(string name, Node parent, Sprite sprite, float x, float y, float w = 0, float h = 0)
    {
        var n = new Node(name, parent) { localPosition = new Vector3(x, y, 0) };
        n.SetRect(w > 0 ? w : sprite.width, h > 0 ? h : sprite.height);
        n.AddComponent<Image>().sprite = sprite;
        return n;
    }

    /// <summary>A label w wide and one line of <paramref name="size"/> high, centred on (x, y).</summary>
    public static Text Label(string name, Node parent, string text, float x, float y, float w, float size, Color color,
        Color? outline = null, float outlineWidth = 0)
    {
        var n = new Node(name, parent) { localPosition = new Vector3(x, y, 0) };
        n.SetRect(w, size * 1.4f);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.font = Font;
        t.fontSize = size;
        t.color = color;
        if (outline is Color o)
        {
            t.outlineColor = o;
            t.outlineWidth = outlineWidth;
        }
        return t;
    }

    /// <summary>A picture at (x, y) that runs <paramref name="onClick"/> when pressed, or when one of
    /// <paramref name="keys"/> is pressed while it is the topmost shown button that lists it.</summary>
    public static Node ButtonNode(string name, Node parent, Sprite sprite, float x, float y, Action onClick, params Key[] keys)
    {
        var n = Picture(name, parent, sprite, x, y);
        var b = n.AddComponent<Button>();
        b.onClick = onClick;
        b.keys = keys;
        return n;
    }

    /// <summary>A press glow behind a button, hidden until the button is pressed.</summary>
    public static Node PressEffect(string name, Node parent, float x, float y, float w, float h)
    {
        var n = Picture(name, parent, LobbyArt.PressRing, x, y, w, h);
        n.SetActive(false);
        return n;
    }
}
