using System.Globalization;
using SkiaSharp;

namespace BeatStack.Tests.Desktop;

/// <summary>The note lanes in the real window, while the bot plays a game.</summary>
public class NotesInFlightTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    // The default 540 × 960 window shows the canvas at 0.75: the lanes' line (canvas y 260) is at
    // window y 285, a note 72 pixels across. The stretches looked at lie between the start marks
    // and the centre ring, clear of the cookies that drop from the centre.
    const int LaneY = 285, HalfNote = 14;
    const int LeftFrom = 50, LeftTo = 170, RightFrom = 370, RightTo = 490;
    const int GlazePixels = 60;

    /// <summary>Pixels of a note's candy glaze: the lane's hue, strong and opaque. The guide bars
    /// and lights of the same tint lie over the sky and come out paler and bluer.</summary>
    static int Glaze(SKBitmap b, int from, int to, float hue)
    {
        int n = 0;
        for (int y = LaneY - HalfNote; y <= LaneY + HalfNote; y += 2)
            for (int x = from; x <= to; x++)
            {
                b.GetPixel(x, y).ToHsv(out float h, out float s, out float v);
                float dh = Math.Abs(h - hue);
                if (Math.Min(dh, 360 - dh) <= 8 && s >= 45 && v >= 55) n++;
            }
        return n;
    }

    [WindowFact]
    public void Notes_fly_on_both_lanes_at_once()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var runner = new DesktopRunner();
        // a shot every tenth of a second while the bot plays: from its first notes until just
        // before its first fever, in which no notes fly, and again after that fever
        var args = new List<string> { "--autoplay", "--mute" };
        var shots = new List<string>();
        foreach (var (from, to) in new[] { (4.4, 8.6), (22.6, 27.4) })
            for (double t = from; t <= to + 1e-9; t += 0.1)
            {
                string file = runner.PathFor("lanes-" + t.ToString("00.0", CultureInfo.InvariantCulture) + ".png");
                shots.Add(file);
                args.Add("--shot");
                args.Add(t.ToString("0.0", CultureInfo.InvariantCulture) + ":" + file);
            }
        var r = runner.Run(Timeout, args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Log}\n{r.Stderr}");
        Assert.Equal(shots, r.Pngs);

        // the lanes' colours: strawberry on the left, mint on the right
        const float left = 347, right = 166;
        string both = null;
        var seen = new List<string>();
        foreach (var file in shots)
        {
            using var png = SKBitmap.Decode(file);
            int l = Glaze(png, LeftFrom, LeftTo, left), rr = Glaze(png, RightFrom, RightTo, right);
            seen.Add($"{Path.GetFileName(file)}: left {l}, right {rr}");
            // no lane's colour turns up on the other lane's side before the centre
            Assert.True(Glaze(png, LeftFrom, LeftTo, right) < GlazePixels, seen[^1]);
            Assert.True(Glaze(png, RightFrom, RightTo, left) < GlazePixels, seen[^1]);
            if (both == null && l >= GlazePixels && rr >= GlazePixels) both = file;
        }
        Assert.True(both != null, "no shot with notes on both lanes:\n" + string.Join("\n", seen));
        // kept beside the tests for a look after the run
        var kept = Path.Combine(AppContext.BaseDirectory, "screenshots", "notes-in-flight.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(both, kept, overwrite: true);
        Assert.Contains("autoplay tapped", r.Log);
    }
}
