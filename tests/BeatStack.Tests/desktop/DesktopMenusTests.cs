/*
 * Starts the real desktop program once for each run and window size, feeds it timed key presses,
 * and has it save shots at set times. The Runs table says what to press, when to take a shot,
 * which colours to look for and which lines the log must hold. The processes run side by side, and
 * checking starts only when they have all ended. Each look is a box in canvas units that Share
 * turns into window pixels, so one table serves both sizes.
 */
using SkiaSharp;
using Xunit.Abstractions;

namespace BeatStack.Tests.Desktop;

/// <summary>The menus around the play in the real window, reached through the keys as a player
/// reaches them (pressed with --press, on the clock of the shots), at a portrait and a landscape size. The shots are kept in the tests' output
/// folder ("screens") for looking at.</summary>
public class DesktopMenusTests
{
    readonly ITestOutputHelper output;
    public DesktopMenusTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Share of the pixels in a box given in canvas pixels (centre and half sizes) that
    /// have a colour, in a window of any size (the canvas is fitted into it and centred).</summary>
    static double Share(SKBitmap shot, float cx, float cy, float halfW, float halfH, Func<SKColor, bool> colour)
    {
        // The canvas is 720 by 1280 and keeps its shape: a 540x960 window gives 0.75, and 1280x720
        // gives min(1.78, 0.5625) = 0.5625.
        float scale = Math.Min(shot.Width / 720f, shot.Height / 1280f);
        // Canvas x counts from the centre. For the resume button at -55 with half width 20 in a
        // 540 wide window, the columns run from 270 - 75 * 0.75, cut to 213, up to but not
        // including 243.
        int x0 = (int)(shot.Width / 2f + (cx - halfW) * scale), x1 = (int)(shot.Width / 2f + (cx + halfW) * scale);
        // Canvas y points up while picture rows count down, so the upper edge (cy + halfH) gives
        // the smaller row: for the same button, rows 371 to 400.
        int y0 = (int)(shot.Height / 2f - (cy + halfH) * scale), y1 = (int)(shot.Height / 2f - (cy - halfH) * scale);
        int n = 0, hit = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                n++;
                if (colour(shot.GetPixel(x, y))) hit++;
            }
        // A box too small to cover a pixel gives 0 and so fails the check, instead of dividing by
        // zero.
        return n == 0 ? 0 : hit / (double)n;
    }

    /// <summary>
    /// The tests are bands, not exact colours, to allow for shading and blending. Mint, Strawberry,
    /// Chocolate and Cream exclude one another, so a pixel of one never counts for another.
    /// </summary>
    static bool Mint(SKColor c) => c.Green >= 150 && c.Green - c.Red >= 50 && c.Green > c.Blue;
    static bool Strawberry(SKColor c) => c.Red >= 220 && c.Green is >= 70 and <= 170 && c.Blue is >= 100 and <= 190 && c.Red - c.Green >= 70;
    static bool Chocolate(SKColor c) => c.Red is >= 50 and <= 110 && c.Green is >= 25 and <= 75 && c.Blue <= 50;
    static bool Cream(SKColor c) => c.Red >= 235 && c.Green >= 220 && c.Blue >= 190;
    static bool Sky(SKColor c) => c.Blue >= 200 && c.Red is >= 80 and <= 170 && c.Blue - c.Red >= 60;

    /// <summary>
    /// The name becomes the file name in the shared screens folder, so it must be unique across all
    /// runs, or runs working at the same time would write over each other's copy.
    /// </summary>
    sealed record Shot(string name, double at, (string what, float x, float y, float hw, float hh, Func<SKColor, bool> colour)[] looks);

    /// <summary>
    /// Leaving sizes null means both standard sizes. A run names its own when its looks fit only
    /// one shape of window.
    /// </summary>
    sealed record Run(string name, string[] args, (double at, string key)[] keys, Shot[] shots, string[] logLines, string[] sizes = null);

    /// <summary>
    /// Times decide what a shot sees, so each shot must fall after the keys that lead to it and
    /// before the next one: the pause menu is taken at 5.8, between Escape at 5.0 and Down at 6.3.
    /// The wide run looks at x = -640 and 640, outside the canvas's own -360 to 360, so it runs
    /// only at 1280x720.
    /// </summary>
    static readonly Run[] Runs =
    {
        new("pause", new[] { "--autoplay" },
            // the bot plays; the player pauses, walks to start over, is asked, says no, opens the settings
            new[] { (5.0, "Escape"), (6.3, "Down"), (6.6, "Enter"), (7.8, "Escape"), (8.1, "Down"), (8.4, "Down"), (8.7, "Enter") },
            new[]
            {
                new Shot("pause-menu", 5.8, new[] { ("the resume button", -55f, 125f, 20f, 20f, (Func<SKColor, bool>)Mint), ("quit to lobby", -120f, -170f, 30f, 15f, Strawberry) }),
                new Shot("pause-confirm", 7.4, new[] { ("the yes button", 140f, -100f, 50f, 15f, (Func<SKColor, bool>)Strawberry) }),
                new Shot("pause-settings", 9.5, new[] { ("the done button", -80f, -480f, 40f, 15f, (Func<SKColor, bool>)Mint) }),
            },
            new[] { "asks: Start over?", "settings open" }),
        new("result", new[] { "--autoplay", "--autoplay-taps", "8" }, Array.Empty<(double, string)>(),
            new[] { new Shot("result", 15.0, new[] { ("play again", -5f, -245f, 30f, 12f, (Func<SKColor, bool>)Strawberry), ("the lives badge under the result", 150f, -575f, 60f, 10f, Chocolate) }) },
            new[] { "END GAME : " }),
        new("help", new[] { "--open", "help" },
            // a page on, then the credits, scrolled
            new[] { (1.0, "Right"), (2.5, "Down"), (2.7, "Enter"), (4.0, "PageDown") },
            new[]
            {
                new Shot("help", 2.0, new[] { ("the done button", 80f, -400f, 40f, 12f, (Func<SKColor, bool>)Mint) }),
                new Shot("credits", 3.5, new[] { ("the done button", -80f, -490f, 40f, 12f, (Func<SKColor, bool>)Mint) }),
                new Shot("credits-scrolled", 5.0, new[] { ("the done button", -80f, -490f, 40f, 12f, (Func<SKColor, bool>)Mint) }),
            },
            new[] { "pressed PageDown" }),
        new("calibration", new[] { "--open", "settings" },
            // down to "Tap along" and press it: the calibration's card hides the lobby and the settings
            new[] { (0.8, "Down"), (0.9, "Down"), (1.0, "Down"), (1.1, "Down"), (1.3, "Enter") },
            new[] { new Shot("calibration", 3.0, new[] { ("the card where the lobby was", -200f, -380f, 60f, 40f, (Func<SKColor, bool>)Cream), ("the card over the settings' title", 150f, 520f, 40f, 20f, Cream) }) },
            new[] { "timing calibration starts" }),
        new("first-start", Array.Empty<string>(), Array.Empty<(double, string)>(),
            new[] { new Shot("feedback", 1.5, new[] { ("the feedback card", 120f, -575f, 120f, 10f, (Func<SKColor, bool>)Chocolate) }) },
            new[] { "feedback: New here?" }),
        new("wide", new[] { "--autoplay" }, Array.Empty<(double, string)>(),
            new[] { new Shot("wide-play", 8.0, new[] { ("the left side's card", -640f, -200f, 60f, 60f, (Func<SKColor, bool>)Cream), ("the right side's card", 640f, -200f, 60f, 60f, Cream) }) },
            new[] { "autoplay" }, new[] { "1280x720" }),
        new("settings", new[] { "--open", "settings" }, Array.Empty<(double, string)>(),
            new[] { new Shot("settings", 2.0, new[] { ("the done button", -80f, -480f, 40f, 15f, (Func<SKColor, bool>)Mint), ("the sound switch, on", 120f, 410 - 2 * 88f, 12f, 6f, Mint) }) },
            new[] { "settings open" }),
    };

    [WindowFact]
    public void Each_menu_opens_through_the_keys_with_its_pictures_at_a_portrait_and_a_landscape_size()
    {
        // Getting this far without a screen is a failure, reported with its reason before any
        // process is started.
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        var folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        // Six runs at two sizes and the wide one at a single size make 13 jobs.
        var jobs = (from run in Runs from size in run.sizes ?? new[] { "540x960", "1280x720" } select (run, size)).ToArray();
        // ToArray starts the tasks at once; left lazy, they would start one by one as they were
        // enumerated. Each task has its own runner and so its own files.
        var done = jobs.Select(j => Task.Run(() =>
        {
            using var r = new DesktopRunner();
            r.Environment["BEATSTACK_ADS"] = "off";
            var args = new List<string>(j.run.args) { "--mute", "--size", j.size };
            // the keys go in through the game's input at times of the shots' clock
            foreach (var (at, key) in j.run.keys) { args.Add("--press"); args.Add(FormattableString.Invariant($"{at}:{key}")); }
            // Invariant formatting keeps the decimal point: under a culture with decimal commas,
            // 5.8 would otherwise be written 5,8.
            foreach (var s in j.run.shots) { args.Add("--shot"); args.Add(FormattableString.Invariant($"{s.at}:{r.PathFor(s.name + ".png")}")); }
            var result = r.Run(TimeSpan.FromSeconds(120), args.ToArray());
            var kept = new List<string>();
            foreach (var s in j.run.shots)
            {
                var file = r.PathFor(s.name + ".png");
                var copy = Path.Combine(folder, $"{s.name}-{j.size}.png");
                if (File.Exists(file)) File.Copy(file, copy, overwrite: true);
                // The path is added even when no shot was written, so kept[i] stays in step with
                // run.shots[i].
                kept.Add(copy);
            }
            return (j.run, j.size, result, kept);
        })).ToArray();
        // Waits for all the processes before the first assertion, so a failed check can't end the
        // test while others are still running.
        Task.WaitAll(done);

        foreach (var (run, size, result, kept) in done.Select(t => t.Result))
        {
            // Every failure message carries the end of the log, at most 4000 characters, since the
            // process is gone by then.
            string about = $"{run.name} at {size}: exit {result.ExitCode}\n{(result.Log.Length > 4000 ? result.Log[^4000..] : result.Log)}";
            Assert.True(result.ExitCode == 0, about);
            Assert.DoesNotContain("[Error]", result.Log);
            // These lines show that the keys reached the intended menu, which colours alone could
            // not tell.
            foreach (var line in run.logLines) Assert.True(result.Log.Contains(line, StringComparison.Ordinal), $"no \"{line}\"\n{about}");
            for (int i = 0; i < run.shots.Length; i++)
            {
                Assert.True(File.Exists(kept[i]), about);
                output.WriteLine(kept[i]);
                using var png = SKBitmap.Decode(kept[i]);
                // Share works out its scale from the size of the shot, so a shot of another size
                // would move the boxes.
                Assert.Equal(size, $"{png.Width}x{png.Height}");
                foreach (var (what, x, y, hw, hh, colour) in run.shots[i].looks)
                {
                    // The resume button's box is 30 by 30 pixels at 540x960, so 270 of its 900
                    // must match to reach 0.3.
                    double share = Share(png, x, y, hw, hh, colour);
                    // the focus highlight tints the button it rings
                    Assert.True(share >= 0.3, $"{run.shots[i].name} at {size}, {what}: {share:0.00}\n{about}");
                }
            }
        }
    }
}
