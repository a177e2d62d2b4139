namespace BeatStack.Desktop;

/// <summary>
/// What the window's state does to the game: a window that loses the focus or is minimised
/// pauses a running game, as the pause button does, since the player can no longer tap it.
/// Nothing resumes the game but the player, from the resume panel.
/// </summary>
public sealed class WindowGuard
{
    bool everFocused;

    /// <summary>Called every frame with the window's state; true when it paused the game.</summary>
    public bool Update(bool focused, bool minimised)
    {
        // A virtual screen without a window manager never gives the focus; only a focus that
        // was had and then lost counts, so such a window plays on.
        if (focused) everFocused = true;
        bool away = minimised || (everFocused && !focused);
        // held, not only at the moment of leaving: a game that starts while the window is away
        // (the lobby's start waits two seconds) pauses too
        if (!away) return false;
        var game = Game.inst;
        var ui = UI.inst;
        if (game == null || ui == null || !game.isPlay || ui.pause) return false;
        // pressed as the pause key, so the game's record holds the pause like any other press
        return ui.world.PressKeyNow(BeatStack.Platform.Key.Escape);
    }

    /// <summary>A window size that the display can show: the asked size, scaled down keeping its
    /// shape when it is larger than the display, and never below the window's minimum size.
    /// A display that reports no size leaves the size as asked.</summary>
    public static (int w, int h) Fit(int w, int h, int displayW, int displayH)
    {
        if (displayW <= 0 || displayH <= 0 || (w <= displayW && h <= displayH)) return (w, h);
        double s = Math.Min((double)displayW / w, (double)displayH / h);
        return (Math.Max(Options.MinWidth, (int)(w * s)), Math.Max(Options.MinHeight, (int)(h * s)));
    }

    /// <summary>The size the window opens at, before the display's size is known: small enough for
    /// any display, so a huge size never allocates its pixels even for a moment.</summary>
    public static (int w, int h) FirstSize(int w, int h) => Fit(w, h, 1024, 1024);
}
