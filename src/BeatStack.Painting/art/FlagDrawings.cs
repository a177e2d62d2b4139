/*
 * Registers the ranking's flags, and the small plus sign of the fever, with the painter under the
 * names the scene's pictures use. Painter's constructor calls AddTo once; the delegates run later,
 * when a picture is painted. Flags are laid out from FlagWidth and FlagHeight with simple shapes,
 * sharing Stripes for plain bands and Disc for filled circles, and they fill the canvas to its
 * edges.
 */
using BeatStack.Scene;
using SkiaSharp;
using static BeatStack.Scene.PlayScene;

namespace BeatStack.Painting;

/// <summary>The small flags of the play screen's ranking (<see cref="PlayScene"/>), drawn flat.</summary>
static class FlagDrawings
{
    internal static void AddTo(Painter p)
    {
        p.Add("FeverPlus", c => Paint.OutlinedText(c, "+", 18, 18, 34, Palette.White, outlineColor: Palette.ChocolateMilk, outline: 3.5f));
        p.Add("FlagKR", DrawKorea);
        p.Add("FlagUS", DrawUnitedStates);
        p.Add("FlagJP", c => { c.Clear(SKColors.White); Disc(c, FlagWidth / 2f, FlagHeight / 2f, FlagHeight * 0.3f, new SKColor(0xBC, 0x00, 0x2D)); });
        p.Add("FlagDE", c => Stripes(c, horizontal: true, SKColors.Black, new SKColor(0xDD, 0x00, 0x00), new SKColor(0xFF, 0xCE, 0x00)));
        p.Add("FlagFR", c => Stripes(c, horizontal: false, new SKColor(0x00, 0x23, 0x95), SKColors.White, new SKColor(0xED, 0x29, 0x39)));
        p.Add("FlagVN", c =>
        {
            c.Clear(new SKColor(0xDA, 0x25, 0x1D));
            using var star = Paint.StarPath(FlagWidth / 2f, FlagHeight / 2f + 1, FlagHeight * 0.3f, FlagHeight * 0.12f, roundness: 0);
            using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0x00) };
            c.DrawPath(star, paint);
        });
    }

    static void DrawKorea(SKCanvas c)
    {
        c.Clear(SKColors.White);
        var red = new SKColor(0xCD, 0x2E, 0x3A);
        var blue = new SKColor(0x00, 0x47, 0xA0);
        float cx = FlagWidth / 2f, cy = FlagHeight / 2f, r = FlagHeight / 4f;
        c.Save();
        // Turning the canvas by 33.7 degrees, the slope of a 3:2 diagonal, lets the emblem be
        // drawn as if it lay level. The restore below must come before the bars, which are placed
        // in unturned coordinates.
        c.RotateDegrees(33.7f, cx, cy);
        using (var p = new SKPaint { IsAntialias = true, Color = red })
            c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 180, 180, true, p);
        using (var p = new SKPaint { IsAntialias = true, Color = blue })
            c.DrawArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 0, 180, true, p);
        // Each small disc has half the big radius and reaches from the rim to the centre, so the
        // two bend the straight border between the half circles into an S.
        Disc(c, cx - r / 2, cy, r / 2, red);
        Disc(c, cx + r / 2, cy, r / 2, blue);
        c.Restore();
        // the four trigrams, drawn as plain bars on the diagonals
        using var bar = new SKPaint { IsAntialias = true, Color = SKColors.Black };
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            c.Save();
            float tx = cx + dx * FlagWidth * 0.33f, ty = cy + dy * FlagHeight * 0.32f;
            // Corners where dx and dy have the same sign turn by 123.7 degrees, the other two by
            // 56.3, so opposite corners match. The pivot is the group's own middle, so it stays in
            // place.
            c.RotateDegrees(dx * dy > 0 ? 33.7f + 90 : -33.7f + 90, tx, ty);
            for (int i = -1; i <= 1; i++)
                c.DrawRect(new SKRect(tx - 1 + i * 3 - 0.6f, ty - 5, tx - 1 + i * 3 + 1.4f, ty + 5), bar);
            c.Restore();
        }
    }

    static void DrawUnitedStates(SKCanvas c)
    {
        var red = new SKColor(0xB2, 0x22, 0x34);
        c.Clear(SKColors.White);
        // Only the seven even stripes are drawn (0, 2, up to 12); the six between them are the
        // white the canvas was cleared to.
        using (var p = new SKPaint { Color = red })
            for (int i = 0; i < 13; i += 2)
                c.DrawRect(new SKRect(0, i * FlagHeight / 13f, FlagWidth, (i + 1) * FlagHeight / 13f), p);
        using (var p = new SKPaint { Color = new SKColor(0x3C, 0x3B, 0x6E) })
            c.DrawRect(new SKRect(0, 0, FlagWidth * 0.4f, FlagHeight * 7 / 13f), p);
        using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White };
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
                c.DrawCircle(2.5f + col * 4.7f, 2.8f + row * 5.1f, 0.9f, dot);
    }

    static void Stripes(SKCanvas c, bool horizontal, params SKColor[] colours)
    {
        for (int i = 0; i < colours.Length; i++)
        {
            using var p = new SKPaint { Color = colours[i] };
            // Bands are equal shares in the order given: three colours end at 1/3, 2/3 and 1. Each
            // band starts at the fraction where the last one ended, so no gap opens.
            float a = i / (float)colours.Length, b = (i + 1) / (float)colours.Length;
            c.DrawRect(horizontal ? new SKRect(0, a * FlagHeight, FlagWidth, b * FlagHeight) : new SKRect(a * FlagWidth, 0, b * FlagWidth, FlagHeight), p);
        }
    }

    static void Disc(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        using var p = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawCircle(x, y, r, p);
    }
}
