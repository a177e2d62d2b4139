/*
 * Opens four monetisation screens of the desktop program and checks that their pictures were
 * drawn. The Screens table pairs a panel name with boxes in canvas coordinates, a colour test and
 * the share of matching pixels allowed. The test runs the program once per table entry, all at the
 * same time, and copies the screenshots out of the runners' temporary folders. When all runs have
 * ended it decodes the copies and measures the boxes with Share.
 */
using SkiaSharp;
using Xunit.Abstractions;

namespace BeatStack.Tests.Desktop;

/// <summary>The advert cards, the donation panel and the tip dialog in the real window, opened with
/// the demo aid and told apart by the colours of their pictures. The shots are kept in the tests'
/// output folder ("screens") for looking at.</summary>
[Collection(QuietProcess.Name)]
public class DesktopMonetisationTests
{
    readonly ITestOutputHelper output;
    public DesktopMonetisationTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Counts the matching pixels in a box given by centre and half sizes in canvas units. The
    /// poster's box (85, 30, 25, 30) runs from window x 315 to 352 and y 435 to 480, which is 37 ×
    /// 45 pixels.
    /// </summary>
    static double Share(SKBitmap shot, float cx, float cy, float halfW, float halfH, Func<SKColor, bool> colour)
    {
        // Canvas y grows upwards and window y downwards, so the top edge is cy + halfH.
        var (x0, y0) = ShotReader.ToWindow(cx - halfW, cy + halfH);
        var (x1, y1) = ShotReader.ToWindow(cx + halfW, cy - halfH);
        int n = 0, hit = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
            {
                n++;
                if (colour(shot.GetPixel(x, y))) hit++;
            }
        // A box too small to hold a pixel counts as 0, which fails a check with a lower bound but
        // passes one that wants the colour absent.
        return n == 0 ? 0 : hit / (double)n;
    }

    static bool Sky(SKColor c) => c.Blue >= 215 && c.Green is >= 175 and <= 220 && c.Red is >= 95 and <= 160;
    static bool Lemon(SKColor c) => c.Red >= 235 && c.Green is >= 185 and <= 240 && c.Blue <= 140;
    static bool Dough(SKColor c) => c.Red >= 190 && c.Green is >= 120 and <= 190 && c.Blue <= 120;
    static bool CreamDeep(SKColor c) => c.Red >= 235 && c.Green is >= 210 and <= 235 && c.Blue is >= 175 and <= 210;
    /// <summary>
    /// Green separates this from Sky, which needs at least 175; their red and blue ranges overlap.
    /// </summary>
    static bool Grape(SKColor c) => c.Blue >= 200 && c.Red is >= 140 and <= 200 && c.Green is >= 95 and <= 160;
    static bool Strawberry(SKColor c) => c.Red >= 235 && c.Green is >= 80 and <= 170 && c.Blue is >= 110 and <= 190 && c.Red - c.Green >= 70;

    // each screen, and what only it shows: (name, the checks with what they look at)
    static readonly (string panel, (string what, float x, float y, float hw, float hh, Func<SKColor, bool> colour, double atLeast, double atMost)[] looks)[] Screens =
    {
        ("interstitial", new[] { ("the poster's sky", 85f, 30f, 25f, 30f, (Func<SKColor, bool>)Sky, 0.8, 1.0) }),
        ("rewarded", new[]
        {
            ("the card's lemon icing", -200f, 405f, 30f, 8f, (Func<SKColor, bool>)Lemon, 0.5, 1.0),
            ("the filled start of the bar", -150f, -150f, 20f, 6f, Dough, 0.8, 1.0),
            ("the empty end of the bar", 200f, -150f, 15f, 6f, CreamDeep, 0.8, 1.0),
        }),
        ("donation", new[]
        {
            ("the panel's grape icing", -210f, 515f, 30f, 8f, (Func<SKColor, bool>)Grape, 0.5, 1.0),
            ("the indicator of page 0", -56f, 80f, 8f, 8f, Grape, 0.8, 1.0),
            ("no indicator on page 1", 0f, 80f, 8f, 8f, Grape, 0.0, 0.05),
        }),
        ("purchase", new[]
        {
            ("the dialog's strawberry icing", -170f, 245f, 25f, 6f, (Func<SKColor, bool>)Strawberry, 0.5, 1.0),
            ("the donation panel's icing, shaded", -210f, 515f, 30f, 8f, Grape, 0.0, 0.05),
        }),
    };

    [WindowFact]
    public void Each_monetisation_screen_opens_in_the_window_with_its_pictures()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        // ToArray starts all the runs at once; a lazy Select would start them only when
        // enumerated.
        var runs = Screens.Select(s => Task.Run(() =>
        {
            // on the wall clock: the advert loads on the network's wall clock, and the bar must stand half full
            using var r = new DesktopRunner { FrameClock = false };
            var file = r.PathFor(s.panel + ".png");
            var run = r.Run(TimeSpan.FromSeconds(90), "--open", s.panel, "--mute", "--shot", "5:" + file);
            var kept = Path.Combine(folder, "monetisation-" + s.panel + ".png");
            // Must happen before the lambda returns, because disposing the runner deletes its
            // folder with the shot in it.
            if (File.Exists(file)) File.Copy(file, kept, overwrite: true);
            return (s, run, kept);
        })).ToArray();
        // Waiting for all the runs first means their pictures are kept even if the first screen
        // fails its checks.
        Task.WaitAll(runs);

        foreach (var (s, run, kept) in runs.Select(t => t.Result))
        {
            string about = $"{s.panel}: exit {run.ExitCode}\n{(run.Log.Length > 3000 ? run.Log[^3000..] : run.Log)}";
            // A run that was killed at the timeout reports exit code -1, so it fails here too.
            Assert.True(run.ExitCode == 0 && File.Exists(kept), about);
            Assert.DoesNotContain("[Error]", run.Log);
            output.WriteLine($"{s.panel}: {kept}");
            using var png = SKBitmap.Decode(kept);
            foreach (var (what, x, y, hw, hh, colour, atLeast, atMost) in s.looks)
            {
                double share = Share(png, x, y, hw, hh, colour);
                // The upper bound matters for pictures that must be absent: 0.0 to 0.05 tolerates
                // a few stray pixels.
                Assert.True(share >= atLeast && share <= atMost, $"{s.panel}, {what}: {share:0.00}\n{about}");
            }
        }
    }
}
