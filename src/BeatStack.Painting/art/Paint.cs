using System.Runtime.InteropServices;
using BeatStack.Platform;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>
/// The painting toolkit: every picture of the game is drawn by code through these helpers,
/// so shapes share one look (round, soft, a thick outline in a darker tone of the fill, a
/// gentle drop shadow).
/// Shape helpers take the box the finished shape fills, outline included; the shadow falls
/// below and to the right of it, so leave a few pixels of room there.
/// </summary>
public static class Paint
{
    public const float DefaultOutline = 6f;
    /// <summary>No picture of the game is larger than the canvas; this is far beyond it.</summary>
    public const int MaxSide = 4096;

    // ------------------------------------------------------------------ sprites

    /// <summary>
    /// A sprite painted on first use of its pixels. The sprite paints once even when several
    /// threads ask at once; each painting uses its own bitmap and canvas. The same drawing,
    /// scaled, paints it at any pixel size, so it stays sharp in a large window.
    /// </summary>
    public static Sprite Sprite(string name, int w, int h, Action<SKCanvas> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        // a size measured from text of a font with no glyphs can be zero or no number at all
        w = Math.Clamp(w, 1, MaxSide);
        h = Math.Clamp(h, 1, MaxSide);
        Action<SKCanvas> Scaled(int pw, int ph) => c =>
        {
            c.Scale(pw / (float)w, ph / (float)h);
            draw(c);
        };
        return new Sprite(name, w, h, () => Render(w, h, draw), (pw, ph) => RenderPremultiplied(pw, ph, Scaled(pw, ph)),
            (pw, ph, into) => RenderPremultipliedInto(pw, ph, into, Scaled(pw, ph)));
    }

    /// <summary>Draws into w × h × 4 bytes of memory the caller holds, cleared first: RGBA rows,
    /// top first, premultiplied by alpha. No pixels pass through the managed heap.</summary>
    public static void RenderPremultipliedInto(int w, int h, nint destination, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap();
        if (!bitmap.InstallPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), destination, w * 4))
            throw new InvalidOperationException($"could not paint into a {w}x{h} buffer");
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
    }

    /// <summary>Draws into a fresh transparent canvas and returns its RGBA rows, top first,
    /// premultiplied by alpha as Skia paints them.</summary>
    public static byte[] RenderPremultiplied(int w, int h, Action<SKCanvas> draw)
    {
        using var bitmap = Rasterise(w, h, draw);
        var bytes = new byte[w * h * 4];
        Marshal.Copy(bitmap.GetPixels(), bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>Draws into a fresh transparent canvas and returns unpremultiplied RGBA rows, top first.</summary>
    public static byte[] Render(int w, int h, Action<SKCanvas> draw)
    {
        // Skia only rasterises premultiplied; the read-back converts to straight alpha.
        using var bitmap = Rasterise(w, h, draw);
        var bytes = new byte[w * h * 4];
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (pixmap == null || !pixmap.ReadPixels(straight, handle.AddrOfPinnedObject(), w * 4, 0, 0))
                throw new InvalidOperationException($"could not read back a {w}x{h} painting");
        }
        finally { handle.Free(); }
        return bytes;
    }

    /// <summary>A fresh transparent premultiplied canvas of w × h with the drawing on it.</summary>
    public static SKBitmap Rasterise(int w, int h, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        return bitmap;
    }

    /// <summary>Wraps a sprite's pixels in a bitmap (for saving or for drawing one sprite into another).</summary>
    public static SKBitmap ToBitmap(Sprite s)
    {
        var info = new SKImageInfo(s.width, s.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        Marshal.Copy(s.Pixels, 0, bitmap.GetPixels(), s.Pixels.Length);
        bitmap.NotifyPixelsChanged();
        return bitmap;
    }

    public static void SavePng(Sprite s, string path)
    {
        using var bitmap = ToBitmap(s);
        SavePng(bitmap, path);
    }

    static void SavePng(SKBitmap bitmap, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// Lays sprites out in rows over a checkerboard, each with its name and size beneath,
    /// so people can look the pictures over in one image.
    /// </summary>
    public static void ContactSheet(IEnumerable<Sprite> sprites, string path, int sheetWidth = 1600)
    {
        const int gap = 16, label = 22;
        var list = sprites.ToList();
        var places = new List<(Sprite s, SKRect r)>();
        float x = gap, y = gap, rowH = 0;
        foreach (var s in list)
        {
            float scale = Math.Min(1f, (sheetWidth - 2f * gap) / s.width);
            float w = s.width * scale, h = s.height * scale;
            float room = Math.Max(w, MeasureText($"{s.name} {s.width}x{s.height}", 14, bold: false));
            if (x + room + gap > sheetWidth && x > gap) { x = gap; y += rowH + label + gap; rowH = 0; }
            places.Add((s, SKRect.Create(x, y, w, h)));
            x += room + gap;
            rowH = Math.Max(rowH, h);
        }
        int height = (int)Math.Ceiling(y + rowH + label + gap);
        using var sheet = new SKBitmap(new SKImageInfo(sheetWidth, Math.Max(height, 1), SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(new SKColor(0x50, 0x50, 0x58));
            using var check = new SKPaint { Color = new SKColor(0x62, 0x62, 0x6C) };
            for (int cy = 0; cy < height; cy += 16)
                for (int cx = (cy / 16) % 2 * 16; cx < sheetWidth; cx += 32)
                    canvas.DrawRect(cx, cy, 16, 16, check);
            using var font = Font(14, bold: false);
            using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var frame = new SKPaint { Color = new SKColor(255, 255, 255, 60), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
            using var sampling = new SKPaint { IsAntialias = true };
            foreach (var (s, r) in places)
            {
                using var bitmap = ToBitmap(s);
                using var image = SKImage.FromBitmap(bitmap);
                canvas.DrawImage(image, r, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
                canvas.DrawRect(r, frame);
                canvas.DrawText($"{s.name} {s.width}x{s.height}", r.Left, r.Bottom + 16, SKTextAlign.Left, font, text);
            }
        }
        SavePng(sheet, path);
    }

    // ------------------------------------------------------------------ colours

    /// <summary>The same hue, darker: amount 0 keeps it, 1 gives black. Outlines use about 0.35.</summary>
    public static SKColor Darker(SKColor c, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        c.ToHsv(out var h, out var s, out var v);
        // Darkening a candy colour reads better when it also gets a little richer; yellows
        // lean towards orange on the way, so they darken to baked brown rather than olive.
        if (h > 32f && h < 75f) h -= (h - 32f) * amount * 0.8f;
        var darker = SKColor.FromHsv(h, Math.Min(100f, s + (100f - s) * amount * 0.5f), v * (1f - amount));
        return darker.WithAlpha(c.Alpha);
    }

    /// <summary>Towards white: amount 0 keeps it, 1 gives white.</summary>
    public static SKColor Lighter(SKColor c, float amount) => Mix(c, SKColors.White.WithAlpha(c.Alpha), amount);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    public static SKColor Alpha(SKColor c, float opacity) => c.WithAlpha((byte)Math.Round(Math.Clamp(opacity, 0f, 1f) * 255));

    // ------------------------------------------------------------------ gradients

    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, SKShaderTileMode.Clamp);

    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>Top to bottom across a box.</summary>
    public static SKShader Vertical(SKRect r, params SKColor[] colors) => Linear(r.Left, r.Top, r.Left, r.Bottom, colors);

    public static SKShader Radial(float cx, float cy, float radius, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(radius, 0.01f), colors, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float radius, SKColor[] colors, float[] stops) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(radius, 0.01f), colors, stops, SKShaderTileMode.Clamp);

    // ------------------------------------------------------------------ paths

    public static SKPath RoundRectPath(SKRect r, float radius)
    {
        using var b = new SKPathBuilder();
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2f);
        b.AddRoundRect(r, radius, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath CirclePath(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath EllipsePath(SKRect r)
    {
        using var b = new SKPathBuilder();
        b.AddOval(r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    /// <summary>A star with softly rounded tips; roundness 0 gives sharp points.</summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner, int points = 5, float roundness = 0.25f, float rotationDeg = -90f)
    {
        var corners = new SKPoint[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            double a = (rotationDeg + i * 180.0 / points) * Math.PI / 180.0;
            float rad = i % 2 == 0 ? outer : inner;
            corners[i] = new SKPoint(cx + rad * (float)Math.Cos(a), cy + rad * (float)Math.Sin(a));
        }
        return SoftPolygon(corners, roundness);
    }

    /// <summary>
    /// A closed polygon whose corners are rounded by quadratic curves: roundness is the share
    /// of each edge given to the curves (0 sharp, 0.5 fully rounded).
    /// </summary>
    public static SKPath SoftPolygon(IReadOnlyList<SKPoint> corners, float roundness)
    {
        using var path = new SKPathBuilder();
        int n = corners.Count;
        roundness = Math.Clamp(roundness, 0f, 0.5f);
        if (n < 3) return path.Detach();
        if (roundness <= 0f)
        {
            path.MoveTo(corners[0]);
            for (int i = 1; i < n; i++) path.LineTo(corners[i]);
            path.Close();
            return path.Detach();
        }
        SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
        path.MoveTo(Lerp(corners[0], corners[1], roundness));
        for (int i = 1; i <= n; i++)
        {
            var prev = corners[i - 1];
            var c = corners[i % n];
            var next = corners[(i + 1) % n];
            path.LineTo(Lerp(prev, c, 1f - roundness));
            path.QuadTo(c, Lerp(c, next, roundness));
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// A round, gently wobbling blob (splats, clouds, puffs) around a mean radius; it reaches
    /// out to radius × (1 + wobble). The same seed gives the same blob.
    /// </summary>
    public static SKPath BlobPath(float cx, float cy, float radius, float wobble = 0.12f, int lobes = 7, int seed = 1)
    {
        var rng = new Random(seed);
        var pts = new SKPoint[lobes];
        double turn = rng.NextDouble() * Math.PI * 2;
        for (int i = 0; i < lobes; i++)
        {
            double a = turn + i * Math.PI * 2 / lobes;
            float r = radius * (1f - wobble + (float)rng.NextDouble() * wobble * 2f);
            pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        // Catmull-Rom through the points gives a smooth closed outline.
        using var path = new SKPathBuilder();
        path.MoveTo(pts[0]);
        for (int i = 0; i < lobes; i++)
        {
            var p0 = pts[(i - 1 + lobes) % lobes];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % lobes];
            var p3 = pts[(i + 2) % lobes];
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            path.CubicTo(c1, c2, p2);
        }
        path.Close();
        return path.Detach();
    }

    // ------------------------------------------------------------------ filled shapes

    /// <summary>
    /// Fills a path in the game's look: a soft drop shadow, the fill (a colour, or a shader
    /// when given), then an outline centred on the path edge in a darker tone of the fill.
    /// Pass outline 0 for none, shadow false for none.
    /// </summary>
    public static void FillPath(SKCanvas c, SKPath path, SKColor fill, float outline = DefaultOutline,
        SKColor? outlineColor = null, bool shadow = true, SKShader shader = null)
    {
        if (shadow) Shadow(c, path, outline);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = fill })
        {
            if (shader != null) p.Shader = shader;
            c.DrawPath(path, p);
        }
        if (outline > 0)
        {
            using var p = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = outline,
                StrokeJoin = SKStrokeJoin.Round,
                StrokeCap = SKStrokeCap.Round,
                Color = outlineColor ?? Darker(fill, 0.35f),
            };
            c.DrawPath(path, p);
        }
    }

    /// <summary>The gentle shadow under a shape: offset down, blurred, warm brown.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float outline = DefaultOutline, float offset = -1, float blur = -1, SKColor? color = null)
    {
        if (offset < 0) offset = Math.Max(3f, outline * 0.8f);
        if (blur < 0) blur = Math.Max(2f, outline * 0.6f);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Color = color ?? Palette.Shadow,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
        };
        if (outline > 0) { p.Style = SKPaintStyle.StrokeAndFill; p.StrokeWidth = outline; p.StrokeJoin = SKStrokeJoin.Round; }
        c.Save();
        c.Translate(offset * 0.35f, offset);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>A rounded rectangle filling <paramref name="box"/> (outline included).</summary>
    public static void RoundRect(SKCanvas c, SKRect box, float radius, SKColor fill, float outline = DefaultOutline,
        SKColor? outlineColor = null, bool shadow = true, SKShader shader = null)
    {
        var inner = Inset(box, outline / 2f);
        using var path = RoundRectPath(inner, Math.Max(0, radius - outline / 2f));
        FillPath(c, path, fill, outline, outlineColor, shadow, shader);
    }

    /// <summary>A circle whose outer edge (outline included) has radius <paramref name="r"/>.</summary>
    public static void Circle(SKCanvas c, float cx, float cy, float r, SKColor fill, float outline = DefaultOutline,
        SKColor? outlineColor = null, bool shadow = true, SKShader shader = null)
    {
        using var path = CirclePath(cx, cy, Math.Max(0.5f, r - outline / 2f));
        FillPath(c, path, fill, outline, outlineColor, shadow, shader);
    }

    public static void Ellipse(SKCanvas c, SKRect box, SKColor fill, float outline = DefaultOutline,
        SKColor? outlineColor = null, bool shadow = true, SKShader shader = null)
    {
        using var path = EllipsePath(Inset(box, outline / 2f));
        FillPath(c, path, fill, outline, outlineColor, shadow, shader);
    }

    public static void Star(SKCanvas c, float cx, float cy, float outer, float inner, SKColor fill, int points = 5,
        float outline = DefaultOutline, SKColor? outlineColor = null, bool shadow = true, SKShader shader = null,
        float roundness = 0.25f, float rotationDeg = -90f)
    {
        // The tips poke out of the stroke a little more than the radius; pull them in.
        float pull = outline / 2f;
        using var path = StarPath(cx, cy, Math.Max(1f, outer - pull), Math.Max(0.5f, inner - pull * 0.5f), points, roundness, rotationDeg);
        FillPath(c, path, fill, outline, outlineColor, shadow, shader);
    }

    public static void Blob(SKCanvas c, float cx, float cy, float radius, SKColor fill, float wobble = 0.12f, int lobes = 7,
        int seed = 1, float outline = DefaultOutline, SKColor? outlineColor = null, bool shadow = true, SKShader shader = null)
    {
        using var path = BlobPath(cx, cy, Math.Max(1f, radius - outline / 2f), wobble, lobes, seed);
        FillPath(c, path, fill, outline, outlineColor, shadow, shader);
    }

    /// <summary>
    /// The candy gloss: a soft white sheen across the top of a shape, clipped to the shape.
    /// </summary>
    public static void Gloss(SKCanvas c, SKPath clip, SKRect sheen, float opacity = 0.75f)
    {
        c.Save();
        c.ClipPath(clip, antialias: true);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = Linear(sheen.Left, sheen.Top, sheen.Left, sheen.Bottom,
                Alpha(SKColors.White, opacity), Alpha(SKColors.White, 0f)),
        };
        c.DrawOval(sheen, p);
        c.Restore();
    }

    /// <summary>A small bright highlight spot (the shine on a sweet).</summary>
    public static void Shine(SKCanvas c, SKRect r, float opacity = 0.9f, float rotationDeg = -30f)
    {
        using var p = new SKPaint { IsAntialias = true, Color = Alpha(SKColors.White, opacity) };
        c.Save();
        c.RotateDegrees(rotationDeg, r.MidX, r.MidY);
        c.DrawOval(r, p);
        c.Restore();
    }

    /// <summary>A soft round glow fading out to nothing at <paramref name="r"/>.</summary>
    public static void Glow(SKCanvas c, float cx, float cy, float r, SKColor color, float opacity = 1f)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = Radial(cx, cy, r,
                new[] { Alpha(color, opacity), Alpha(color, opacity * 0.45f), Alpha(color, 0f) },
                new[] { 0f, 0.45f, 1f }),
        };
        c.DrawCircle(cx, cy, r, p);
    }

    /// <summary>A soft elliptical glow filling a box.</summary>
    public static void GlowEllipse(SKCanvas c, SKRect box, SKColor color, float opacity = 1f)
    {
        c.Save();
        c.Translate(box.MidX, box.MidY);
        c.Scale(box.Width / 2f, box.Height / 2f);
        Glow(c, 0, 0, 1f, color, opacity);
        c.Restore();
    }

    public static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    // ------------------------------------------------------------------ text

    static readonly Lazy<SKTypeface> bold = new(() => LoadTypeface("NanumSquareRoundB.ttf"), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<SKTypeface> regular = new(() => LoadTypeface("NanumSquareRoundR.ttf"), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Where the game's fonts ship: beside the program.</summary>
    public static string FontPath(string file) => Path.Combine(AppContext.BaseDirectory, "fonts", file);

    static SKTypeface LoadTypeface(string file)
    {
        // a damaged file goes nowhere near the font loader: another font is picked, with a warning
        var path = FontFile.Pick(Path.Combine(AppContext.BaseDirectory, "fonts"), file, FontFile.SystemFolders(), World.Current?.log);
        var face = path != null ? SKTypeface.FromFile(path) : null;
        // With no font at all the art still paints, its words left out.
        return face ?? SKTypeface.Default;
    }

    /// <summary>The game's rounded font (bold: NanumSquareRoundB, regular: NanumSquareRoundR), Latin and Hangul.</summary>
    public static SKTypeface Typeface(bool bold = true) => bold ? Paint.bold.Value : regular.Value;

    public static SKFont Font(float size, bool bold = true) =>
        new(Typeface(bold), size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>Plain text at a baseline point.</summary>
    public static void Text(SKCanvas c, string text, float x, float baseline, float size, SKColor color,
        SKTextAlign align = SKTextAlign.Left, bool bold = true)
    {
        using var font = Font(size, bold);
        using var p = new SKPaint { IsAntialias = true, Color = color };
        c.DrawText(text, x, baseline, align, font, p);
    }

    /// <summary>The width of a text at a size, for laying out.</summary>
    public static float MeasureText(string text, float size, bool bold = true)
    {
        using var font = Font(size, bold);
        return font.MeasureText(text);
    }

    /// <summary>
    /// The outline of a text as a path, centred on (cx, cy) by its ink (not by its line box),
    /// so words sit in the middle of their picture whatever their letters.
    /// </summary>
    public static SKPath TextPath(string text, float cx, float cy, float size, bool bold = true, float letterSpacing = 0f)
    {
        using var font = Font(size, bold);
        SKPath path;
        if (letterSpacing == 0f) path = font.GetTextPath(text, new SKPoint(0, 0));
        else
        {
            using var b = new SKPathBuilder();
            float x = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                var s = rune.ToString();
                using var glyph = font.GetTextPath(s, new SKPoint(x, 0));
                b.AddPath(glyph, SKPathAddMode.Append);
                x += font.MeasureText(s) + letterSpacing;
            }
            path = b.Detach();
        }
        var ink = path.TightBounds;
        if (!ink.IsEmpty) path.Transform(SKMatrix.CreateTranslation(cx - ink.MidX, cy - ink.MidY));
        return path;
    }

    /// <summary>
    /// A word in the game's look, centred on (cx, cy): shadow, thick round outline, fill (a
    /// colour or a shader laid over the word's box), and an optional glossy top half.
    /// Returns the ink box, so callers can add decoration around it.
    /// </summary>
    public static SKRect OutlinedText(SKCanvas c, string text, float cx, float cy, float size, SKColor fill,
        SKColor? outlineColor = null, float outline = -1, bool shadow = true, SKShader shader = null,
        bool gloss = false, float letterSpacing = 0f, bool bold = true, float rim = 0f, SKColor? rimColor = null)
    {
        if (outline < 0) outline = Math.Max(3f, size * 0.14f);
        using var path = TextPath(text, cx, cy, size, bold, letterSpacing);
        var ink = path.TightBounds;
        var edge = outlineColor ?? Darker(fill, 0.45f);
        float outer = outline + rim;
        if (shadow) Shadow(c, path, outer * 2f, offset: Math.Max(3f, size * 0.06f), blur: Math.Max(2f, size * 0.05f));
        // Strokes are drawn at twice their width under the fill, so they grow outward and the
        // letters keep their full weight. A rim is a bright candy band between fill and outline.
        if (outline > 0) StrokeUnder(c, path, outer, edge);
        if (rim > 0) StrokeUnder(c, path, rim, rimColor ?? SKColors.White);
        using (var p = new SKPaint { IsAntialias = true, Color = fill })
        {
            if (shader != null) p.Shader = shader;
            c.DrawPath(path, p);
        }
        if (gloss)
        {
            var sheen = new SKRect(ink.Left - size, ink.Top - ink.Height * 0.6f, ink.Right + size, ink.MidY + ink.Height * 0.05f);
            c.Save();
            c.ClipPath(path, antialias: true);
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = Linear(0, ink.Top, 0, ink.MidY, Alpha(SKColors.White, 0.55f), Alpha(SKColors.White, 0.12f)),
            };
            c.DrawOval(sheen, p);
            c.Restore();
        }
        return ink;
    }

    static void StrokeUnder(SKCanvas c, SKPath path, float width, SKColor color)
    {
        using var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.StrokeAndFill,
            StrokeWidth = width * 2f,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
            Color = color,
        };
        c.DrawPath(path, stroke);
    }

    /// <summary>The largest size (up to <paramref name="maxSize"/>) at which a text fits a width.</summary>
    public static float FitSize(string text, float maxWidth, float maxSize, bool bold = true)
    {
        float w = MeasureText(text, maxSize, bold);
        return w <= maxWidth || w <= 0 ? maxSize : maxSize * maxWidth / w;
    }
}
