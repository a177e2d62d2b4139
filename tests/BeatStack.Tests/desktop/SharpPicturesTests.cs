using SkiaSharp;
using Xunit.Abstractions;

namespace BeatStack.Tests.Desktop;

/// <summary>Pictures are painted at the window's pixel scale: the lobby's title in a window
/// twice the canvas is as sharp as in a window of the canvas's own size.</summary>
public class SharpPicturesTests
{
    readonly ITestOutputHelper output;
    public SharpPicturesTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The title's letters, in canvas pixels from the centre, y up.</summary>
    const float CropLeft = -200, CropTop = 440, CropWidth = 400, CropHeight = 110;

    static SKBitmap Crop(string file, float scale)
    {
        using var shot = SKBitmap.Decode(file);
        Assert.Equal(((int)(720 * scale), (int)(1280 * scale)), (shot.Width, shot.Height));
        var area = SKRectI.Create((int)((360 + CropLeft) * scale), (int)((640 - CropTop) * scale), (int)(CropWidth * scale), (int)(CropHeight * scale));
        var crop = new SKBitmap(area.Width, area.Height);
        Assert.True(shot.ExtractSubset(crop, area));
        return crop.Copy();
    }

    /// <summary>How steep the strongest edges are, in brightness steps (0 to 255) per window pixel:
    /// the mean of the steepest steps between neighbouring pixels, 5 % of them at scale 1. The
    /// edges of a picture drawn <paramref name="scale"/> times as large are that much longer while
    /// its area grows by the square, so the share taken is divided by the scale. A picture
    /// stretched to twice its size spreads each edge over twice the pixels, so its steps are
    /// about half as steep.</summary>
    internal static double EdgeSteepness(SKBitmap b, int scale = 1)
    {
        var px = b.Pixels;
        double L(int x, int y) { var c = px[y * b.Width + x]; return 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue; }
        var steps = new List<double>(b.Width * b.Height);
        for (int y = 0; y + 1 < b.Height; y++)
            for (int x = 0; x + 1 < b.Width; x++)
                steps.Add(Math.Max(Math.Abs(L(x + 1, y) - L(x, y)), Math.Abs(L(x, y + 1) - L(x, y))));
        steps.Sort();
        int top = Math.Max(1, steps.Count / (20 * scale));
        return steps.Skip(steps.Count - top).Average();
    }

    static SKBitmap Stretched(SKBitmap b, int factor)
    {
        var big = new SKBitmap(b.Width * factor, b.Height * factor);
        using var canvas = new SKCanvas(big);
        using var image = SKImage.FromBitmap(b);
        canvas.DrawImage(image, new SKRect(0, 0, big.Width, big.Height), new SKSamplingOptions(SKFilterMode.Linear));
        return big;
    }

    [Fact]
    public void The_edge_measure_tells_a_stretched_picture_from_a_sharp_one()
    {
        // a hard-edged checkerboard and the same one painted at half size and stretched back
        var sharp = new SKBitmap(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                sharp.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? SKColors.White : SKColors.Black);
        using var half = sharp.Resize(new SKImageInfo(32, 32), new SKSamplingOptions(SKFilterMode.Linear));
        using var soft = Stretched(half, 2);
        Assert.True(EdgeSteepness(soft, 2) < 0.7 * EdgeSteepness(sharp, 2), $"soft {EdgeSteepness(soft, 2):0.0}, sharp {EdgeSteepness(sharp, 2):0.0}");
    }

    [Theory]
    [InlineData(0.5f, 1f)]      // small windows shrink the canvas-size pictures
    [InlineData(0.75f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.01f, 1.25f)]  // never painted smaller than drawn
    [InlineData(1.6875f, 1.75f)] // a 4K display in full screen
    [InlineData(2f, 2f)]
    [InlineData(7f, 3f)]
    [InlineData(float.NaN, 1f)]
    public void Pictures_are_painted_at_the_next_quarter_step_of_the_window_scale(float windowScale, float painted) =>
        Assert.Equal(painted, BeatStack.Desktop.PictureCache.ScaleFor(windowScale));

    [WindowFact]
    public void The_title_at_1440x2560_is_as_sharp_as_at_720x1280()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var small = new DesktopRunner { Screen = "1600x2700x24" };
        using var large = new DesktopRunner { Screen = "1600x2700x24" };
        var runs = new[] { (small, "720x1280"), (large, "1440x2560") }.AsParallel().Select(x =>
            x.Item1.Run(TimeSpan.FromSeconds(90), "--mute", "--size", x.Item2, "--shot", "1.5:" + x.Item1.PathFor("lobby.png"))).ToList();
        foreach (var r in runs)
        {
            Assert.True(r.ExitCode == 0, r.Log);
            Assert.DoesNotContain("[Error]", r.Log);
        }

        using var one = Crop(small.PathFor("lobby.png"), 1);
        using var two = Crop(large.PathFor("lobby.png"), 2);
        using var stretched = Stretched(one, 2);
        double s1 = EdgeSteepness(one), s2 = EdgeSteepness(two, 2), soft = EdgeSteepness(stretched, 2);
        string seen = $"steepest edges: 720x1280 {s1:0.0}, 1440x2560 {s2:0.0}, 720x1280 stretched {soft:0.0}";
        output.WriteLine(seen);
        Assert.True(s2 >= 0.85 * s1, seen);
        // what the large window showed before: the small picture stretched
        Assert.True(soft < 0.75 * s1, seen);
        Assert.True(s2 > soft * 1.2, seen);
    }

    [WindowFact]
    public void After_a_resize_the_stretched_pictures_give_way_to_sharp_ones_and_the_log_tells_how_smooth_it_was()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var r = new DesktopRunner { Screen = "1600x2700x24" };
        var run = r.Run(TimeSpan.FromSeconds(90), "--mute", "--size", "720x1280", "--resize", "1.5:1440x2560",
            "--shot", "1:" + r.PathFor("before.png"), "--shot", "5:" + r.PathFor("after.png"));
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.Matches(@"resize to 1440x2560: \d+ frames in the next [\d.]+ s, frame interval median [\d.]+ ms, p99 [\d.]+ ms, longest [\d.]+ ms", run.Log);

        using var before = Crop(r.PathFor("before.png"), 1);
        using var after = Crop(r.PathFor("after.png"), 2);
        using var stretched = Stretched(before, 2);
        double sharp = EdgeSteepness(after, 2), soft = EdgeSteepness(stretched, 2);
        string seen = $"steepest edges after the resize {sharp:0.0}, the picture before it stretched {soft:0.0}";
        output.WriteLine(seen);
        Assert.True(sharp > soft * 1.2, seen);
    }
}
