using BeatStack.Platform;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// A gamepad as keys of the game. Lanes: the left shoulder and trigger, the D-pad's left and the
/// left face button play the left lane; the right ones the right lane. Menus: the D-pad's up and
/// down move the highlight, the bottom face button chooses (Enter), the top face button and Back
/// go back (Escape). Start pauses and resumes (Escape, as on the keyboard). The D-pad's left and
/// right also step a highlighted value, as the arrow keys do.
/// </summary>
public static class GamepadInput
{
    public const int Pads = 4;

    static readonly (GamepadButton button, Key key)[] Map =
    {
        (GamepadButton.LeftTrigger1, Key.Left), (GamepadButton.LeftTrigger2, Key.Left),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.RightFaceLeft, Key.Left),
        (GamepadButton.RightTrigger1, Key.Right), (GamepadButton.RightTrigger2, Key.Right),
        (GamepadButton.LeftFaceRight, Key.Right), (GamepadButton.RightFaceRight, Key.Right),
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.RightFaceUp, Key.Escape), (GamepadButton.MiddleLeft, Key.Escape),
        (GamepadButton.MiddleRight, Key.Escape),
    };

    /// <summary>The game's key for a gamepad button, or <see cref="Key.None"/>.</summary>
    public static Key KeyFor(GamepadButton b)
    {
        foreach (var (button, key) in Map)
            if (button == b) return key;
        return Key.None;
    }

    /// <summary>The presses since the last read of the window's events on every connected
    /// gamepad, each as its key, into <paramref name="keys"/>; gives how many.</summary>
    public static int Read(Span<Key> keys)
    {
        int n = 0;
        for (int pad = 0; pad < Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (button, key) in Map)
                if (n < keys.Length && Raylib.IsGamepadButtonPressed(pad, button)) keys[n++] = key;
        }
        return n;
    }
}
