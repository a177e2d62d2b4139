using BeatStack.Platform;
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>The three pictures of the donation carousel, as PNG files for the backend's storage:
/// a thank-you, the cookie tower, and the two candy lanes.</summary>
public static class BannerArt
{
    public const int Width = 600;
    public const int Height = 300;

    static readonly Lazy<byte[]>[] files =
    {
        new(() => Png(DrawThanks)),
        new(() => Png(DrawTower)),
        new(() => Png(DrawLanes)),
    };

    /// <summary>The storage files by their path below the bucket ("image/" and the name).</summary>
    public static IReadOnlyDictionary<string, Func<byte[]>> StorageFiles()
    {
        var d = new Dictionary<string, Func<byte[]>>();
        for (int i = 0; i < Def.IMG_BANNER.Count && i < files.Length; i++)
        {
            var f = files[i];
            d["image/" + Def.IMG_BANNER[i]] = () => f.Value;
        }
        return d;
    }

    /// <summary>Paints the storage files into a storage folder, keeping each one already there (an
    /// operator's own banner stays); says on <paramref name="output"/> what it did. 0 when every
    /// file is there afterwards, 1 when one could not be written.</summary>
    public static int PaintInto(string root, TextWriter output, TextWriter error)
    {
        int failed = 0;
        foreach (var (path, bytes) in StorageFiles())
        {
            var file = Path.GetFullPath(Path.Combine(root, path));
            if (File.Exists(file)) { output.WriteLine($"kept {file}"); continue; }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                var temp = file + ".tmp";
                File.WriteAllBytes(temp, bytes());
                File.Move(temp, file, overwrite: true);
                output.WriteLine($"painted {file}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"BeatStack: cannot write the banner {file}: {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    static byte[] Png(Action<SKCanvas> draw)
    {
        // straight from the painter's own bitmap: no copy of its pixels on the managed heap
        using var bitmap = Paint.Rasterise(Width, Height, draw);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static SKRect Card => new(8, 8, Width - 14, Height - 14);

    static void Ground(SKCanvas c, SKColor top, SKColor bottom)
    {
        using var path = Paint.RoundRectPath(Card, 36);
        Paint.Shadow(c, path);
        using (var p = new SKPaint { IsAntialias = true, Shader = Paint.Vertical(Card, top, bottom) }) c.DrawPath(path, p);
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = Paint.Darker(bottom, 0.35f) }) c.DrawPath(path, p);
    }

    static void DrawThanks(SKCanvas c)
    {
        Ground(c, Palette.Lemon, Palette.Orange);
        for (int i = 0; i < 7; i++)
            Paint.Star(c, 60 + i * 80, i % 2 == 0 ? 60 : 240, 18, 8, Paint.Lighter(Palette.Lemon, 0.5f), outline: 3);
        Paint.OutlinedText(c, "Thank you!", Width / 2f, 130, 78, Palette.White, Palette.Chocolate, gloss: true);
        Paint.OutlinedText(c, "for keeping the beat", Width / 2f, 215, 34, Palette.Cream, Palette.ChocolateMilk);
    }

    static void DrawTower(SKCanvas c)
    {
        Ground(c, Palette.SkyDay, Palette.Sky);
        for (int i = 0; i < 4; i++)
        {
            float y = 240 - i * 42, x = 120 + (i % 2 == 0 ? 0 : 10);
            Paint.RoundRect(c, new SKRect(x - 70, y - 20, x + 70, y + 20), 20, i % 2 == 0 ? Palette.CookieLight : Palette.Cookie);
        }
        Paint.OutlinedText(c, "Stack it", 390, 120, 70, Palette.CookieLight, Palette.Chocolate, gloss: true);
        Paint.OutlinedText(c, "higher!", 390, 200, 70, Palette.CookieLight, Palette.Chocolate, gloss: true);
    }

    static void DrawLanes(SKCanvas c)
    {
        Ground(c, Palette.Grape, Palette.SkyNight);
        Paint.Circle(c, 120, 150, 62, Palette.LeftLane);
        Paint.Circle(c, 480, 150, 62, Palette.RightLane);
        Paint.Gloss(c, Paint.CirclePath(120, 150, 62), new SKRect(70, 95, 170, 140));
        Paint.Gloss(c, Paint.CirclePath(480, 150, 62), new SKRect(430, 95, 530, 140));
        Paint.OutlinedText(c, "Tap", Width / 2f, 120, 60, Palette.White, Palette.SkyNight);
        Paint.OutlinedText(c, "to the beat", Width / 2f, 195, 44, Palette.Lemon, Palette.SkyNight);
    }
}
