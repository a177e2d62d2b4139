using BeatStack.Scene;
using BeatStack.Tests.Desktop;
using SkiaSharp;
using Xunit.Abstractions;

namespace BeatStack.Tests.Scenery;

/// <summary>The real window while the bot plays: after a fever has changed the stage, the next
/// combo builds a tower that reaches its steady top, with the ruler beside it.</summary>
public class TallTowerScreenshotTests
{
    readonly ITestOutputHelper output;
    public TallTowerScreenshotTests(ITestOutputHelper output) { this.output = output; }

    const int W = 540, H = 960;
    const float Zoom = W / Layout.CanvasWidth;

    static int ScreenX(float canvasX) => (int)((canvasX + Layout.CanvasWidth / 2) * Zoom);
    static int ScreenY(float canvasY) => (int)((Layout.CanvasHeight / 2 - canvasY) * Zoom);

    /// <summary>The first stage's sky is bright blue; the others are violet to peach, or night.</summary>
    static bool DaySky(SKBitmap b)
    {
        // the left edge above the lanes: only sky there (clouds and the mascot stay further in)
        int day = 0, all = 0;
        for (int y = ScreenY(215); y <= ScreenY(110); y += 3)
        {
            var c = b.GetPixel(2, y);
            all++;
            if (c.Blue > 200 && c.Green > 150 && c.Red < 150) day++;
        }
        return day * 2 > all;
    }

    /// <summary>The dark baked outline and chocolate chips of cookies.</summary>
    static bool Baked(SKColor c) => c.Red > c.Green && c.Green > c.Blue && c.Red < 150 && c.Red - c.Blue > 40 && c.Green < 110;

    /// <summary>Cookie outline pixels in the band of the tower's 9th to 11th step, around the middle.</summary>
    static int TowerTop(SKBitmap b)
    {
        float step = 0.4f * 96;
        int n = 0;
        for (int y = ScreenY(Layout.TowerBottomY + 11 * step); y <= ScreenY(Layout.TowerBottomY + 9 * step); y++)
            for (int x = ScreenX(-130); x <= ScreenX(130); x++)
                if (Baked(b.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>Ruler marks below the fever gauge: rows where the mark's chocolate outline runs across most of its width,
    /// rows a few pixels apart counted as one mark.</summary>
    static int RulerMarks(SKBitmap b)
    {
        int x0 = ScreenX(Layout.RulerX - 26), x1 = ScreenX(Layout.RulerX + 26);
        int marks = 0, lastRow = -100;
        for (int y = ScreenY(440); y < H - 40; y++)
        {
            int run = 0, best = 0;
            for (int x = x0; x <= x1; x++)
            {
                var c = b.GetPixel(x, y);
                run = c.Red < 120 && c.Green < 80 && c.Blue < 60 && c.Red >= c.Blue ? run + 1 : 0;
                best = Math.Max(best, run);
            }
            if (best < (x1 - x0) * 3 / 4) continue;
            if (y - lastRow > 12) marks++;
            lastRow = y;
        }
        return marks;
    }

    [WindowFact]
    public void After_a_fever_a_tall_tower_stands_with_the_ruler_on_another_stage()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var runner = new DesktopRunner();
        var args = new List<string> { "--autoplay", "--mute" };
        var shots = new List<string>();
        for (int s = 20; s <= 56; s += 2)
        {
            string f = runner.PathFor($"t{s:00}.png");
            shots.Add(f);
            args.Add("--shot");
            args.Add($"{s}:{f}");
        }
        // 56 s of play counted in frames: a busy machine draws them slower than the clock
        var r = runner.Run(TimeSpan.FromSeconds(240), args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Log}\n{r.Stderr}");

        var report = new List<string>();
        string found = null;
        foreach (var f in shots)
        {
            int at = r.Log.IndexOf("screenshot " + f, StringComparison.Ordinal);
            // the stage changes as the fever ends, which hides the fever counter
            bool afterChange = at > 0 && r.Log.LastIndexOf("HIDE FEVER SCORE", at, StringComparison.Ordinal) >= 0;
            using var b = SKBitmap.Decode(f);
            Assert.NotNull(b);
            Assert.Equal((W, H), (b.Width, b.Height));
            bool day = DaySky(b);
            int top = TowerTop(b), marks = RulerMarks(b);
            report.Add($"{Path.GetFileName(f)}: after change {afterChange}, day sky {day}, tower top {top}, marks {marks}");
            if (found == null && afterChange && !day && top >= 1000 && marks >= 2) found = f;
        }
        foreach (var line in report) output.WriteLine(line);
        Assert.True(found != null, "no shot shows a tall tower and the ruler on a changed stage:\n" + string.Join("\n", report));
        var keep = Environment.GetEnvironmentVariable("BEATSTACK_KEEP_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(found, keep, overwrite: true);
    }
}
