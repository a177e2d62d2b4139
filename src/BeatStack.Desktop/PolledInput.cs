using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// The window's keys and left button, read at every poll of the window's events (about a thousand
/// a second between frames) rather than once a frame. A key is taken from the library's queue of
/// presses, so one pressed and released between two polls still counts. The host's own keys
/// (volume, offset, full screen) look at what was pressed since the last frame drawn.
/// </summary>
static class PolledInput
{
    static readonly bool[] pressed = new bool[512];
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
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k <= 0 || k >= pressed.Length) continue;
            pressed[k] = true;
            if (freshCount < fresh.Length) fresh[freshCount++] = (KeyboardKey)k;
        }
        MouseDownNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
        mousePressed |= MouseDownNow;
    }

    /// <summary>The key went down in some poll since the last <see cref="FrameDone"/>.</summary>
    public static bool Pressed(KeyboardKey k) => (int)k > 0 && (int)k < pressed.Length && pressed[(int)k];

    /// <summary>The left button went down in some poll since the last <see cref="FrameDone"/>.</summary>
    public static bool MousePressed => mousePressed;

    /// <summary>The frame has looked at its keys: the next one starts afresh.</summary>
    public static void FrameDone()
    {
        Array.Clear(pressed);
        mousePressed = false;
    }
}
