using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Tests.Art;

public class PaintTests
{
    [Fact]
    public void Pixels_are_straight_alpha_rgba_rows_top_down()
    {
        // Top half: strawberry at half opacity; bottom half left empty.
        var s = Paint.Sprite("probe", 4, 4, c =>
        {
            using var p = new SKPaint { Color = Palette.Strawberry.WithAlpha(128) };
            c.DrawRect(0, 0, 4, 2, p);
        });
        Assert.False(s.IsPainted);
        var px = s.Pixels;
        Assert.Equal(4 * 4 * 4, px.Length);
        int top = 0, bottom = (3 * 4 + 0) * 4;
        // Premultiplied bytes would read about (128, 54, 69); straight alpha keeps the colour.
        Assert.InRange(px[top + 0], 253, 255);
        Assert.InRange(px[top + 1], 105, 109);
        Assert.InRange(px[top + 2], 136, 140);
        Assert.Equal(128, px[top + 3]);
        Assert.Equal(0, px[bottom + 3]);
    }

    [Fact]
    public async Task A_sprite_paints_once_when_many_threads_ask()
    {
        int paintings = 0;
        var s = Paint.Sprite("busy", 64, 64, c =>
        {
            Interlocked.Increment(ref paintings);
            Thread.Sleep(30);
            Paint.Circle(c, 32, 32, 28, Palette.Mint);
        });
        using var go = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, 8).Select(_ => Task.Run(() => { go.Wait(); return s.Pixels; })).ToArray();
        go.Set();
        var results = await Task.WhenAll(tasks);
        Assert.Equal(1, paintings);
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void Different_sprites_paint_side_by_side_with_text_and_shapes()
    {
        // Each painting owns its canvas; only the typeface is shared.
        var sprites = Enumerable.Range(0, 12).Select(i => Paint.Sprite($"word{i}", 200, 80, c =>
        {
            Paint.RoundRect(c, new SKRect(4, 4, 196, 72), 20, Palette.CookieLight);
            Paint.OutlinedText(c, "쿠키 " + i, 100, 40, 40, Palette.White);
        })).ToList();
        var painted = sprites.AsParallel().WithDegreeOfParallelism(6).Select(s => s.Pixels).ToList();
        var one = Paint.Render(200, 80, c =>
        {
            Paint.RoundRect(c, new SKRect(4, 4, 196, 72), 20, Palette.CookieLight);
            Paint.OutlinedText(c, "쿠키 " + 3, 100, 40, 40, Palette.White);
        });
        Assert.Equal(one, painted[3]);
    }

    [Fact]
    public void The_shipped_rounded_font_is_used_and_draws_hangul()
    {
        Assert.Contains("Nanum", Paint.Typeface().FamilyName);
        Assert.Contains("Nanum", Paint.Typeface(bold: false).FamilyName);
        using var path = Paint.TextPath("한글", 50, 50, 40);
        Assert.False(path.TightBounds.IsEmpty);
        Assert.InRange(path.TightBounds.MidX, 49, 51);
        Assert.InRange(path.TightBounds.MidY, 49, 51);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.35f)]
    [InlineData(1f)]
    public void Darker_keeps_alpha_and_never_brightens(float amount)
    {
        var c = Palette.Mint.WithAlpha(200);
        var d = Paint.Darker(c, amount);
        Assert.Equal(200, d.Alpha);
        float Lum(SKColor x) => 0.3f * x.Red + 0.59f * x.Green + 0.11f * x.Blue;
        Assert.True(Lum(d) <= Lum(c) + 1);
        if (amount >= 1f) Assert.Equal(0f, Lum(d));
        if (amount == 0.35f) Assert.True(Lum(d) < Lum(c) * 0.8f);
    }

    [Fact]
    public void Png_and_contact_sheet_files_decode()
    {
        var dir = Path.Combine(Path.GetTempPath(), "beatstack-paint-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = Paint.Sprite("a", 30, 20, c => Paint.Star(c, 15, 10, 9, 4, Palette.Perfect, outline: 2));
            var b = Paint.Sprite("b", 50, 40, c => Paint.Blob(c, 25, 20, 18, Palette.Strawberry));
            var png = Path.Combine(dir, "a.png");
            Paint.SavePng(a, png);
            using (var back = SKBitmap.Decode(png))
            {
                Assert.Equal(30, back.Width);
                Assert.Equal(20, back.Height);
                var centre = back.GetPixel(15, 10);
                Assert.Equal(255, centre.Alpha);
            }
            var sheet = Path.Combine(dir, "sheet.png");
            Paint.ContactSheet(new[] { a, b }, sheet);
            using var whole = SKBitmap.Decode(sheet);
            Assert.True(whole.Width >= 80 && whole.Height >= 40);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
