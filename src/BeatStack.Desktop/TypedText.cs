using BeatStack.Platform;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>Passes the characters typed this frame (as the keyboard layout made them) and
/// Backspace, held down to repeat, to the game's input.</summary>
static class TypedText
{
    public static void Poll(InputQueue input)
    {
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 0x20 || ch > 0x10FFFF || (ch >= 0xD800 && ch <= 0xDFFF)) continue;
            input.Text(char.ConvertFromUtf32(ch));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            input.KeyDown(Key.Backspace);
    }
}
