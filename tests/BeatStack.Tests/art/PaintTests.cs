/*
 * Checks the painting layer from single pixels up to files: byte layout, painting once under many
 * threads, the font, colour darkening, png output and painting at other sizes. Paint.Sprite keeps
 * a drawing and runs it when Pixels is first asked for; the Paint.Render methods draw at once and
 * serve for comparison. Pixels holds straight alpha, while PaintPremultiplied and
 * PaintPremultipliedInto give premultiplied bytes. HalvedDifference is the shared measure for
 * comparing a picture with its double-sized painting.
 */
using BeatStack.Painting;
using BeatStack.Scene;
using SkiaSharp;
using Palette = BeatStack.Painting.Palette;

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
        // Making the sprite runs no drawing: that waits for the first read of Pixels.
        Assert.False(s.IsPainted);
        var px = s.Pixels;
        Assert.Equal(4 * 4 * 4, px.Length);
        // Four bytes a pixel and four pixels a row: the start of row 3 is byte 48. Rows stored
        // bottom up would swap the two probes.
        int top = 0, bottom = (3 * 4 + 0) * 4;
        // Premultiplied bytes would read about (128, 54, 69); straight alpha keeps the colour.
        Assert.InRange(px[top + 0], 253, 255);
        // The ranges allow for rounding: 107 at alpha 128 is stored premultiplied as 54, and 54 ×
        // 255 / 128 gives 107.6.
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
            // Keeps the painting going long enough for the other threads to ask while it is
            // unfinished.
            Thread.Sleep(30);
            Paint.Circle(c, 32, 32, 28, Palette.Mint);
        });
        // The tasks wait at this gate so that they ask together and not one by one as they start.
        using var go = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, 8).Select(_ => Task.Run(() => { go.Wait(); return s.Pixels; })).ToArray();
        go.Set();
        var results = await Task.WhenAll(tasks);
        Assert.Equal(1, paintings);
        // All callers get the same array instance, not equal copies, so a caller that wrote into
        // it would change it for the others.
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
        // Paints one of the words again with nothing running beside it. Equal bytes show that the
        // parallel paintings did not disturb each other.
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
        // The text is centred by the outline of its glyphs, so the middle of the bounds lies
        // within a pixel of the given point.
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
        // The extra 1 allows for rounding each channel to whole numbers, which matters at amount
        // 0, where the colour should stay as it is.
        Assert.True(Lum(d) <= Lum(c) + 1);
        if (amount >= 1f) Assert.Equal(0f, Lum(d));
        // In the middle of the range the colour has to lose over a fifth of its brightness, so a
        // method that changed nothing would fail.
        if (amount == 0.35f) Assert.True(Lum(d) < Lum(c) * 0.8f);
    }

    [Fact]
    public void Png_and_contact_sheet_files_decode()
    {
        // The folder is only named here, so SavePng has to create it. That is also why the cleanup
        // asks whether it exists.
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
                // The middle of the star is well inside its shape, so it must be fully opaque
                // after the trip through the file.
                Assert.Equal(255, centre.Alpha);
            }
            var sheet = Path.Combine(dir, "sheet.png");
            Paint.ContactSheet(new[] { a, b }, sheet);
            using var whole = SKBitmap.Decode(sheet);
            // The sheet must have room for both sprites side by side, 30 + 50 = 80 wide, and for
            // the taller one, 40 high.
            Assert.True(whole.Width >= 80 && whole.Height >= 40);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>Mean difference per channel (0 to 255) between a premultiplied painting at twice
    /// the size, averaged down by 2 × 2 blocks, and one at the sprite's own size.</summary>
    static double HalvedDifference(byte[] twice, byte[] once, int w, int h)
    {
        double sum = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int ch = 0; ch < 4; ch++)
                {
                    // Sums the four pixels that cover one pixel of the smaller picture. For x = 1,
                    // y = 0 these are columns 2 and 3 of rows 0 and 1, in rows 2 × w pixels long.
                    // Premultiplied values can be averaged like this because clear pixels add no
                    // colour.
                    int a = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                            a += twice[((2 * y + dy) * 2 * w + 2 * x + dx) * 4 + ch];
                    // Dividing by 4.0 keeps the fraction, which whole-number division would drop
                    // from each block.
                    sum += Math.Abs(a / 4.0 - once[(y * w + x) * 4 + ch]);
                }
        return sum / (w * h * 4.0);
    }

    [Fact]
    public void A_painted_sprite_paints_the_same_picture_at_any_pixel_size()
    {
        var s = Paint.Sprite("badge", 60, 40, c =>
        {
            Paint.RoundRect(c, new SKRect(2, 2, 56, 36), 12, Palette.Mint);
            Paint.OutlinedText(c, "7", 29, 19, 28, Palette.White, shadow: false);
        });
        // This sprite was made from a drawing, which can be run again at another scale.
        Assert.True(s.CanPaintAtSize);
        var own = s.PaintPremultiplied(60, 40);
        // at its own size: its pixels, premultiplied
        var straight = s.Pixels;
        for (int i = 0; i < own.Length; i += 4)
        {
            // Alpha is the same in both forms. Only the colours are multiplied by it, so 107 at
            // alpha 128 is expected at 53, give or take 2.
            Assert.Equal(straight[i + 3], own[i + 3]);
            for (int ch = 0; ch < 3; ch++)
                Assert.InRange(own[i + ch], straight[i + ch] * straight[i + 3] / 255 - 2, straight[i + ch] * straight[i + 3] / 255 + 2);
        }
        // twice as large: the whole picture again, with finer edges
        var twice = s.PaintPremultiplied(120, 80);
        Assert.Equal(120 * 80 * 4, twice.Length);
        // Edges and text are smoothed afresh at the larger size, so a small mean difference is
        // allowed.
        Assert.InRange(HalvedDifference(twice, own, 60, 40), 0, 4);
        // a painting of the top left quarter only (the drawing not scaled) would differ by far more
        var unscaled = Paint.RenderPremultiplied(120, 80, c =>
        {
            Paint.RoundRect(c, new SKRect(2, 2, 56, 36), 12, Palette.Mint);
            Paint.OutlinedText(c, "7", 29, 19, 28, Palette.White, shadow: false);
        });
        // Shows that the measure can tell a wrong picture from a right one, so the limit of 4
        // above means something.
        Assert.True(HalvedDifference(unscaled, own, 60, 40) > 20);
    }

    [Fact]
    public void A_sprite_of_given_pixels_paints_only_at_its_own_size()
    {
        // Two pixels: red at half opacity and an opaque dark one.
        var px = new byte[] { 255, 0, 0, 128, 10, 20, 30, 255 };
        var s = new BeatStack.Platform.Sprite("given", 2, 1, px);
        Assert.False(s.CanPaintAtSize);
        // Red becomes 255 × 128 / 255 = 128, while the opaque pixel keeps its values.
        Assert.Equal(new byte[] { 128, 0, 0, 128, 10, 20, 30, 255 }, s.PaintPremultiplied(2, 1));
        // There is no drawing to run again, so another size throws and the pixels are not
        // stretched.
        Assert.Throws<InvalidOperationException>(() => s.PaintPremultiplied(4, 2));
    }

    [Fact]
    public void Painted_into_memory_of_the_caller_a_sprite_is_the_same_picture_as_in_an_array()
    {
        Painter.PlugIn();
        var drawn = Paint.Sprite("badge", 60, 40, c =>
        {
            Paint.RoundRect(c, new SKRect(2, 2, 56, 36), 12, Palette.Mint);
            Paint.OutlinedText(c, "7", 29, 19, 28, Palette.White, shadow: false);
        });
        // Tries a sprite drawn on the spot and one from the game's own art.
        foreach (var s in new[] { drawn, PlayArt.NoteLeft })
        {
            Assert.True(s.CanPaintInto, s.name);
            // One and a half times the size, in whole numbers: 60 × 40 becomes 90 × 60. It differs
            // from the sprite's own size, so the stored pixels cannot simply be copied.
            int w = s.width * 3 / 2, h = s.height * 3 / 2;
            var expected = s.PaintPremultiplied(w, h);
            // memory that held something else before: the painting clears it
            var into = Enumerable.Repeat((byte)0xAB, w * h * 4).ToArray();
            // The painting writes through a raw address, so the array is pinned to keep the
            // garbage collector from moving it, and released in finally even if the painting
            // throws.
            var pin = System.Runtime.InteropServices.GCHandle.Alloc(into, System.Runtime.InteropServices.GCHandleType.Pinned);
            try { s.PaintPremultipliedInto(w, h, pin.AddrOfPinnedObject()); }
            finally { pin.Free(); }
            Assert.True(expected.AsSpan().SequenceEqual(into), s.name);
            // Two empty pictures would also be equal, so something must have been painted.
            Assert.Contains(into, b => b != 0);
        }
    }
}
