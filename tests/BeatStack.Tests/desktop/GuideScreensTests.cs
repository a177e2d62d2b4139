/*
 * Plays one short game in the real window, photographs it many times and checks which guide
 * pictures and controls are on screen at each stage. The helpers turn a canvas point into a window
 * point with ShotReader and measure how far the screenshot differs there from the expected art.
 * The test takes the moments of the start press and the game's end from the log, then sorts each
 * screenshot by its time against those two.
 */
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Tests.Desktop;

/// <summary>What a new player sees in the real window: the count over the start wait, the key
/// hints until the first tap, and the play's controls gone from under the result and the lobby.</summary>
public class GuideScreensTests
{
    /// <summary>
    /// A difference below this means the picture is there; at or above it, it is not.
    /// </summary>
    const double Match = 35;

    static double Count(SKBitmap png, SKColor[] px, int step)
    {
        var (x, y) = ShotReader.ToWindow(0, GuideScene.CountY);
        return ShotReader.Difference(png, px, GuideArt.Count[step], x, y, ShotReader.Scale);
    }

    /// <summary>
    /// Takes the worse of the two sides, so a low value needs both hints on screen.
    /// </summary>
    static double Hints(SKBitmap png, SKColor[] px)
    {
        var (xl, y) = ShotReader.ToWindow(-180, 100);
        var (xr, _) = ShotReader.ToWindow(180, 100);
        return Math.Max(ShotReader.Difference(png, px, GuideArt.HintLeft, xl, y, ShotReader.Scale),
            ShotReader.Difference(png, px, GuideArt.HintRight, xr, y, ShotReader.Scale));
    }

    static double PauseButton(SKBitmap png, SKColor[] px)
    {
        var (x, y) = ShotReader.ToWindow(Layout.PauseX, Layout.PauseY);
        return ShotReader.Difference(png, px, PlayArt.PauseButton, x, y, ShotReader.Scale);
    }

    [WindowFact]
    public void A_first_game_is_counted_in_with_the_key_hints_and_its_result_hides_the_play_controls()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var runner = new DesktopRunner();
        // The bot stops after six taps so that the game reaches its end within the run.
        var args = new List<string> { "--autoplay", "--autoplay-taps", "6", "--mute" };
        // The moment of the press is not known beforehand, so shots come every 0.1 s from 0.6 to
        // 6.0 s, then once a second to 20 s for the result.
        for (int i = 6; i <= 60; i++) { args.Add("--shot"); args.Add($"{i * 0.1:0.0}:{runner.PathFor($"count{i:00}.png")}"); }
        for (int i = 8; i <= 20; i++) { args.Add("--shot"); args.Add($"{i}:{runner.PathFor($"later{i:00}.png")}"); }
        var r = runner.Run(TimeSpan.FromSeconds(150), args.ToArray());
        string about = $"exit {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n--- log (tail)\n{(r.Log.Length > 6000 ? r.Log[^6000..] : r.Log)}";
        Assert.True(r.ExitCode == 0, about);
        Assert.DoesNotContain("[Error]", r.Log);

        var lines = DesktopPlayTests.Lines(r.Log);
        // the lobby logs the count it read when shown, then the new count at the press
        var press = lines.Where(l => l.text == "OnClickStart : 4").Select(l => l.at).FirstOrDefault();
        var end = lines.Where(l => l.text.StartsWith("END GAME : ", StringComparison.Ordinal)).Select(l => l.at).FirstOrDefault();
        // FirstOrDefault gives the default time when a line is missing, which would spoil all the
        // sums below.
        Assert.True(press != default && end != default, about);

        var counts = new List<string>();
        var hinted = new List<double>();
        var result = new List<(double pause, int ink)>();
        int playInk = 0;
        foreach (var (at, text) in lines)
        {
            if (!text.StartsWith("screenshot ", StringComparison.Ordinal)) continue;
            using var png = SKBitmap.Decode(text["screenshot ".Length..]);
            var px = png.Pixels;
            // Uses the logged time of the shot, not the time asked for, since a shot may come
            // late.
            double e = (at - press).TotalSeconds;
            // a picture of the count stands still from a fifth into its beat until it fades
            for (int step = 1; step <= 3; step++)
                if (e > step * 0.5 + 0.2 && e < step * 0.5 + 0.33)
                    counts.Add($"{step}:{Count(png, px, step):0}");
            if (e > 1.0 && e < 2.6) hinted.Add(Hints(png, px));
            // The largest amount of score ink during play is the yardstick for the result screens.
            if (e > 3 && at < end) playInk = Math.Max(playInk, ShotReader.ScoreInk(png, px));
            if ((at - end).TotalSeconds > 4) result.Add((PauseButton(png, px), ShotReader.ScoreInk(png, px)));
        }
        string table = $"count {string.Join(" ", counts)}\nhints {string.Join(" ", hinted.Select(h => h.ToString("0")))}\n" +
            $"result (pause, score ink) {string.Join(" ", result)} play ink {playInk}\n{about}";

        // Assert.All passes on an empty list, so each list must first be shown to hold enough
        // samples.
        Assert.True(counts.Count >= 2, "no shot fell on the count\n" + table);
        // Skips the step and its colon: "2:17" gives 17.
        Assert.All(counts, c => Assert.True(double.Parse(c[2..]) < Match, "the count does not show its number\n" + table));
        Assert.True(hinted.Count >= 3, table);
        Assert.All(hinted, h => Assert.True(h < Match, "the key hints are missing\n" + table));
        Assert.True(result.Count >= 2 && playInk > 0, table);
        // under the result and the lobby: no pause button and no score digits
        Assert.All(result, s => Assert.True(s.pause >= Match && s.ink < playInk / 4, "the play's controls show under the panels\n" + table));
    }
}
