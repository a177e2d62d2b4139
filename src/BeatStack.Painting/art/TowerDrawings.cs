using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>
/// The drawings of the cookie tower (<see cref="TowerArt"/>): the two lane cookies (seen a little
/// from the side, so that cookies stacked with a 60% overlap read as a tower), their landing
/// puffs and broken pieces, the tower's shadow and the height ruler.
/// </summary>
static class TowerDrawings
{
    /// <summary>The icing of one lane: fill, its light and dark tones, and the sprinkle colours.</summary>
    internal readonly record struct Icing(SKColor fill, SKColor light, SKColor dark, SKColor[] sprinkles);

    internal static readonly Icing Strawberry = new(
        Palette.Strawberry, Paint.Lighter(Palette.Strawberry, 0.4f), Paint.Darker(Palette.Strawberry, 0.3f),
        new[] { Palette.White, Palette.Lemon, new SKColor(0x8E, 0xE0, 0xF8) });

    internal static readonly Icing Mint = new(
        Palette.Mint, Paint.Lighter(Palette.Mint, 0.45f), Paint.Darker(Palette.Mint, 0.35f),
        new[] { Palette.White, new SKColor(0xFF, 0xB0, 0xC8), Palette.Lemon });

    internal static void AddTo(Painter p)
    {
        p.Add("cookie_left", c => DrawCookie(c, CookieBox, Strawberry, 11));
        p.Add("cookie_right", c => DrawCookie(c, CookieBox, Mint, 23));
        p.Add("crumbs_left", c => DrawCrumbs(c, 220, 80, Strawberry, 5));
        p.Add("crumbs_right", c => DrawCrumbs(c, 220, 80, Mint, 9));
        p.Add("cookie_break_left", c => DrawBroken(c, Strawberry, 11));
        p.Add("cookie_break_right", c => DrawBroken(c, Mint, 23));
        p.Add("tower_shadow", DrawShadow);
        p.Add("ruler_bar", DrawRulerBar);
        p.Add("ruler_mark", DrawRulerMark);
    }

    // The cookie body inside its 170 x 64 picture; room is left for the outline and the drop shadow.
    static readonly SKRect CookieBox = new(7, 4, 163, 57);

    static readonly SKColor Dough = Palette.CookieLight;
    static readonly SKColor DoughMid = Palette.Cookie;
    static readonly SKColor Baked = Palette.CookieDark;
    /// <summary>The outline tone of everything baked.</summary>
    internal static readonly SKColor Crust = Paint.Darker(Palette.CookieDark, 0.4f);
    static readonly SKColor Chocolate = Palette.Chocolate;

    /// <summary>The cookie's silhouette: the top face, the baked side and the bottom rim in one path.</summary>
    internal static SKPath CookieBody(SKRect box, out SKRect face)
    {
        float ry = box.Height * 0.36f;
        face = new SKRect(box.Left, box.Top, box.Right, box.Top + 2 * ry);
        var bottom = new SKRect(box.Left, box.Bottom - 2 * ry, box.Right, box.Bottom);
        var band = new SKRect(box.Left, face.MidY, box.Right, bottom.MidY);
        return UnionAll(new[]
        {
            Paint.EllipsePath(face),
            Build(b => b.AddRect(band, SKPathDirection.Clockwise)),
            Paint.EllipsePath(bottom),
        });
    }

    /// <summary>A path made with a builder.</summary>
    internal static SKPath Build(Action<SKPathBuilder> make)
    {
        using var b = new SKPathBuilder();
        make(b);
        return b.Detach();
    }

    /// <summary>One outline around several shapes. The parts are disposed.</summary>
    internal static SKPath UnionAll(IEnumerable<SKPath> parts)
    {
        SKPath all = null;
        foreach (var part in parts)
        {
            if (all == null) { all = part; continue; }
            var joined = all.Op(part, SKPathOp.Union);
            part.Dispose();
            if (joined == null) continue; // keep what we have rather than lose the shape
            all.Dispose();
            all = joined;
        }
        return all ?? new SKPath();
    }

    /// <summary>
    /// A round cookie seen a little from above: baked side, golden face, wavy icing that drips over
    /// the front edge, chocolate chips and sprinkles. <paramref name="seed"/> places chips and sprinkles.
    /// </summary>
    internal static void DrawCookie(SKCanvas c, SKRect box, Icing icing, int seed, bool shadow = true)
    {
        var rnd = new Random(seed);
        float s = box.Width / 156f; // stroke widths follow the cookie's size
        using var body = CookieBody(box, out var face);

        if (shadow) Paint.Shadow(c, body, 3.6f * s, offset: 2.5f * s, blur: 1.6f * s);

        // baked side, darker toward the bottom rim
        using (var side = new SKPaint { IsAntialias = true })
        {
            side.Shader = Paint.Linear(0, face.MidY, 0, box.Bottom, new[] { DoughMid, Baked, Paint.Darker(Baked, 0.15f) }, new[] { 0f, 0.6f, 1f });
            c.DrawPath(body, side);
        }
        // a soft sheen along the side so the rim reads as round
        using (var sheen = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f * s, Color = new SKColor(0xFF, 0xE0, 0xA8, 110), StrokeCap = SKStrokeCap.Round })
        {
            float y = face.MidY + (box.Bottom - face.MidY) * 0.52f;
            var r = new SKRect(box.Left + 14 * s, y - face.Height / 2 - 2 * s, box.Right - 14 * s, y + face.Height / 2 - 2 * s);
            c.DrawArc(r, 120, 60, false, sheen);
        }
        // baked speckles on the side
        using (var dot = new SKPaint { IsAntialias = true, Color = new SKColor(0x8A, 0x4E, 0x1C, 150) })
        {
            for (int i = 0; i < 14; i++)
            {
                double a = Math.PI * (0.12 + 0.76 * rnd.NextDouble());
                float x = face.MidX - (float)Math.Cos(a) * face.Width * 0.46f;
                float y = face.MidY + (float)Math.Sin(a) * face.Height * 0.5f + (3 + (float)rnd.NextDouble() * (box.Bottom - face.Bottom - 4)) ;
                c.DrawCircle(x, y, (0.9f + (float)rnd.NextDouble() * 0.9f) * s, dot);
            }
        }

        // golden face
        using (var top = new SKPaint { IsAntialias = true })
        {
            top.Shader = Paint.Radial(face.MidX - face.Width * 0.12f, face.MidY - face.Height * 0.2f, face.Width * 0.6f,
                new[] { Paint.Lighter(Dough, 0.3f), Dough, DoughMid }, new[] { 0f, 0.55f, 1f });
            c.DrawOval(face, top);
        }
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.4f * s, Color = new SKColor(0xA8, 0x62, 0x22) })
        {
            c.DrawArc(face, 8, 164, false, rim);
        }

        // icing: a wavy blob on the face with drips over the front edge
        using var ice = IcingPath(face, rnd, s);
        using (var ip = new SKPaint { IsAntialias = true })
        {
            ip.Shader = Paint.Linear(0, face.Top, 0, face.Bottom + 10 * s, new[] { icing.light, icing.fill, icing.fill }, new[] { 0f, 0.45f, 1f });
            c.DrawPath(ice, ip);
        }
        using (var io = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f * s, Color = icing.dark, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(ice, io);
        using (var hl = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f * s, Color = new SKColor(255, 255, 255, 170), StrokeCap = SKStrokeCap.Round })
        {
            var r = face;
            r.Inflate(-face.Width * 0.2f, -face.Height * 0.24f);
            c.DrawArc(r, 200, 55, false, hl);
            float sx = r.Left + r.Width * 0.62f, sy = r.Top + 1.5f * s;
            Paint.Shine(c, new SKRect(sx - 2.4f * s, sy - 1.4f * s, sx + 2.4f * s, sy + 1.4f * s), 0.7f, 0);
        }

        // chocolate chips and sprinkles on the icing
        using (var chip = new SKPaint { IsAntialias = true, Color = Chocolate })
        using (var chipHi = new SKPaint { IsAntialias = true, Color = new SKColor(0x8A, 0x5A, 0x36) })
        {
            var spots = new (float x, float y)[] { (-0.30f, -0.05f), (0.05f, -0.35f), (0.32f, 0.05f), (-0.05f, 0.28f), (0.18f, -0.15f) };
            foreach (var (fx, fy) in spots)
            {
                float x = face.MidX + fx * face.Width * 0.8f, y = face.MidY + fy * face.Height * 0.8f;
                float w = (5.5f + (float)rnd.NextDouble() * 2) * s, h = w * 0.62f;
                c.DrawOval(new SKRect(x - w / 2, y - h / 2, x + w / 2, y + h / 2), chip);
                c.DrawCircle(x - w * 0.18f, y - h * 0.2f, 1.1f * s, chipHi);
            }
        }
        using (var sp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.4f * s, StrokeCap = SKStrokeCap.Round })
        {
            for (int i = 0; i < 9; i++)
            {
                double a = rnd.NextDouble() * Math.PI * 2, r = 0.15 + 0.55 * rnd.NextDouble();
                float x = face.MidX + (float)(Math.Cos(a) * r) * face.Width * 0.42f;
                float y = face.MidY + (float)(Math.Sin(a) * r) * face.Height * 0.38f;
                double t = rnd.NextDouble() * Math.PI;
                float dx = (float)Math.Cos(t) * 2.6f * s, dy = (float)Math.Sin(t) * 1.4f * s;
                sp.Color = icing.sprinkles[i % icing.sprinkles.Length];
                c.DrawLine(x - dx, y - dy, x + dx, y + dy, sp);
            }
        }

        // the thick outline around everything
        using (var ol = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.6f * s, Color = Crust, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(body, ol);
    }

    static SKPath IcingPath(SKRect face, Random rnd, float s)
    {
        var parts = new List<SKPath>();
        using var blob = new SKPathBuilder();
        float cx = face.MidX, cy = face.MidY - face.Height * 0.04f;
        float rx = face.Width * 0.43f, ry = face.Height * 0.38f;
        const int n = 96;
        for (int i = 0; i <= n; i++)
        {
            double a = Math.PI * 2 * i / n;
            float wobble = 1 + 0.05f * (float)Math.Sin(a * 9 + 0.7);
            float x = cx + (float)Math.Cos(a) * rx * wobble;
            float y = cy + (float)Math.Sin(a) * ry * wobble;
            if (i == 0) blob.MoveTo(x, y); else blob.LineTo(x, y);
        }
        blob.Close();
        parts.Add(blob.Detach());
        // drips hang over the front, where the face meets the side
        float[] at = { -0.62f, -0.3f, 0.05f, 0.38f, 0.66f };
        foreach (float f in at)
        {
            float x = cx + f * rx;
            float edge = face.MidY + face.Height / 2 * (float)Math.Sqrt(Math.Max(0, 1 - f * f * 0.85f));
            float len = (4 + (float)rnd.NextDouble() * 8) * s;
            float w = (5 + (float)rnd.NextDouble() * 3) * s;
            parts.Add(Paint.RoundRectPath(new SKRect(x - w / 2, cy, x + w / 2, edge + len), w / 2));
        }
        return UnionAll(parts);
    }

    /// <summary>Landing puff: a soft cloud of flour dust spreading sideways with crumbs flying out.</summary>
    static void DrawCrumbs(SKCanvas c, int w, int h, Icing icing, int seed)
    {
        var rnd = new Random(seed);
        float cx = w / 2f, baseY = 52;
        // dust puffs: overlapping round blobs, widest at the bottom
        var blobs = new (float x, float y, float r)[]
        {
            (-80, 8, 11), (-60, 2, 15), (-34, -3, 19), (0, -6, 21), (34, -3, 19), (60, 2, 15), (80, 8, 11),
            (-46, 10, 13), (46, 10, 13), (-16, 8, 15), (16, 8, 15),
        };
        using var puff = UnionAll(blobs.Select(b => Paint.CirclePath(cx + b.x, baseY + b.y, b.r)));
        var cream = new SKColor(0xFF, 0xFB, 0xF2, 240);
        Paint.FillPath(c, puff, cream, 3, outlineColor: Paint.Darker(Palette.CreamDeep, 0.12f),
            shader: Paint.Linear(0, baseY - 28, 0, baseY + 22, cream, new SKColor(0xFF, 0xE6, 0xBE, 235)));
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round, Color = Paint.Alpha(Palette.White, 0.9f) })
        {
            c.DrawArc(new SKRect(cx - 16, baseY - 22, cx + 12, baseY + 4), 200, 70, false, p);
            c.DrawArc(new SKRect(cx - 70, baseY - 8, cx - 48, baseY + 12), 200, 60, false, p);
            c.DrawArc(new SKRect(cx + 24, baseY - 16, cx + 46, baseY + 6), 210, 50, false, p);
        }

        // crumbs flying out to both sides, larger ones lower
        var bits = new (float x, float y, float r)[]
        {
            (-98, -14, 6), (-84, -32, 4.5f), (-60, -40, 5), (-34, -44, 3.5f), (-102, 8, 5),
            (98, -12, 6), (86, -34, 4.5f), (60, -40, 5), (34, -44, 3.5f), (102, 10, 5), (-6, -45, 4), (14, -40, 3),
        };
        for (int i = 0; i < bits.Length; i++)
        {
            var (x, y, r) = bits[i];
            using var crumb = Crumb(cx + x, baseY + y, r, rnd);
            Paint.FillPath(c, crumb, i % 3 == 0 ? Baked : i % 3 == 1 ? Dough : DoughMid, 2, Crust, shadow: false);
        }
        // a few sprinkles of the lane's icing
        using var sp = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.4f, StrokeCap = SKStrokeCap.Round };
        var sprinkles = new (float x, float y, float a)[] { (-74, -20, 0.6f), (-22, -36, -0.4f), (72, -22, -0.7f), (24, -34, 0.5f), (-46, -30, 1.4f), (46, -28, 2.2f) };
        for (int i = 0; i < sprinkles.Length; i++)
        {
            var (x, y, a) = sprinkles[i];
            sp.Color = i % 2 == 0 ? icing.fill : icing.sprinkles[1];
            float dx = MathF.Cos(a) * 4, dy = MathF.Sin(a) * 4;
            c.DrawLine(cx + x - dx, baseY + y - dy, cx + x + dx, baseY + y + dy, sp);
        }
    }

    /// <summary>An irregular, slightly rounded crumb around (x, y).</summary>
    internal static SKPath Crumb(float x, float y, float r, Random rnd)
    {
        int n = 5 + rnd.Next(3);
        var pts = new SKPoint[n];
        double turn = rnd.NextDouble() * Math.PI;
        for (int i = 0; i < n; i++)
        {
            double a = turn + Math.PI * 2 * i / n;
            float rr = r * (0.7f + 0.45f * (float)rnd.NextDouble());
            pts[i] = new SKPoint(x + (float)Math.Cos(a) * rr, y + (float)Math.Sin(a) * rr);
        }
        return Paint.SoftPolygon(pts, 0.2f);
    }

    /// <summary>The cookie snapped into three pieces drifting apart, with crumbs.</summary>
    static void DrawBroken(SKCanvas c, Icing icing, int seed)
    {
        var box = new SKRect(34, 24, 166, 70); // the whole cookie before it breaks
        var rnd = new Random(seed + 100);
        // two cracks across the cookie, from above its top to below its bottom
        float top = box.Top - 4, bottom = box.Bottom + 4;
        var crackA = Crack(new SKPoint(box.Left + box.Width * 0.36f, top), new SKPoint(box.Left + box.Width * 0.30f, bottom), rnd);
        var crackB = Crack(new SKPoint(box.Left + box.Width * 0.66f, top), new SKPoint(box.Left + box.Width * 0.72f, bottom), rnd);
        float far = 60;
        var pieces = new[]
        {
            Piece(new SKPoint(box.Left - far, top), crackA, new SKPoint(box.Left - far, bottom)),
            Piece(crackA, crackB),
            Piece(new SKPoint(box.Right + far, top), crackB, new SKPoint(box.Right + far, bottom)),
        };
        var moves = new[] { (dx: -14f, dy: 2f, rot: -13f), (dx: 0f, dy: 8f, rot: 4f), (dx: 14f, dy: -2f, rot: 14f) };
        for (int i = 0; i < pieces.Length; i++)
        {
            var (dx, dy, rot) = moves[i];
            c.Save();
            c.Translate(dx, dy);
            c.RotateDegrees(rot, box.MidX + (i - 1) * box.Width * 0.33f, box.MidY);
            c.ClipPath(pieces[i], SKClipOperation.Intersect, true);
            DrawCookie(c, box, icing, seed);
            // the broken edge shows the crumb inside, edged in the outline tone
            using var body = CookieBody(box, out _);
            c.ClipPath(body, SKClipOperation.Intersect, true);
            using var inside = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = Dough, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(pieces[i], inside);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.6f, Color = Crust, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(pieces[i], edge);
            c.Restore();
            pieces[i].Dispose();
        }
        // crumbs around the pieces
        var bits = new (float x, float y, float r)[] { (12, 44, 4), (20, 76, 5), (188, 34, 4), (182, 74, 5), (70, 14, 3.5f), (100, 84, 4), (64, 82, 3), (132, 12, 3), (112, 20, 2.5f) };
        for (int i = 0; i < bits.Length; i++)
        {
            using var cr = Crumb(bits[i].x, bits[i].y, bits[i].r, rnd);
            Paint.FillPath(c, cr, i % 2 == 0 ? Baked : Dough, 1.8f, Crust, shadow: false);
        }
    }

    static SKPoint[] Crack(SKPoint from, SKPoint to, Random rnd)
    {
        const int steps = 6;
        var pts = new SKPoint[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float j = i == 0 || i == steps ? 0 : (i % 2 == 0 ? 1 : -1) * (3f + (float)rnd.NextDouble() * 3f);
            pts[i] = new SKPoint(from.X + (to.X - from.X) * t + j, from.Y + (to.Y - from.Y) * t);
        }
        return pts;
    }

    /// <summary>The region between a far side (or a second crack) and a crack, as a closed path.</summary>
    static SKPath Piece(SKPoint farTop, SKPoint[] crack, SKPoint farBottom)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(farTop);
        foreach (var q in crack) p.LineTo(q);
        p.LineTo(farBottom);
        p.Close();
        return p.Detach();
    }

    static SKPath Piece(SKPoint[] left, SKPoint[] right)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(left[0]);
        for (int i = 1; i < left.Length; i++) p.LineTo(left[i]);
        for (int i = right.Length - 1; i >= 0; i--) p.LineTo(right[i]);
        p.Close();
        return p.Detach();
    }

    static void DrawShadow(SKCanvas c) =>
        Paint.GlowEllipse(c, new SKRect(4, 4, 216, 36), Palette.Chocolate, 0.5f);

    static void DrawRulerBar(SKCanvas c)
    {
        // a translucent cream strip with a tick every 20 px and a longer one every 100 px
        var strip = new SKRect(3, 2, 21, 1198);
        using (var p = new SKPaint { IsAntialias = true, Color = Paint.Alpha(Palette.Cream, 0.5f) })
            c.DrawRoundRect(strip, 9, 9, p);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Paint.Alpha(Crust, 0.35f) })
            c.DrawRoundRect(strip, 9, 9, p);
        using var tick = new SKPaint { IsAntialias = true, StrokeWidth = 2, StrokeCap = SKStrokeCap.Round, Color = Paint.Alpha(Crust, 0.5f) };
        for (int y = 20; y < 1190; y += 20)
        {
            bool major = y % 100 == 0;
            c.DrawLine(5, y, major ? 19 : 11, y, tick);
        }
    }

    static void DrawRulerMark(SKCanvas c)
    {
        var r = new SKRect(1, 1, 59, 7);
        using (var p = new SKPaint { IsAntialias = true, Color = Palette.Cream })
            c.DrawRoundRect(r, 3, 3, p);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Chocolate })
            c.DrawRoundRect(r, 3, 3, p);
    }
}
