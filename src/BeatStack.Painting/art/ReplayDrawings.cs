using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>The drawings of watching a recorded game (<see cref="ReplayArt"/>): the lobby's small
/// "watch" pill, the banner's tag and the strip under its key hints.</summary>
static class ReplayDrawings
{
    internal static void AddTo(Painter p)
    {
        p.Add("watch_button", (c, a) => DrawWatch(c, LobbyDrawings.Word(a, "Watch")));
        p.Add("replay_tag", DrawTag);
        p.Add("replay_hint", DrawStrip);
    }

    /// <summary>A mint pill with a play triangle and "Watch".</summary>
    static void DrawWatch(SKCanvas c, string word)
    {
        var fill = Palette.Mint;
        var dark = Paint.Darker(fill, 0.4f);
        var face = new SKRect(5, 4, 165, 64);
        Paint.RoundRect(c, new SKRect(face.Left, face.Top + 6, face.Right, face.Bottom + 6), 30, Paint.Darker(fill, 0.2f), 5, dark);
        Paint.RoundRect(c, face, 30, fill, 5, dark, shadow: false, shader: Paint.Vertical(face, Paint.Lighter(fill, 0.3f), fill));
        using (var play = Paint.SoftPolygon(new[] { new SKPoint(28, 20), new SKPoint(52, 34), new SKPoint(28, 48) }, 0.15f))
            Paint.FillPath(c, play, Palette.White, 3, dark, shadow: false);
        float size = Paint.FitSize(word, 96, 30);
        Paint.OutlinedText(c, word, 108, 34, size, Palette.White, dark, 4, shadow: false);
    }

    /// <summary>A strawberry ribbon that reads as a label, not a button: flat, no lip.</summary>
    static void DrawTag(SKCanvas c)
    {
        var box = new SKRect(4, 4, 226, 52);
        Paint.RoundRect(c, box, 16, Palette.Strawberry, 5, Paint.Darker(Palette.Strawberry, 0.4f));
    }

    static void DrawStrip(SKCanvas c)
    {
        Paint.RoundRect(c, new SKRect(2, 2, 558, 58), 28, new SKColor(0x2B, 0x1A, 0x0E, 0xC8), 0, shadow: false);
    }
}
