/*
 * Seeds a local board with eight scores, then has the real program sign in a new player and open
 * the ranking. The seeding has to finish before the run, since the program works on the same data
 * folder. One run takes both screenshots, the dialog first and the ranking later. The log is
 * checked for the sign-in and the score push, then the pictures are measured by the share of
 * coloured pixels and by counting bands of text.
 */
using System.Text.Json.Nodes;
using BeatStack.Services.Embedded;
using SkiaSharp;

namespace BeatStack.Tests.Desktop;

/// <summary>Signing in and the ranking of real entries in the real window.</summary>
public class DesktopOnlineTests
{
    /// <summary>
    /// The caller passes the pixels as one row-by-row array, read once per shot, because Bands
    /// calls this hundreds of times. The box must lie inside the shot: an x past the right edge
    /// would read from the next row.
    /// </summary>
    static double Share(SKBitmap shot, SKColor[] px, float cx, float cy, float halfW, float halfH, Func<SKColor, bool> colour)
    {
        var (x0, y0) = ShotReader.ToWindow(cx - halfW, cy + halfH);
        var (x1, y1) = ShotReader.ToWindow(cx + halfW, cy - halfH);
        int n = 0, hit = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
            {
                n++;
                if (colour(px[y * shot.Width + x])) hit++;
            }
        return n == 0 ? 0 : hit / (double)n;
    }

    static bool Ink(SKColor c) => c.Red < 110 && c.Green < 80 && c.Blue < 60;
    static bool SignInBlue(SKColor c) => c.Blue >= 200 && c.Blue - c.Red >= 100 && c.Green is >= 110 and <= 185;
    static bool White(SKColor c) => c.Red >= 245 && c.Green >= 245 && c.Blue >= 245;

    /// <summary>Bands of ink from the top of the ranking list down, each a row's text.</summary>
    static int Bands(SKBitmap png, SKColor[] px, float cx, float halfW)
    {
        const float Gap = 20;
        int bands = 0;
        // Starts so high that the first ink found always opens a band.
        float lastInk = float.MaxValue;
        for (float y = 360; y > -400; y -= 2)
        {
            // The strip is one or two window pixels high. In a one-row strip of the scores column,
            // 105 pixels wide, 3 ink pixels pass (0.029) and 2 do not (0.019).
            if (Share(png, px, cx, y, halfW, 1, Ink) <= 0.02) continue;
            // Ink at 300 and next at 280 is the same band, as 20 is not over the gap; next at 278
            // starts a new one.
            if (lastInk - y > Gap) bands++;
            lastInk = y;
        }
        return bands;
    }

    [WindowFact]
    public async Task A_player_signs_in_through_the_dialog_and_the_ranking_opens_on_their_place_among_real_entries()
    {
        // Under CI the test is not skipped for lack of a screen, so this reports the reason before
        // anything starts.
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var runner = new DesktopRunner();
        // eight players already on this machine's board, all above a new player's 0
        using (var db = new SqliteRealtimeDatabase(Path.Combine(runner.DataDir, EmbeddedBackend.DatabaseFileName)))
        {
            var others = new Dictionary<string, JsonNode>();
            foreach (var (name, score) in new[] { ("StackQueen", 9120), ("강다은", 8800), ("Oliver", 7300), ("Sakura", 6100),
                         ("Lucas", 4200), ("박서준", 3900), ("Noor", 2500), ("Hugo", 900) })
                others["/user/" + name + "-000000"] = JsonValue.Create(score);
            // Awaited inside the using block, so the scores are written and the database closed
            // before the program starts.
            await db.UpdateChildrenAsync(others);
        }

        string dialog = runner.PathFor("sign-in-dialog.png"), ranking = runner.PathFor("ranking-real.png");
        var r = runner.Run(TimeSpan.FromSeconds(90), "--mute", "--sign-in", "Mina", "--open-ranking",
            "--shot", "1.6:" + dialog, "--shot", "5:" + ranking);
        string about = $"exit {r.ExitCode}\n--- log (tail)\n{(r.Log.Length > 6000 ? r.Log[^6000..] : r.Log)}";
        Assert.True(r.ExitCode == 0, about);
        Assert.DoesNotContain("[Error]", r.Log);
        // The id's six hex digits are matched by pattern because they are not known beforehand.
        Assert.Matches(@"User signed in successfully : Mina Mina-[0-9a-f]{6}", r.Log);
        Assert.Contains("OnClickPush::IsCompleted:True IsCanceled:False IsFaulted:False", r.Log);
        Assert.Contains("ONCLICKUSER", r.Log);

        using (var png = SKBitmap.Decode(dialog))
        {
            var px = png.Pixels;
            // Taking the smaller share requires blue at both ends: 0.95 and 0.10 give 0.10, which
            // fails.
            double band = Math.Min(Share(png, px, -190, 215, 35, 40, SignInBlue), Share(png, px, 190, 215, 35, 40, SignInBlue));
            string seen = $"title band {band:0.00}, field {Share(png, px, 120, 35, 60, 15, White):0.00}, name {Share(png, px, -160, 35, 45, 15, Ink):0.00}\n{about}";
            // the card's blue title band, the white name field, the typed name at the field's left
            Assert.True(band > 0.8, seen);
            Assert.True(Share(png, px, 120, 35, 60, 15, White) > 0.8, seen);
            // Thin letters cover little of their box, so a small share of ink is enough to show
            // that a name is there.
            Assert.True(Share(png, px, -160, 35, 45, 15, Ink) > 0.05, seen);
        }
        using (var png = SKBitmap.Decode(ranking))
        {
            var px = png.Pixels;
            // Two columns are counted separately, so a row missing its place or its score shows
            // up. With the new player last at 0, the six rows are places 4 to 9, scores 6100 down
            // to 0; the digits themselves are not read.
            int places = Bands(png, px, -180, 30), scores = Bands(png, px, 200, 70);
            // place 9 of 9: the player and the five above
            Assert.True(places == 6 && scores == 6, $"bands of ink: places {places}, scores {scores}\n{about}");
        }
    }
}
