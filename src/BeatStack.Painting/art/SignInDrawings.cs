/*
 * Paints the sign-in dialog's card, name field and two buttons in code. AddTo registers one
 * callback per picture name, and the callbacks draw on whatever canvas they are handed, taking
 * their sizes from SignInArt. The two buttons share Pill and differ only in fill colour and label.
 */
using BeatStack.Scene;
using SkiaSharp;
using static BeatStack.Scene.SignInArt;

namespace BeatStack.Painting;

/// <summary>The drawings of the sign-in dialog (<see cref="SignInArt"/>): its card, the name
/// field and two buttons.</summary>
static class SignInDrawings
{
    internal static void AddTo(Painter p)
    {
        p.Add("sign_in_card", DrawCard);
        p.Add("sign_in_field", DrawField);
        p.Add("sign_in_confirm", (c, a) => Pill(c, Palette.SignInBlue, LobbyDrawings.Word(a, "Sign in")));
        p.Add("sign_in_cancel", (c, a) => Pill(c, Palette.Bad, LobbyDrawings.Word(a, "Cancel")));
    }

    static void DrawCard(SKCanvas c)
    {
        var box = new SKRect(8, 8, CardW - 14, CardH - 16);
        var edge = Paint.Darker(Palette.CreamDeep, 0.3f);
        Paint.RoundRect(c, box, 44, Palette.Cream, 6, edge,
            shader: Paint.Vertical(box, Palette.Cream, Paint.Mix(Palette.Cream, Palette.CreamDeep, 0.6f)));
        // a blue band behind the title, the sign-in button's colour
        using var clip = Paint.RoundRectPath(Paint.Inset(box, 6), 38);
        // The blue band and its lighter strip are plain rectangles, so the clip gives them the
        // card's round corners. The clip path is inset by 6 and its radius is 44 - 6 = 38, which
        // keeps both curves parallel.
        c.Save();
        c.ClipPath(clip, antialias: true);
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(0x5A, 0x8C, 0xE6) })
            c.DrawRect(new SKRect(box.Left, box.Top, box.Right, box.Top + 110), p);
        using (var p = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.White, 0.25f) })
            c.DrawRect(new SKRect(box.Left, box.Top, box.Right, box.Top + 40), p);
        c.Restore();
    }

    static void DrawField(SKCanvas c)
    {
        var box = new SKRect(4, 4, FieldW - 8, FieldH - 10);
        Paint.RoundRect(c, box, 26, Palette.White, 5, Paint.Darker(Palette.CreamDeep, 0.35f), shadow: false);
        using var p = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.CreamDeep, 0.8f) };
        c.DrawRect(new SKRect(box.Left + 18, box.Top + 8, box.Right - 18, box.Top + 16), p);
    }

    static void Pill(SKCanvas c, SKColor fill, string label)
    {
        var face = new SKRect(6, 5, ButtonW - 10, ButtonH - 18);
        var dark = Paint.Darker(fill, 0.35f);
        // This darker copy sits 7 lower and is painted first, so only a lip shows below the face.
        Paint.RoundRect(c, new SKRect(face.Left, face.Top + 7, face.Right, face.Bottom + 7), face.Height / 2, Paint.Darker(fill, 0.2f), 6, dark);
        Paint.RoundRect(c, face, face.Height / 2, fill, 6, dark, shadow: false,
            shader: Paint.Linear(0, face.Top, 0, face.Bottom, Paint.Lighter(fill, 0.3f), fill));
        using (var path = Paint.RoundRectPath(Paint.Inset(face, 3), face.Height / 2 - 3))
            Paint.Gloss(c, path, new SKRect(face.Left + 30, face.Top - 20, face.Right - 30, face.MidY), 0.5f);
        // Taking 50 off the width leaves 25 free on both sides of the label.
        float size = Paint.FitSize(label, face.Width - 50, 42);
        // The outline scales with the text, about 5 at size 42, and stays at 3 for sizes below 25.
        Paint.OutlinedText(c, label, face.MidX, face.MidY + 1, size, Palette.White, Paint.Darker(fill, 0.5f), Math.Max(3, size * 0.12f), shadow: false);
    }
}
