using BeatStack.Scene;
using SkiaSharp;
using static BeatStack.Scene.ScreensArt;

namespace BeatStack.Painting;

/// <summary>The drawings of the screens around the play (<see cref="ScreensArt"/>): the feedback
/// card, menu buttons, small step buttons, switches and the cards of the menus.</summary>
static class ScreensDrawings
{
    internal static void AddTo(Painter p)
    {
        p.Add("toast", (c, a) => Toast(c, (int)a[0]));
        p.Add("menu_pill", (c, a) => Pill(c, ((Colour)a[0]).Sk()));
        p.Add("StepPlus", c => Step(c, true));
        p.Add("StepMinus", c => Step(c, false));
        p.Add("SwitchOn", c => Switch(c, true));
        p.Add("SwitchOff", c => Switch(c, false));
        p.Add("Focus", Focus);
    }

    /// <summary>The feedback card: chocolate with a coloured rim for good news and problems.</summary>
    static void Toast(SKCanvas c, int kind)
    {
        var rim = kind switch { 1 => Palette.Mint, 2 => Palette.Strawberry, _ => Palette.CookieLight };
        var box = new SKRect(6, 6, ToastW - 8, ToastH - 10);
        Paint.RoundRect(c, box, box.Height / 2, Palette.Chocolate, outline: 5, outlineColor: rim,
            shader: Paint.Vertical(box, Paint.Lighter(Palette.Chocolate, 0.12f), Palette.Chocolate));
        // a dot of the rim's colour at the left end says which kind at a glance
        Paint.Circle(c, box.Left + 42, box.MidY, 14, rim, outline: 0, shadow: false);
    }

    /// <summary>A menu button without a word (the word is a label over it), in a candy colour.</summary>
    static void Pill(SKCanvas c, SKColor color)
    {
        var lip = Paint.Darker(color, 0.28f);
        var edge = Paint.Darker(color, 0.5f);
        Paint.RoundRect(c, new SKRect(4, 12, PillW - 6, PillH - 4), 38, lip, outline: 5, outlineColor: edge);
        var face = new SKRect(4, 4, PillW - 6, PillH - 14);
        Paint.RoundRect(c, face, 38, color, outline: 5, outlineColor: edge, shadow: false,
            shader: Paint.Linear(0, face.Top, 0, face.Bottom, Paint.Lighter(color, 0.35f), color));
        using var clip = Paint.RoundRectPath(Paint.Inset(face, 5), 33);
        Paint.Gloss(c, clip, new SKRect(face.Left + 14, face.Top - 20, face.Right - 14, face.MidY - 2), 0.45f);
    }

    /// <summary>A round step button with a minus or a plus.</summary>
    static void Step(SKCanvas c, bool plus)
    {
        float cx = StepSize / 2f, cy = StepSize / 2f - 2, r = StepSize / 2f - 6;
        var fill = Palette.Cookie;
        Paint.Circle(c, cx, cy, r, fill, outline: 4, outlineColor: Palette.ChocolateMilk,
            shader: Paint.Radial(cx - 8, cy - 10, r * 1.5f, Paint.Lighter(fill, 0.4f), fill));
        Paint.RoundRect(c, new SKRect(cx - 16, cy - 4, cx + 16, cy + 4), 4, Palette.White, outline: 2.5f, outlineColor: Palette.Chocolate, shadow: false);
        if (plus) Paint.RoundRect(c, new SKRect(cx - 4, cy - 16, cx + 4, cy + 16), 4, Palette.White, outline: 2.5f, outlineColor: Palette.Chocolate, shadow: false);
    }

    /// <summary>An on/off switch.</summary>
    static void Switch(SKCanvas c, bool on)
    {
        var box = new SKRect(4, 4, SwitchW - 6, SwitchH - 8);
        var fill = on ? Palette.Mint : new SKColor(0xC9, 0xB8, 0xA6);
        Paint.RoundRect(c, box, box.Height / 2, fill, outline: 4, outlineColor: Paint.Darker(fill, 0.45f), shadow: false);
        float r = box.Height / 2 - 6;
        float kx = on ? box.Right - r - 6 : box.Left + r + 6;
        Paint.Circle(c, kx, box.MidY, r, Palette.White, outline: 3, outlineColor: Paint.Darker(fill, 0.45f), shadow: false);
    }

    /// <summary>The highlight around the row that the keys or a gamepad have chosen.</summary>
    static void Focus(SKCanvas c)
    {
        var box = new SKRect(4, 4, 196, 76);
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Palette.Orange };
        c.DrawRoundRect(box, 30, 30, p);
        using var f = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.Lemon, 0.18f) };
        c.DrawRoundRect(box, 30, 30, f);
    }
}
