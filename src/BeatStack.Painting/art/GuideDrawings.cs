using BeatStack.Scene;
using SkiaSharp;
using static BeatStack.Scene.GuideArt;

namespace BeatStack.Painting;

/// <summary>
/// The drawings that guide a new player (<see cref="GuideArt"/>): the count into a game, the key
/// cards of the two halves, and the mark of the player's own row in the ranking.
/// </summary>
static class GuideDrawings
{
    internal static void AddTo(Painter p)
    {
        foreach (var (word, color, maxSize) in Count)
            p.Add("Count" + word, (c, a) => DrawCountWord(c, LobbyDrawings.Word(a, word), color, maxSize));
        p.Add(HalfDivider, RankRowMine);
        p.Add("HintLeft", (c, a) => DrawHint(c, Palette.LeftLane, "F", "D", -1, LobbyDrawings.Word(a, "TAP LEFT")));
        p.Add("HintRight", (c, a) => DrawHint(c, Palette.RightLane, "J", "K", +1, LobbyDrawings.Word(a, "TAP RIGHT")));
    }

    // ------------------------------------------------------------------ the count

    /// <summary>READY, 3, 2, 1 and GO!, each in its own candy colour.</summary>
    static readonly (string word, SKColor color, float maxSize)[] Count =
    {
        ("READY", Palette.Orange, 96),
        ("3", Palette.Strawberry, 170),
        ("2", Palette.Lemon, 170),
        ("1", Palette.Mint, 170),
        ("GO!", Palette.Great, 150),
    };

    // a count word is painted with the word it is given (another language's), else its own
    static void DrawCountWord(SKCanvas c, string word, SKColor color, float maxSize)
    {
        float size = Paint.FitSize(word, CountWidth - 70, maxSize);
        // every edge (the lemon's a deep caramel) is dark enough to stand 4.5:1 against the day's sky
        var edge = color == Palette.Lemon ? new SKColor(0x6A, 0x33, 0x06) : Paint.Darker(color, 0.62f);
        Paint.GlowEllipse(c, new SKRect(20, 20, CountWidth - 20, CountHeight - 16), Paint.Lighter(color, 0.4f), 0.35f);
        Paint.OutlinedText(c, word, CountWidth / 2f, CountHeight / 2f - 4, size, color, outlineColor: edge, outline: 8,
            shader: Paint.Linear(0, CountHeight / 2f - size * 0.4f, 0, CountHeight / 2f + size * 0.4f,
                Paint.Lighter(color, 0.35f), color, Paint.Darker(color, 0.08f)),
            gloss: true, letterSpacing: 3, rim: 5, rimColor: Palette.White);
    }

    // ------------------------------------------------------------------ key cards

    // the key cards: the keys of a half (F, D and the left arrow; J, K and the right arrow) over
    // the caption they are given

    static void DrawHint(SKCanvas c, SKColor lane, string a, string b, int arrow, string caption)
    {
        var card = new SKRect(6, 6, HintWidth - 10, HintHeight - 10);
        Paint.RoundRect(c, card, 30, Palette.Cream, 5, Paint.Darker(lane, 0.3f),
            shader: Paint.Linear(0, card.Top, 0, card.Bottom, Palette.White, Palette.Cream));
        const float cap = 66, gap = 14, capsTop = 20;
        float x = card.MidX - (3 * cap + 2 * gap) / 2;
        KeyCap(c, new SKRect(x, capsTop, x + cap, capsTop + cap), lane, a, 0);
        x += cap + gap;
        KeyCap(c, new SKRect(x, capsTop, x + cap, capsTop + cap), lane, b, 0);
        x += cap + gap;
        KeyCap(c, new SKRect(x, capsTop, x + cap, capsTop + cap), lane, null, arrow);
        float size = Paint.FitSize(caption, card.Width - 40, 26);
        Paint.OutlinedText(c, caption, card.MidX, card.Bottom - 24, size, Paint.Darker(lane, 0.35f),
            outlineColor: Palette.White, outline: 3, shadow: false, letterSpacing: 2);
    }

    /// <summary>A keyboard key with a letter, or an arrow pointing left (-1) or right (+1).</summary>
    static void KeyCap(SKCanvas c, SKRect r, SKColor lane, string letter, int arrow)
    {
        var dark = Paint.Darker(lane, 0.4f);
        var under = new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom);
        Paint.RoundRect(c, under, 14, Paint.Darker(lane, 0.15f), 4, dark, shadow: false);
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - 6);
        Paint.RoundRect(c, face, 14, lane, 4, dark, shadow: false,
            shader: Paint.Linear(0, face.Top, 0, face.Bottom, Paint.Lighter(lane, 0.35f), lane));
        if (letter != null)
        {
            Paint.OutlinedText(c, letter, face.MidX, face.MidY, 40, Palette.White, outlineColor: dark, outline: 3.5f, shadow: false);
            return;
        }
        // drawn as a path: the font need not have the arrow glyphs
        float cx = face.MidX, cy = face.MidY, w = face.Width * 0.28f, h = face.Height * 0.24f;
        var tip = new SKPoint(cx + arrow * w, cy);
        var corners = new[]
        {
            tip,
            new SKPoint(cx + arrow * (w - h * 1.1f), cy - h),
            new SKPoint(cx + arrow * (w - h * 1.1f), cy - h * 0.4f),
            new SKPoint(cx - arrow * w, cy - h * 0.4f),
            new SKPoint(cx - arrow * w, cy + h * 0.4f),
            new SKPoint(cx + arrow * (w - h * 1.1f), cy + h * 0.4f),
            new SKPoint(cx + arrow * (w - h * 1.1f), cy + h),
        };
        using var path = Paint.SoftPolygon(corners, 0.08f);
        Paint.FillPath(c, path, Palette.White, 3.5f, dark, shadow: false);
    }

    /// <summary>A dashed white line down the middle, where the two halves meet.</summary>
    static readonly Drawing HalfDivider = new("HalfDivider", c =>
    {
        using var p = new SKPaint { IsAntialias = true, Color = Palette.White, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round };
        for (float y = 10; y < 390; y += 36) c.DrawLine(6, y, 6, y + 18, p);
    });

    // ------------------------------------------------------------------ ranking marks

    /// <summary>The player's own row: a lemon row with a strawberry rim, over the plain one.</summary>
    static readonly Drawing RankRowMine = new("RankRowMine", c =>
    {
        var box = new SKRect(3, 3, 594, 84);
        Paint.RoundRect(c, box, 30, Paint.Lighter(Palette.Lemon, 0.55f), 6, Palette.Strawberry,
            shader: Paint.Linear(0, box.Top, 0, box.Bottom, Paint.Lighter(Palette.Lemon, 0.75f), Paint.Lighter(Palette.Lemon, 0.35f)));
        Paint.Circle(c, 48, 43, 30, Paint.Lighter(Palette.Strawberry, 0.55f), 3, Paint.Darker(Palette.Strawberry, 0.15f), shadow: false);
    });
}
