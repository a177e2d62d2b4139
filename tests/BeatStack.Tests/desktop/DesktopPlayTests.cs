using System.Globalization;
using System.Text.RegularExpressions;
using BeatStack.Platform;
using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Tests.Desktop;

/// <summary>Finds the play screen's pictures in a screenshot of the default 540 × 960 window,
/// where a canvas pixel is 0.75 window pixels and the canvas centre is the window centre.</summary>
static class ShotReader
{
    public const float Scale = 540f / 720f;
    public const float WindowWidth = 540, WindowHeight = 960;

    public static (float x, float y) ToWindow(float canvasX, float canvasY) =>
        (WindowWidth / 2 + canvasX * Scale, WindowHeight / 2 - canvasY * Scale);

    /// <summary>Mean difference per colour channel (0 to 255) between the shot and the sprite drawn
    /// centred at a window point at a size, over the sprite's opaque pixels.</summary>
    public static double Difference(SKBitmap shot, SKColor[] pixels, Sprite sprite, float cx, float cy, float scale)
    {
        var src = sprite.Pixels;
        double sum = 0;
        int n = 0;
        for (int sy = 1; sy < sprite.height; sy += 3)
            for (int sx = 1; sx < sprite.width; sx += 3)
            {
                int i = (sy * sprite.width + sx) * 4;
                if (src[i + 3] < 250) continue;
                int wx = (int)MathF.Round(cx + (sx + 0.5f - sprite.width / 2f) * scale);
                int wy = (int)MathF.Round(cy + (sy + 0.5f - sprite.height / 2f) * scale);
                if (wx < 0 || wy < 0 || wx >= shot.Width || wy >= shot.Height) return double.MaxValue;
                var c = pixels[wy * shot.Width + wx];
                sum += Math.Abs(c.Red - src[i]) + Math.Abs(c.Green - src[i + 1]) + Math.Abs(c.Blue - src[i + 2]);
                n++;
            }
        return n == 0 ? double.MaxValue : sum / (3.0 * n);
    }

    /// <summary>The best match of the fever banner where the scene puts it, over the sizes of its pulse.</summary>
    public static double FeverBanner(SKBitmap shot, SKColor[] pixels)
    {
        var (x, y) = ToWindow(0, 370);
        double best = double.MaxValue;
        for (float s = 1f; s <= 1.065f; s += 0.01f)
            best = Math.Min(best, Difference(shot, pixels, PlayArt.FeverBanner, x, y, Scale * s));
        return best;
    }

    /// <summary>The best match of a note of either lane anywhere on the lane line, away from the centre ring.</summary>
    public static double Note(SKBitmap shot, SKColor[] pixels)
    {
        var (_, y) = ToWindow(0, Layout.LaneY);
        double best = double.MaxValue;
        foreach (var sprite in new[] { PlayArt.NoteLeft, PlayArt.NoteRight })
            for (float cx = -Layout.StartX; cx <= Layout.StartX; cx += 2)
            {
                if (Math.Abs(cx) < 70) continue;
                var (x, _) = ToWindow(cx, 0);
                best = Math.Min(best, Difference(shot, pixels, sprite, x, y, Scale));
            }
        return best;
    }

    /// <summary>Pixels of the digits' dark outline in the score label's box: more digits, more outline.</summary>
    public static int ScoreInk(SKBitmap shot, SKColor[] pixels)
    {
        var (x0, y0) = ToWindow(-230, Layout.ScoreY + 35);
        var (x1, y1) = ToWindow(230, Layout.ScoreY - 35);
        int ink = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
            {
                var c = pixels[y * shot.Width + x];
                if (c.Red < 110 && c.Green < 80 && c.Blue < 60) ink++;
            }
        return ink;
    }
}

public class DesktopPlayTests
{
    static readonly Regex LogLine = new(@"^(\d\d:\d\d:\d\d\.\d{3}) \[(\w+)\] (.*)$");

    internal static List<(TimeSpan at, string text)> Lines(string log)
    {
        var list = new List<(TimeSpan, string)>();
        foreach (var line in log.Split('\n'))
        {
            var m = LogLine.Match(line.TrimEnd('\r'));
            if (m.Success) list.Add((TimeSpan.ParseExact(m.Groups[1].Value, @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture), m.Groups[3].Value));
        }
        return list;
    }

    [WindowFact]
    public void An_autoplayed_game_shows_its_notes_its_score_and_then_the_fever_banner()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var runner = new DesktopRunner();
        var args = new List<string> { "--autoplay", "--mute" };
        for (int s = 3; s <= 34; s++) { args.Add("--shot"); args.Add($"{s}:{runner.PathFor($"shot{s:00}.png")}"); }
        var r = runner.Run(TimeSpan.FromSeconds(150), args.ToArray());
        string about = $"exit {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n--- log (tail)\n{(r.Log.Length > 6000 ? r.Log[^6000..] : r.Log)}";
        Assert.True(r.ExitCode == 0, about);

        var lines = Lines(r.Log);
        var shots = lines.Where(l => l.text.StartsWith("screenshot ", StringComparison.Ordinal))
            .Select(l => (l.at, file: l.text["screenshot ".Length..])).ToList();
        Assert.True(shots.Count == 32, about);
        // the first fever's end is logged when its counter is put away; it began 12 seconds before
        var end = lines.FirstOrDefault(l => l.text.StartsWith("HIDE FEVER SCORE", StringComparison.Ordinal));
        Assert.True(end.text != null, "the bot played no fever to its end\n" + about);
        var feverStart = end.at - TimeSpan.FromSeconds(12);
        // a later fever's banner comes with its first tap at the latest
        var next = lines.FirstOrDefault(l => l.at > end.at && l.text.StartsWith("ADD FEVER CNT : False", StringComparison.Ordinal));
        var nextFever = next.text != null ? next.at - TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;

        var before = new List<(double note, double banner, int ink)>();
        var during = new List<(double note, double banner, int ink)>();
        var after = new List<(double note, double banner, int ink)>();
        int firstInk = -1;
        foreach (var (at, file) in shots)
        {
            using var png = SKBitmap.Decode(file);
            Assert.Equal((540, 960), (png.Width, png.Height));
            var px = png.Pixels;
            var seen = (ShotReader.Note(png, px), ShotReader.FeverBanner(png, px), ShotReader.ScoreInk(png, px));
            if (firstInk < 0) firstInk = seen.Item3;
            if (at < feverStart - TimeSpan.FromSeconds(0.1)) before.Add(seen);
            // the banner has grown in by half a second and loops until the end
            else if (at > feverStart + TimeSpan.FromSeconds(0.8) && at < end.at - TimeSpan.FromSeconds(0.2)) during.Add(seen);
            else if (at > end.at + TimeSpan.FromSeconds(1.3) && at < nextFever) after.Add(seen);
        }
        string table = "note, banner, score ink:\nbefore " + string.Join(" ", before) + "\nduring " + string.Join(" ", during) + "\nafter " + string.Join(" ", after);

        const double Match = 35;
        Assert.True(before.Count > 0 && during.Count >= 3, table);
        // notes fly before the fever and none during it
        Assert.True(before.Any(s => s.note < Match), "no note on the lanes before the fever\n" + table);
        Assert.All(during, s => Assert.True(s.note >= Match, "a note during the fever\n" + table));
        // the banner is there all through the fever and nowhere else
        Assert.All(during, s => Assert.True(s.banner < Match, "the fever banner is missing\n" + table));
        Assert.All(before.Concat(after), s => Assert.True(s.banner >= Match, "a fever banner outside the fever\n" + table));
        // the score has grown from its single 0 to three digits or more by the fever
        Assert.All(during, s => Assert.True(s.ink > 2 * firstInk, "the score label did not grow\n" + table));
    }
}
