using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// The window's keys and left button, read at every poll of the window's events (about a thousand
/// a second between frames) rather than once a frame. A key is taken from the library's queue of
/// presses, so one pressed and released between two polls still counts. The host's own keys
/// (volume, offset, full screen) look at what was pressed since the last frame drawn.
/// </summary>
public static class PolledInput
{
    static readonly bool[] pressed = new bool[512];
    // when each key (and the button) first went down since the last frame, in stopwatch ticks
    static readonly long[] pressedAt = new long[512];
    static long mouseAt;
    static long frameAt;
    static readonly KeyboardKey[] fresh = new KeyboardKey[32];
    static int freshCount;
    static bool mousePressed;

    /// <summary>The left button went down in the last poll.</summary>
    public static bool MouseDownNow { get; private set; }

    /// <summary>The keys that went down in the last poll.</summary>
    public static ReadOnlySpan<KeyboardKey> KeysNow => fresh.AsSpan(0, freshCount);

    /// <summary>Reads the poll just made (by <see cref="Raylib.PollInputEvents"/> or the end of a frame).</summary>
    public static void Read()
    {
        freshCount = 0;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k <= 0 || k >= pressed.Length) continue;
            if (!pressed[k]) pressedAt[k] = now;
            pressed[k] = true;
            if (freshCount < fresh.Length) fresh[freshCount++] = (KeyboardKey)k;
        }
        MouseDownNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (MouseDownNow && !mousePressed) mouseAt = now;
        mousePressed |= MouseDownNow;
    }

    /// <summary>The key went down in some poll since the last <see cref="FrameDone"/>.</summary>
    public static bool Pressed(KeyboardKey k) => (int)k > 0 && (int)k < pressed.Length && pressed[(int)k];

    /// <summary>The left button went down in some poll since the last <see cref="FrameDone"/>.</summary>
    public static bool MousePressed => mousePressed;

    /// <summary>A press that comes from elsewhere than the window's events (a test's player), at
    /// that moment in stopwatch ticks; the next frame sees it as one of its own.</summary>
    public static void Press(KeyboardKey k, long at)
    {
        if ((int)k <= 0 || (int)k >= pressed.Length || pressed[(int)k]) return;
        pressed[(int)k] = true;
        pressedAt[(int)k] = at;
    }

    /// <summary>The frame that looks at the keys began at this moment (stopwatch ticks).</summary>
    public static void FrameStarts(long at) => frameAt = at;

    /// <summary>How long before the frame's start the key first went down since the last frame,
    /// in seconds; -1 when it did not.</summary>
    public static double SecondsAgo(KeyboardKey k) => Pressed(k) ? Ago(pressedAt[(int)k]) : -1;

    /// <summary>As <see cref="SecondsAgo"/>, for the left button.</summary>
    public static double MouseSecondsAgo => mousePressed ? Ago(mouseAt) : -1;

    static double Ago(long at) => Math.Max(0, (frameAt - at) / (double)System.Diagnostics.Stopwatch.Frequency);

    /// <summary>The frame has looked at its keys: the next one starts afresh.</summary>
    public static void FrameDone()
    {
        Array.Clear(pressed);
        mousePressed = false;
    }
}
