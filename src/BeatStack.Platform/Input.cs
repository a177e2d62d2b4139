using System.Numerics;

namespace BeatStack.Platform;

public enum Key { None, Left, Right, Up, Down, F, D, J, K, Space, Enter, Escape, P, PageUp, PageDown, F1, Backspace }

/// <summary>A field that takes typed text. While it has the focus, typed characters and the
/// editing keys go to it alone, so letters do not also press the game's key buttons.</summary>
public interface ITextInput
{
    void OnText(string typed);
    /// <summary>Backspace, Enter or Escape.</summary>
    void OnKey(Key key);
}

/// <summary>Pointer and key events of the host, handled at the start of the next frame.</summary>
public sealed class InputQueue
{
    enum Kind { Down, Move, Up, Key, Press, Wheel, Text }
    struct Ev { public Kind kind; public Vector2 p; public Key key; public Button button; public float amount; public string text; }
    readonly Queue<Ev> events = new();
    IDragHandler drag;
    Vector2 last;

    /// <summary>Points are in canvas pixels, origin at the canvas centre, y up.</summary>
    public void PointerDown(Vector2 canvas) => Enqueue(new Ev { kind = Kind.Down, p = canvas });
    public void PointerMove(Vector2 canvas) => Enqueue(new Ev { kind = Kind.Move, p = canvas });
    public void PointerUp(Vector2 canvas) => Enqueue(new Ev { kind = Kind.Up, p = canvas });
    public void KeyDown(Key k) => Enqueue(new Ev { kind = Kind.Key, key = k });
    /// <summary>A press of that very button, as a recorded game plays its presses again.</summary>
    public void Press(Button b) => Enqueue(new Ev { kind = Kind.Press, button = b });
    /// <summary>A turn of the mouse wheel over a point: positive notches turn it away from the
    /// player, which shows what lies further up.</summary>
    public void Wheel(Vector2 canvas, float notches) => Enqueue(new Ev { kind = Kind.Wheel, p = canvas, amount = notches });
    /// <summary>Characters the player typed (as the keyboard layout gives them).</summary>
    public void Text(string typed)
    {
        if (!string.IsNullOrEmpty(typed)) Enqueue(new Ev { kind = Kind.Text, text = typed });
    }

    /// <summary>The field that takes typed text now, or null. Set on the frame thread.</summary>
    public ITextInput textFocus;

    void Enqueue(Ev e)
    {
        lock (events)
        {
            events.Enqueue(e);
            queued = events.Count;
        }
    }

    // read without the lock by the frame, which most often finds no event
    volatile int queued;

    internal void Process(World w)
    {
        while (queued > 0)
        {
            Ev e;
            lock (events)
            {
                if (events.Count == 0) { queued = 0; return; }
                e = events.Dequeue();
                queued = events.Count;
            }
            switch (e.kind)
            {
                case Kind.Down: Down(w, e.p); break;
                case Kind.Move:
                    if (drag != null) drag.OnDrag(e.p - last);
                    last = e.p;
                    break;
                case Kind.Up:
                    if (drag != null) { drag.OnDrag(e.p - last); drag.OnEndDrag(); drag = null; }
                    break;
                case Kind.Key:
                    if (textFocus != null)
                    {
                        // the field has the keyboard; letters arrive as text
                        if (e.key is Key.Backspace or Key.Enter or Key.Escape or Key.Up or Key.Down) textFocus.OnKey(e.key);
                    }
                    else PressKey(w, e.key);
                    break;
                case Kind.Text: textFocus?.OnText(e.text); break;
                case Kind.Press: Press(w, e.button); break;
                case Kind.Wheel: Wheel(w, e.p, e.amount); break;
            }
            w.FlushDestroy();
        }
    }

    void Down(World w, Vector2 canvas)
    {
        last = canvas;
        var hit = w.HitTest(w.CanvasToWorld(canvas));
        if (hit == null) return;
        Press(w, hit.GetComponent<Button>());
        // a press inside a scroll view may also drag it
        for (var n = hit; n != null; n = n.Parent)
        {
            var d = n.GetComponent<IDragHandler>();
            if (d != null && ((Component)d).isActiveAndEnabled) { drag = d; d.OnBeginDrag(canvas); break; }
        }
    }

    /// <summary>The wheel scrolls the scroll view under the pointer, or else the first one on the
    /// panel under it.</summary>
    static void Wheel(World w, Vector2 canvas, float notches)
    {
        var hit = w.HitTest(w.CanvasToWorld(canvas));
        if (hit == null) return;
        ScrollView view = null;
        for (var n = hit; n != null && view == null; n = n.Parent) view = Shown(n);
        view ??= FirstIn(hit);
        view?.ScrollBy(-notches * view.wheelStep);
    }

    static ScrollView Shown(Node n)
    {
        var v = n.GetComponent<ScrollView>();
        return v != null && v.isActiveAndEnabled ? v : null;
    }

    static ScrollView FirstIn(Node n)
    {
        if (!n.ActiveInHierarchy) return null;
        var v = Shown(n);
        if (v != null) return v;
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            v = FirstIn(kids[i]);
            if (v != null) return v;
        }
        return null;
    }

    internal static bool PressKey(World w, Key k) => Press(w, TopmostWithKey(w.root, k, out _));

    static bool Press(World w, Button b)
    {
        if (b == null || !b.Press()) return false;
        w.recorder?.Pressed(b);
        return true;
    }

    /// <summary>The topmost shown button with that key. Space and Enter press the main button
    /// of the panel in front only: a panel without one (the tip jar, the ranking) keeps them from
    /// the lobby's start button behind it.</summary>
    static Button TopmostWithKey(Node n, Key k, out bool stopped)
    {
        stopped = false;
        if (!n.ActiveInHierarchy) return null;
        var kids = n.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var b = TopmostWithKey(kids[i], k, out stopped);
            if (b != null || stopped) return b;
            if (kids[i].blocksInput && kids[i].ActiveInHierarchy && (k == Key.Space || k == Key.Enter))
            {
                stopped = true;
                return null;
            }
        }
        foreach (var c in n.components)
            if (c is Button btn && btn.isActiveAndEnabled && btn.interactable && Array.IndexOf(btn.keys, k) >= 0)
                return btn;
        return null;
    }
}
