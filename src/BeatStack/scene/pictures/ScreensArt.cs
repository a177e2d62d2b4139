using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The pictures of the screens around the play: the feedback card, menu buttons,
/// small step buttons, switches and the cards of the menus.</summary>
public static class ScreensArt
{
    public const int ToastW = 660, ToastH = 104;
    public const int PillW = 420, PillH = 96;
    public const int StepSize = 72;
    public const int SwitchW = 120, SwitchH = 64;

    /// <summary>The feedback card: chocolate with a coloured rim for good news and problems.</summary>
    public static Sprite Toast(int kind) => Pictures.Sprite("Toast" + kind, ToastW, ToastH, "toast", kind);

    /// <summary>A menu button without a word (the word is a label over it), in a candy colour.</summary>
    public static Sprite Pill(Colour color) => Pictures.Sprite("Pill" + color, PillW, PillH, "menu_pill", color);

    /// <summary>A round step button with a minus or a plus.</summary>
    public static Sprite Step(bool plus) => Pictures.Sprite(plus ? "StepPlus" : "StepMinus", StepSize, StepSize);

    /// <summary>An on/off switch.</summary>
    public static Sprite Switch(bool on) => Pictures.Sprite(on ? "SwitchOn" : "SwitchOff", SwitchW, SwitchH);

    /// <summary>The highlight around the row that the keys or a gamepad have chosen.</summary>
    public static Sprite Focus => Pictures.Sprite("Focus", 200, 80);
}
