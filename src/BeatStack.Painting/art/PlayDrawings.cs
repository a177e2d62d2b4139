using System.Collections.Concurrent;
using BeatStack.Scene;
using SkiaSharp;
using static BeatStack.Scene.PlayArt;

namespace BeatStack.Painting;

/// <summary>
/// The drawings of the play screen (<see cref="PlayArt"/>); sizes are in canvas pixels. Pictures
/// meant to be coloured by the scene (glows, bars, bursts) are drawn in white.
/// </summary>
static class PlayDrawings
{
    internal static void AddTo(Painter p)
    {
        p.Add("FailedBanner", (c, a) => DrawFailedBanner(c, LobbyDrawings.Word(a, "FAILED")));
        p.Add(NoteLeft, NoteRight, NoteLeftBreak, NoteRightBreak, CenterMark, StartMark, GuideBar, LaneLight, HitMiss, HitBad, HitGood, HitGreat, HitPerfect, HitBurst, Sparkle, GaugeBack, GaugeFill, GaugeMarker, FeverBanner, ComboLabel, PauseButton, PlayButton, PanelCard, PressGlow, Dim);
        p.Add("digit", (c, a) => DrawDigit(c, (string)a[0], (string)a[1], (int)a[2]));
        p.Add("button_wide", (c, a) => DrawButtonWide(c, (string)a[0], ((Colour)a[1]).Sk()));
    }

    // ------------------------------------------------------------------ notes

    static readonly Drawing NoteLeft = new("NoteLeft", c => Note(c, Palette.LeftLane, 7));
    static readonly Drawing NoteRight = new("NoteRight", c => Note(c, Palette.RightLane, 11));
    static readonly Drawing NoteLeftBreak = new("NoteLeftBreak", c => NoteBroken(c, Palette.LeftLane, 7));
    static readonly Drawing NoteRightBreak = new("NoteRightBreak", c => NoteBroken(c, Palette.RightLane, 11));

    /// <summary>A round cookie dipped in candy glaze of the lane's flavour, with sprinkles and a shine.</summary>
    static void Note(SKCanvas c, SKColor glaze, int seed) => DrawNote(c, glaze, seed, 47, 45, 44, shadow: true);

    static void DrawNote(SKCanvas c, SKColor glaze, int seed, float cx, float cy, float r, bool shadow)
    {
        // Cookie rim.
        Paint.Circle(c, cx, cy, r, Palette.Cookie, outline: 5, outlineColor: Palette.ChocolateMilk, shadow: shadow,
            shader: Paint.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.3f, Palette.CookieLight, Palette.Cookie, Palette.CookieDark));

        // Glaze: a wobbly puddle a little smaller than the cookie.
        float gr = r * 0.80f;
        using (var glazePath = Paint.BlobPath(cx, cy - r * 0.03f, gr, wobble: 0.07f, lobes: 9, seed: seed))
        {
            var light = Paint.Lighter(glaze, 0.35f);
            var deep = Paint.Darker(glaze, 0.12f);
            using (var p = new SKPaint { IsAntialias = true, Shader = Paint.Radial(cx - gr * 0.35f, cy - gr * 0.45f, gr * 1.6f, light, glaze, deep) })
                c.DrawPath(glazePath, p);
            using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f, Color = Paint.Darker(glaze, 0.3f) })
                c.DrawPath(glazePath, p);

            // Sprinkles scattered over the glaze, clear of the shine.
            var rng = new Random(seed);
            SKColor[] sprinkle = { Palette.White, Palette.Lemon, Palette.Sky, Palette.Grape, Palette.Orange };
            c.Save();
            c.ClipPath(glazePath, antialias: true);
            for (int i = 0; i < 9; i++)
            {
                double a = rng.NextDouble() * Math.PI * 2;
                float d = gr * (0.25f + 0.55f * (float)rng.NextDouble());
                float sx = cx + d * (float)Math.Cos(a), sy = cy + d * (float)Math.Sin(a);
                if (sx < cx && sy < cy - gr * 0.1f) continue;
                var col = sprinkle[i % sprinkle.Length];
                if (col == glaze) col = Palette.White;
                using var p = new SKPaint { IsAntialias = true, Color = col, StrokeWidth = 4.5f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
                float ang = (float)(rng.NextDouble() * Math.PI);
                float len = 4.5f;
                c.DrawLine(sx - len * MathF.Cos(ang), sy - len * MathF.Sin(ang), sx + len * MathF.Cos(ang), sy + len * MathF.Sin(ang), p);
            }
            c.Restore();

            // The candy gloss: a wide sheen over the top and a bright spot.
            Paint.Gloss(c, glazePath, new SKRect(cx - gr * 0.85f, cy - gr * 1.05f, cx + gr * 0.7f, cy - gr * 0.05f), 0.55f);
        }
        Paint.Shine(c, new SKRect(cx - r * 0.52f, cy - r * 0.56f, cx - r * 0.18f, cy - r * 0.36f), 0.95f, -35f);
        Paint.Shine(c, new SKRect(cx - r * 0.60f, cy - r * 0.28f, cx - r * 0.50f, cy - r * 0.17f), 0.8f, 0f);
    }

    /// <summary>The same note, broken into pieces that drift apart from a crack near its middle.</summary>
    static void NoteBroken(SKCanvas c, SKColor glaze, int seed)
    {
        const float cx = 48, cy = 47, r = 38;
        var rng = new Random(seed * 31 + 5);
        // Jagged cracks from a point just off centre out past the rim.
        var hub = new SKPoint(cx + 3, cy - 2);
        float[] cuts = { -95, 0, 95, 190 };
        var rims = new List<SKPoint[]>();
        foreach (var deg in cuts)
        {
            double a = deg * Math.PI / 180;
            var line = new SKPoint[4];
            for (int k = 0; k < 4; k++)
            {
                float d = (k + 1) / 4f * r * 1.5f;
                double jag = (rng.NextDouble() - 0.5) * 0.5;
                line[k] = new SKPoint(hub.X + d * (float)Math.Cos(a + jag), hub.Y + d * (float)Math.Sin(a + jag));
            }
            rims.Add(line);
        }
        for (int i = 0; i < cuts.Length; i++)
        {
            var a = rims[i];
            var b = rims[(i + 1) % cuts.Length];
            using var pb = new SKPathBuilder();
            pb.MoveTo(hub);
            foreach (var p in a) pb.LineTo(p);
            // Round the far side with a point well outside the cookie.
            double midDeg = (cuts[i] + (i + 1 < cuts.Length ? cuts[i + 1] : cuts[0] + 360)) / 2.0 * Math.PI / 180;
            pb.LineTo(hub.X + r * 3 * (float)Math.Cos(midDeg), hub.Y + r * 3 * (float)Math.Sin(midDeg));
            for (int k = b.Length - 1; k >= 0; k--) pb.LineTo(b[k]);
            pb.Close();
            using var wedge = pb.Detach();
            using var cookie = Paint.CirclePath(cx, cy, r);
            using var piece = wedge.Op(cookie, SKPathOp.Intersect);

            float push = 4f + (float)rng.NextDouble() * 2.5f;
            float turn = ((float)rng.NextDouble() - 0.5f) * 14f;
            c.Save();
            c.Translate(push * (float)Math.Cos(midDeg), push * (float)Math.Sin(midDeg));
            c.RotateDegrees(turn, cx, cy);
            Paint.Shadow(c, piece, 2, offset: 3, blur: 2);
            c.Save();
            c.ClipPath(piece, antialias: true);
            DrawNote(c, glaze, seed, cx, cy, r, shadow: false);
            // The broken edges show the darker baked inside.
            using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = Palette.ChocolateMilk, StrokeJoin = SKStrokeJoin.Round })
                c.DrawPath(piece, edge);
            c.Restore();
            c.Restore();
        }
        // Crumbs.
        for (int i = 0; i < 6; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            float d = r + 2 + (float)rng.NextDouble() * 6;
            Paint.Circle(c, cx + d * (float)Math.Cos(a), cy + d * (float)Math.Sin(a), 2.5f + (float)rng.NextDouble() * 2f,
                i % 2 == 0 ? Palette.Cookie : glaze, outline: 1.5f, shadow: false);
        }
    }

    // ------------------------------------------------------------------ lane marks

    /// <summary>The ring in the middle where notes are hit: a cream ring with the two lane colours pointing in.</summary>
    static readonly Drawing CenterMark = new("CenterMark", c =>
    {
        const float cx = 64, cy = 63;
        // Soft inside, so a note sitting in the ring still reads.
        using (var p = new SKPaint { IsAntialias = true, Shader = Paint.Radial(cx, cy, 50, Paint.Alpha(Palette.White, 0.10f), Paint.Alpha(Palette.White, 0.35f)) })
            c.DrawCircle(cx, cy, 50, p);
        using (var ring = new SKPathBuilder())
        {
            ring.AddCircle(cx, cy, 59, SKPathDirection.Clockwise);
            ring.AddCircle(cx, cy, 47, SKPathDirection.CounterClockwise);
            using var path = ring.Detach();
            Paint.FillPath(c, path, Palette.Cream, outline: 4, outlineColor: Palette.CookieDark,
                shader: Paint.Linear(0, cy - 60, 0, cy + 60, Palette.White, Palette.Cream, Palette.CreamDeep));
            Paint.Gloss(c, path, new SKRect(cx - 60, cy - 64, cx + 60, cy - 10), 0.6f);
        }
        // Little candy arrows on the ring, strawberry from the left and mint from the right.
        Arrow(c, cx - 53, cy, 1, Palette.LeftLane);
        Arrow(c, cx + 53, cy, -1, Palette.RightLane);
        // Dots at top and bottom mark the hit line.
        Paint.Circle(c, cx, cy - 53, 5, Palette.Lemon, outline: 2, shadow: false);
        Paint.Circle(c, cx, cy + 53, 5, Palette.Lemon, outline: 2, shadow: false);
    });

    static void Arrow(SKCanvas c, float x, float y, int dir, SKColor color)
    {
        var pts = new[] { new SKPoint(x - 8 * dir, y - 10), new SKPoint(x + 9 * dir, y), new SKPoint(x - 8 * dir, y + 10) };
        using var path = Paint.SoftPolygon(pts, 0.3f);
        Paint.FillPath(c, path, color, outline: 2.5f, shadow: false);
    }

    /// <summary>A small soft marker where notes appear.</summary>
    static readonly Drawing StartMark = new("StartMark", c =>
    {
        Paint.Glow(c, 30, 30, 30, Palette.White, 0.55f);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Paint.Alpha(Palette.White, 0.85f), PathEffect = SKPathEffect.CreateDash(new[] { 6f, 5f }, 0) };
        c.DrawCircle(30, 30, 19, ring);
        Paint.Circle(c, 30, 30, 8, Palette.White, outline: 0, shadow: false);
    });

    /// <summary>
    /// A soft white band, stretched by width along the lane: the picture fades at both ends and
    /// has no detail along its length, so any stretch keeps it smooth.
    /// </summary>
    static readonly Drawing GuideBar = new("GuideBar", c =>
    {
        using var layer = new SKPaint();
        c.SaveLayer(layer);
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = Paint.Linear(0, 0, 0, 32,
                new[] { Paint.Alpha(Palette.White, 0f), Paint.Alpha(Palette.White, 0.35f), Paint.Alpha(Palette.White, 0.85f), Paint.Alpha(Palette.White, 0.35f), Paint.Alpha(Palette.White, 0f) },
                new[] { 0.05f, 0.28f, 0.5f, 0.72f, 0.95f }),
        })
            c.DrawRect(0, 0, 64, 32, p);
        using (var fade = new SKPaint
        {
            BlendMode = SKBlendMode.DstIn,
            Shader = Paint.Linear(0, 0, 64, 0,
                new[] { SKColors.Transparent, SKColors.White, SKColors.White, SKColors.Transparent },
                new[] { 0f, 0.3f, 0.7f, 1f }),
        })
            c.DrawRect(0, 0, 64, 32, fade);
        c.Restore();
    });

    /// <summary>The soft glow along a lane when it is struck.</summary>
    static readonly Drawing LaneLight = new("LaneLight", c =>
    {
        Paint.GlowEllipse(c, new SKRect(0, 0, 360, 140), Palette.White, 0.8f);
        Paint.GlowEllipse(c, new SKRect(60, 45, 300, 95), Palette.White, 0.6f);
    });

    // ------------------------------------------------------------------ judgements

    // the grey word's edge is dark enough to stand 4.5:1 against the day's sky
    static readonly Drawing HitMiss = new("HitMiss", c => HitWord(c, "MISS", Palette.Miss, Paint.Darker(Palette.Miss, 0.62f), 0f));
    static readonly Drawing HitBad = new("HitBad", c => HitWord(c, "BAD", Palette.Bad, Paint.Darker(Palette.Bad, 0.5f), 0f));
    static readonly Drawing HitGood = new("HitGood", c => HitWord(c, "GOOD", Palette.Good, Paint.Darker(Palette.Good, 0.5f), 0.3f));
    static readonly Drawing HitGreat = new("HitGreat", c => HitWord(c, "GREAT", Palette.Great, Paint.Darker(Palette.Great, 0.45f), 0.6f));
    // Darkened yellow turns olive; a baked orange-brown keeps the gold warm.
    static readonly Drawing HitPerfect = new("HitPerfect", c => HitWord(c, "PERFECT", Palette.Perfect, new SKColor(0x9A, 0x4E, 0x0C), 1f));

    /// <summary>
    /// A judgement word: the colour alone tells it apart, the word confirms. Good judgements
    /// get a bright candy rim and more sparkle; the poor ones stay quiet.
    /// </summary>
    static void HitWord(SKCanvas c, string word, SKColor color, SKColor edge, float joy)
    {
        const float w = 300, h = 90;
        float size = Paint.FitSize(word, 244, 62);
        var top = Paint.Lighter(color, 0.3f);
        var bottom = Paint.Darker(color, 0.06f);
        if (joy > 0) Paint.GlowEllipse(c, new SKRect(6, 6, w - 6, h - 2), Paint.Lighter(color, 0.3f), 0.3f * joy + 0.15f);
        var ink = Paint.OutlinedText(c, word, w / 2, h / 2 - 2, size, color, outlineColor: edge, outline: 5,
            shader: Paint.Linear(0, h / 2 - size * 0.4f, 0, h / 2 + size * 0.4f, top, color, bottom),
            gloss: true, letterSpacing: 2, rim: joy > 0 ? 3.5f : 0f, rimColor: Palette.White);
        if (joy >= 0.5f)
        {
            Sparkle4(c, ink.Left - 10, ink.Top + 4, 10, Palette.White);
            Sparkle4(c, ink.Right + 10, ink.Bottom - 6, 8, Palette.White);
        }
        if (joy >= 1f)
        {
            Sparkle4(c, ink.Right + 6, ink.Top, 12, Palette.Lemon);
            Sparkle4(c, ink.Left - 4, ink.Bottom - 2, 7, Palette.Lemon);
        }
    }

    /// <summary>A four-pointed twinkle.</summary>
    static void Sparkle4(SKCanvas c, float x, float y, float r, SKColor color, float outline = 2f)
    {
        using var path = Paint.StarPath(x, y, r, r * 0.3f, points: 4, roundness: 0.35f);
        Paint.FillPath(c, path, color, outline: outline, outlineColor: Paint.Darker(color == Palette.White ? Palette.Lemon : color, 0.3f), shadow: false);
    }

    /// <summary>A white burst of rays and dots, tinted by the scene to the judgement's colour.</summary>
    static readonly Drawing HitBurst = new("HitBurst", c =>
    {
        const float cx = 80, cy = 80;
        Paint.Glow(c, cx, cy, 78, Palette.White, 0.55f);
        using (var ray = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, Color = Paint.Alpha(Palette.White, 0.95f) })
        {
            for (int i = 0; i < 12; i++)
            {
                double a = i * Math.PI / 6 + Math.PI / 12;
                bool longRay = i % 2 == 0;
                float r0 = longRay ? 34 : 40, r1 = longRay ? 70 : 60;
                ray.StrokeWidth = longRay ? 9 : 6;
                c.DrawLine(cx + r0 * (float)Math.Cos(a), cy + r0 * (float)Math.Sin(a), cx + r1 * (float)Math.Cos(a), cy + r1 * (float)Math.Sin(a), ray);
            }
        }
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Paint.Alpha(Palette.White, 0.9f) })
            c.DrawCircle(cx, cy, 28, ring);
        Paint.Glow(c, cx, cy, 26, Palette.White, 1f);
    });

    static readonly Drawing Sparkle = new("Sparkle", c =>
    {
        Paint.Glow(c, 20, 20, 20, Palette.White, 0.6f);
        using var path = Paint.StarPath(20, 20, 17, 4.5f, points: 4, roundness: 0.3f);
        using var p = new SKPaint { IsAntialias = true, Color = Palette.White };
        c.DrawPath(path, p);
    });

    // ------------------------------------------------------------------ fever gauge

    /// <summary>Inner box of the gauge: the fill sprite paints exactly here so the two line up.</summary>
    static readonly SKRect GaugeInner = new(6, 5, 714, 23);

    static readonly Drawing GaugeBack = new("GaugeBack", c =>
    {
        Paint.RoundRect(c, new SKRect(2, 1, 718, 27), 13, Paint.Alpha(Palette.Chocolate, 0.55f), outline: 3,
            outlineColor: Palette.Chocolate, shadow: false);
        // A darker top edge reads as a groove the fill sits in.
        using var p = new SKPaint { IsAntialias = true, Shader = Paint.Linear(0, GaugeInner.Top, 0, GaugeInner.Bottom, Paint.Alpha(SKColors.Black, 0.35f), Paint.Alpha(SKColors.Black, 0f)) };
        c.DrawRoundRect(GaugeInner, 9, 9, p);
    });

    /// <summary>Candy stripes in the lane colours under a gloss; cut from the right by the fill amount.</summary>
    static readonly Drawing GaugeFill = new("GaugeFill", c =>
    {
        var inner = GaugeInner;
        using var clip = Paint.RoundRectPath(inner, 9);
        c.Save();
        c.ClipPath(clip, antialias: true);
        using (var p = new SKPaint { Shader = Paint.Linear(inner.Left, 0, inner.Right, 0, Palette.Strawberry, Palette.Orange, Palette.Lemon, Palette.Mint) })
            c.DrawRect(inner, p);
        using (var stripe = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.White, 0.38f) })
        {
            for (float x = inner.Left - 30; x < inner.Right + 30; x += 26)
            {
                using var band = Paint.SoftPolygon(new[]
                {
                    new SKPoint(x, inner.Bottom), new SKPoint(x + 11, inner.Bottom),
                    new SKPoint(x + 11 + 16, inner.Top), new SKPoint(x + 16, inner.Top),
                }, 0f);
                c.DrawPath(band, stripe);
            }
        }
        using (var gloss = new SKPaint { Shader = Paint.Linear(0, inner.Top, 0, inner.Bottom,
            new[] { Paint.Alpha(Palette.White, 0.65f), Paint.Alpha(Palette.White, 0.1f), Paint.Alpha(SKColors.Black, 0.12f) }, new[] { 0f, 0.5f, 1f }) })
            c.DrawRect(inner, gloss);
        c.Restore();
    });

    /// <summary>The spark that rides on the filled edge of the gauge.</summary>
    static readonly Drawing GaugeMarker = new("GaugeMarker", c =>
    {
        Paint.Glow(c, 24, 24, 24, Palette.Lemon, 0.8f);
        Paint.Star(c, 24, 23, 20, 9.5f, Palette.Lemon, outline: 3.5f, outlineColor: Paint.Darker(Palette.Orange, 0.2f),
            shadow: false, shader: Paint.Radial(20, 18, 22, Palette.White, Palette.Lemon, Palette.Perfect), roundness: 0.3f);
        Paint.Shine(c, new SKRect(17, 14, 23, 19), 0.9f);
    });

    // ------------------------------------------------------------------ numbers

    sealed record DigitLook(int Height, float Outline, SKColor Top, SKColor Bottom, SKColor Edge);

    static DigitLook LookOf(string style) => style switch
    {
        "score" => new DigitLook(56, 5f, Palette.White, Palette.Cream, Palette.Chocolate),
        "combo" => new DigitLook(72, 6f, Palette.Lemon, Palette.Orange, Palette.Chocolate),
        _ => new DigitLook(40, 3.5f, Palette.White, Palette.CreamDeep, Palette.ChocolateMilk),
    };

    /// <summary>The font size and baseline of a digit style, and the share of a size a digit's ink fills.</summary>
    sealed record DigitFont(DigitLook Look, float Size, float Baseline, float InkPerSize, float Shadow);

    static readonly ConcurrentDictionary<string, DigitFont> digitFonts = new();

    static DigitFont FontOf(string style) => digitFonts.GetOrAdd(style, s =>
    {
        var look = LookOf(s);
        float shadow = Math.Max(2f, look.Height * 0.05f);
        // Size the font so a digit's ink, outline and shadow fill the height.
        float inkPerSize;
        using (var probe = Paint.Font(100))
        using (var zero = probe.GetTextPath("0", new SKPoint(0, 0)))
            inkPerSize = zero.TightBounds.Height / 100f;
        // Room below the baseline for round overshoot, the comma's tail, the outline and the shadow.
        float descent = 0.2f;
        float size = (look.Height - 2 * look.Outline - 2 * shadow - 2) / (inkPerSize * (1 + descent));
        float baseline = 1 + look.Outline + inkPerSize * size;
        return new DigitFont(look, size, baseline, inkPerSize, shadow);
    });

    static string GlyphOf(string key) => key switch { "\u00A0" or "\u202F" => " ", _ => key };

    /// <summary>The width in canvas pixels the painting gives a digit of a style: a space's
    /// advance, or the ink with its outline and shadow, so a "1" is narrow and a row of digits
    /// sits snugly. The game keeps these widths as a table of its own (<see cref="PlayArt.Digits"/>).</summary>
    internal static int DigitWidth(string style, string key)
    {
        var f = FontOf(style);
        string glyph = GlyphOf(key);
        using var font = Paint.Font(f.Size);
        if (glyph == " ")
            return Math.Max(1, (int)Math.Round(font.MeasureText(glyph) * (key == "\u202F" ? 0.5f : 1f)));
        float side = Math.Max(1f, f.Size * 0.03f);
        using var probe = font.GetTextPath(glyph, new SKPoint(0, 0));
        return (int)Math.Ceiling(probe.TightBounds.Width + 2 * (f.Look.Outline + side) + f.Shadow * 0.35f);
    }

    static void DrawDigit(SKCanvas c, string style, string key, int w)
    {
        string glyph = GlyphOf(key);
        if (glyph == " ") return;
        var (look, size, baseline, inkPerSize, shadow) = FontOf(style);
        float side = Math.Max(1f, size * 0.03f);
        using var f = Paint.Font(size);
        SKRect glyphInk;
        using (var probe = f.GetTextPath(glyph, new SKPoint(0, 0))) glyphInk = probe.TightBounds;
        float left = look.Outline + side - glyphInk.Left;
        using var path = f.GetTextPath(glyph, new SKPoint(left, baseline));
        var ink = path.TightBounds;
        Paint.Shadow(c, path, look.Outline * 2f, offset: shadow, blur: shadow * 0.6f);
        using (var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = look.Outline * 2, StrokeJoin = SKStrokeJoin.Round, Color = look.Edge })
            c.DrawPath(path, stroke);
        float top = baseline - inkPerSize * size;
        using (var fill = new SKPaint { IsAntialias = true, Shader = Paint.Linear(0, top, 0, baseline, look.Top, look.Bottom) })
            c.DrawPath(path, fill);
        if (!ink.IsEmpty)
        {
            c.Save();
            c.ClipPath(path, antialias: true);
            using var gloss = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.White, style == "combo" ? 0.4f : 0.25f) };
            c.DrawRect(new SKRect(0, top - 2, w, top + (baseline - top) * 0.42f), gloss);
            c.Restore();
        }
    }

    // ------------------------------------------------------------------ banners and labels

    /// <summary>"FEVER!" in big candy letters, each its own flavour, over a warm glow.</summary>
    static readonly Drawing FeverBanner = new("FeverBanner", c =>
    {
        const float w = 640, h = 200;
        Paint.GlowEllipse(c, new SKRect(10, 10, w - 10, h - 10), Palette.Lemon, 0.75f);
        Paint.GlowEllipse(c, new SKRect(80, 40, w - 80, h - 40), Palette.White, 0.6f);
        SKColor[] flavours = { Palette.Strawberry, Palette.Orange, Palette.Lemon, Palette.Mint, Palette.Sky, Palette.Great };
        const string word = "FEVER!";
        float size = 124;
        float spacing = 4;
        var widths = word.Select(ch => Paint.MeasureText(ch.ToString(), size)).ToArray();
        float total = widths.Sum() + spacing * (word.Length - 1);
        float x = (w - total) / 2;
        for (int i = 0; i < word.Length; i++)
        {
            float cx = x + widths[i] / 2;
            float bob = i % 2 == 0 ? -6 : 6;
            c.Save();
            c.RotateDegrees(i % 2 == 0 ? -6 : 5, cx, h / 2);
            var col = flavours[i % flavours.Length];
            // White candy rim first, then the coloured letter with its own darker outline.
            using (var path = Paint.TextPath(word[i].ToString(), cx, h / 2 + bob, size))
            {
                Paint.Shadow(c, path, 26, offset: 7, blur: 5);
                using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 26, StrokeJoin = SKStrokeJoin.Round, Color = Paint.Darker(col, 0.5f) })
                    c.DrawPath(path, rim);
                using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 14, StrokeJoin = SKStrokeJoin.Round, Color = Palette.White })
                    c.DrawPath(path, rim);
            }
            Paint.OutlinedText(c, word[i].ToString(), cx, h / 2 + bob, size, col, outlineColor: Paint.Darker(col, 0.25f),
                outline: 2.5f, shadow: false, gloss: true,
                shader: Paint.Linear(0, h / 2 - 50, 0, h / 2 + 50, Paint.Lighter(col, 0.4f), col, Paint.Darker(col, 0.1f)));
            c.Restore();
            x += widths[i] + spacing;
        }
        Sparkle4(c, 40, 48, 16, Palette.White);
        Sparkle4(c, w - 36, 150, 14, Palette.White);
        Sparkle4(c, w - 60, 36, 10, Palette.Lemon);
        Sparkle4(c, 58, 160, 9, Palette.Lemon);
    });

    /// <summary>A calm slate ribbon with "FAILED" on it.</summary>
    static void DrawFailedBanner(SKCanvas c, string word)
    {
        const float w = 600;
        var ribbon = Paint.Lighter(Palette.Bad, 0.1f);
        var tail = Paint.Darker(Palette.Bad, 0.2f);
        // Swallow-tailed ends tucked behind the band.
        foreach (int side in new[] { -1, 1 })
        {
            float outer = side < 0 ? 8 : w - 8, inner = side < 0 ? 96 : w - 96;
            var pts = new[]
            {
                new SKPoint(inner, 62), new SKPoint(outer, 62), new SKPoint(outer + 34 * -side, 105),
                new SKPoint(outer, 148), new SKPoint(inner, 148),
            };
            using var path = Paint.SoftPolygon(pts, 0.08f);
            Paint.FillPath(c, path, tail, outline: 5);
            // The fold where the band turns under.
            var fold = new[] { new SKPoint(inner, 148), new SKPoint(inner + 30 * side, 130), new SKPoint(inner + 30 * side, 148) };
            using var foldPath = Paint.SoftPolygon(fold, 0f);
            Paint.FillPath(c, foldPath, Paint.Darker(Palette.Bad, 0.45f), outline: 0, shadow: false);
        }
        // The band bows gently upward.
        using (var band = new SKPathBuilder())
        {
            band.MoveTo(66, 40);
            band.QuadTo(w / 2, 16, w - 66, 40);
            band.LineTo(w - 66, 130);
            band.QuadTo(w / 2, 106, 66, 130);
            band.Close();
            using var path = band.Detach();
            Paint.FillPath(c, path, ribbon, outline: 5,
                shader: Paint.Linear(0, 24, 0, 130, Paint.Lighter(ribbon, 0.25f), ribbon, Paint.Darker(ribbon, 0.08f)));
            // Stitches along the edges.
            using var stitch = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Paint.Alpha(Palette.White, 0.55f), PathEffect = SKPathEffect.CreateDash(new[] { 10f, 7f }, 0) };
            using (var top = new SKPathBuilder())
            {
                top.MoveTo(78, 50); top.QuadTo(w / 2, 27, w - 78, 50);
                using var tp = top.Detach();
                c.DrawPath(tp, stitch);
            }
            using (var bottom = new SKPathBuilder())
            {
                bottom.MoveTo(78, 120); bottom.QuadTo(w / 2, 97, w - 78, 120);
                using var bp = bottom.Detach();
                c.DrawPath(bp, stitch);
            }
        }
        Paint.OutlinedText(c, word, w / 2, 76, Paint.FitSize(word, w - 200, 66), Palette.Cream, outlineColor: Paint.Darker(Palette.Bad, 0.55f),
            outline: 6, letterSpacing: 6, gloss: false);
    }

    static readonly Drawing ComboLabel = new("ComboLabel", c =>
    {
        Paint.OutlinedText(c, "COMBO", 100, 29, 40, Palette.Lemon, outlineColor: Palette.Chocolate, outline: 4.5f,
            shader: Paint.Linear(0, 14, 0, 44, Palette.White, Palette.Lemon), letterSpacing: 3, gloss: false);
    });

    // ------------------------------------------------------------------ buttons and panels

    static readonly Drawing PauseButton = new("PauseButton", c =>
    {
        const float cx = 46, cy = 45, r = 42;
        Paint.Circle(c, cx, cy, r, Palette.Cream, outline: 6, outlineColor: Palette.CookieDark,
            shader: Paint.Linear(0, cy - r, 0, cy + r, Palette.White, Palette.Cream, Palette.CookieLight));
        using (var clip = Paint.CirclePath(cx, cy, r - 3))
            Paint.Gloss(c, clip, new SKRect(cx - r, cy - r - 6, cx + r, cy), 0.7f);
        Paint.RoundRect(c, new SKRect(cx - 17, cy - 19, cx - 4, cy + 19), 6, Palette.ChocolateMilk, outline: 3, outlineColor: Palette.Chocolate, shadow: false);
        Paint.RoundRect(c, new SKRect(cx + 4, cy - 19, cx + 17, cy + 19), 6, Palette.ChocolateMilk, outline: 3, outlineColor: Palette.Chocolate, shadow: false);
    });

    /// <summary>The big round resume button.</summary>
    static readonly Drawing PlayButton = new("PlayButton", c =>
    {
        const float cx = 96, cy = 94, r = 90;
        Paint.Circle(c, cx, cy, r, Palette.Mint, outline: 9,
            shader: Paint.Radial(cx - 30, cy - 40, r * 1.5f, Paint.Lighter(Palette.Mint, 0.45f), Palette.Mint, Paint.Darker(Palette.Mint, 0.15f)));
        using (var clip = Paint.CirclePath(cx, cy, r - 6))
            Paint.Gloss(c, clip, new SKRect(cx - r * 0.9f, cy - r - 10, cx + r * 0.9f, cy - r * 0.05f), 0.6f);
        var tri = new[] { new SKPoint(cx - 24, cy - 38), new SKPoint(cx + 42, cy), new SKPoint(cx - 24, cy + 38) };
        using var path = Paint.SoftPolygon(tri, 0.18f);
        Paint.FillPath(c, path, Palette.White, outline: 6, outlineColor: Paint.Darker(Palette.Mint, 0.4f));
    });

    /// <summary>A cream card with a biscuit stitch along its edge (it may be stretched).</summary>
    static readonly Drawing PanelCard = new("PanelCard", c =>
    {
        var box = new SKRect(6, 4, 548, 406);
        Paint.RoundRect(c, box, 46, Palette.Cream, outline: 7, outlineColor: Palette.CookieDark,
            shader: Paint.Linear(0, box.Top, 0, box.Bottom, Palette.White, Palette.Cream, Palette.CreamDeep));
        using var stitch = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round, Color = Paint.Alpha(Palette.CookieLight, 0.9f), PathEffect = SKPathEffect.CreateDash(new[] { 9f, 9f }, 0) };
        c.DrawRoundRect(Paint.Inset(box, 18), 30, 30, stitch);
    });

    static void DrawButtonWide(SKCanvas c, string text, SKColor color)
    {
        var lip = Paint.Darker(color, 0.28f);
        var edge = Paint.Darker(color, 0.5f);
        // A darker lip below gives the button its press depth.
        Paint.RoundRect(c, new SKRect(4, 12, 352, 104), 44, lip, outline: 6, outlineColor: edge);
        var face = new SKRect(4, 4, 352, 94);
        Paint.RoundRect(c, face, 44, color, outline: 6, outlineColor: edge, shadow: false,
            shader: Paint.Linear(0, face.Top, 0, face.Bottom, Paint.Lighter(color, 0.4f), color, Paint.Darker(color, 0.06f)));
        using (var clip = Paint.RoundRectPath(Paint.Inset(face, 6), 38))
            Paint.Gloss(c, clip, new SKRect(face.Left + 14, face.Top - 22, face.Right - 14, face.MidY - 2), 0.55f);
        float size = Paint.FitSize(text, 290, 46);
        Paint.OutlinedText(c, text, face.MidX, face.MidY + 1, size, Palette.White, outlineColor: edge, outline: 4.5f, shadow: false);
    }

    /// <summary>The soft light over the half of the screen that was tapped; white, coloured by the scene.</summary>
    static readonly Drawing PressGlow = new("PressGlow", c =>
    {
        using (var p = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.White, 0.45f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 34) })
            c.DrawRoundRect(new SKRect(70, 90, 290, 810), 80, 80, p);
        Paint.GlowEllipse(c, new SKRect(20, 150, 340, 750), Palette.White, 0.5f);
    });

    /// <summary>A small translucent dark square, stretched over what a panel dims.</summary>
    static readonly Drawing Dim = new("Dim", c => c.Clear(new SKColor(0x1E, 0x12, 0x0A, 0x99)));
}
