using SkiaSharp;

namespace BeatStack.Tests.Desktop;

/// <summary>The panels around the play in the real window: the resume panel, the failed banner,
/// the result over the lobby and the ranking, told apart by the colours of their pictures.</summary>
public class DesktopScreensTests
{
    /// <summary>Share (0 to 1) of the pixels in a box, given in canvas pixels by its centre and half
    /// sizes, that have a colour.</summary>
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

    static bool Cream(SKColor c) => c.Red >= 240 && c.Green >= 228 && c.Blue is >= 200 and <= 250;
    static bool Mint(SKColor c) => c.Green >= 150 && c.Green - c.Red >= 50 && c.Green > c.Blue;
    static bool Slate(SKColor c) => c.Red is >= 95 and <= 145 && c.Blue <= 185 && c.Blue - c.Red >= 30 && c.Blue - c.Green >= 15;
    static bool Icing(SKColor c) => c.Red >= 230 && c.Green is >= 100 and <= 170 && c.Blue is >= 130 and <= 190 && c.Red - c.Green >= 80;
    /// <summary>The lobby's cream card under the result's shade.</summary>
    static bool ShadedCard(SKColor c) => c.Red is >= 135 and <= 170 && c.Green is >= 120 and <= 155 && c.Blue is >= 100 and <= 135
        && c.Red > c.Green && c.Green > c.Blue;
    static bool Ink(SKColor c) => c.Red < 110 && c.Green < 80 && c.Blue < 60;

    sealed record Look(double card, double button, double banner, double icing, double lobby)
    {
        public override string ToString() => $"(card {card:0.00} button {button:0.00} failed {banner:0.00} icing {icing:0.00} lobby {lobby:0.00})";
    }

    static Look Read(string file)
    {
        using var png = SKBitmap.Decode(file);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var px = png.Pixels;
        return new Look(
            // the pause panel: its card beside the resume button, and the button's mint left of its arrow
            Share(png, px, -190, 125, 50, 40, Cream),
            Share(png, px, -55, 125, 20, 20, Mint),
            // the failed banner's ribbon either side of its word
            Math.Min(Share(png, px, -165, 120, 30, 30, Slate), Share(png, px, 165, 120, 30, 30, Slate)),
            // the result's icing header either side of its title
            Math.Min(Share(png, px, -205, 310, 65, 10, Icing), Share(png, px, 205, 310, 65, 10, Icing)),
            // the lobby's card below the result card
            Math.Min(Share(png, px, -200, -470, 30, 10, ShadedCard), Share(png, px, 200, -470, 30, 10, ShadedCard)));
    }

    static string About(DesktopRunner.Result r) =>
        $"exit {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n--- log (tail)\n{(r.Log.Length > 6000 ? r.Log[^6000..] : r.Log)}";

    [WindowFact]
    public void A_bot_game_with_a_pause_and_a_tap_limit_shows_the_resume_panel_the_failed_banner_and_the_result_over_the_lobby()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        using var runner = new DesktopRunner();
        // the advert after the game would cover the failed banner
        runner.Environment["BEATSTACK_ADS"] = "off";
        // the pause comes before the first tap scores, when a new player's key hints would still
        // stand where the resume panel's card was: this player has turned them off
        File.WriteAllText(Path.Combine(runner.DataDir, "settings.json"), $"{{ \"{KeyHints.ChoiceKey}\": 0 }}");
        var args = new List<string> { "--autoplay", "--autoplay-taps", "8", "--autoplay-pause", "1", "--mute" };
        for (int i = 3; i <= 40; i++) { args.Add("--shot"); args.Add($"{i * 0.5:0.0}:{runner.PathFor($"shot{i:00}.png")}"); }
        var r = runner.Run(TimeSpan.FromSeconds(120), args.ToArray());
        string about = About(r);
        Assert.True(r.ExitCode == 0, about);
        Assert.Contains("[Info] autoplay tapped 8 times", r.Log);
        Assert.DoesNotContain("[Error]", r.Log);

        var lines = DesktopPlayTests.Lines(r.Log);
        TimeSpan At(string start)
        {
            var l = lines.FirstOrDefault(x => x.text.StartsWith(start, StringComparison.Ordinal));
            Assert.True(l.text != null, $"no \"{start}\" in the log\n{about}");
            return l.at;
        }
        var pause = At("autoplay pauses");
        var resume = At("autoplay resumes");
        var end = At("END GAME : ");
        Assert.True(pause < resume && resume < end, about);
        // one game only; the result then stays until the last shot (checked below)
        Assert.Equal(1, lines.Count(l => l.text.StartsWith("END GAME : ", StringComparison.Ordinal)));

        var paused = new List<Look>();
        var playing = new List<Look>();
        var failed = new List<Look>();
        var result = new List<Look>();
        foreach (var (at, text) in lines)
        {
            if (!text.StartsWith("screenshot ", StringComparison.Ordinal)) continue;
            var file = text["screenshot ".Length..];
            if (at > pause + TimeSpan.FromSeconds(0.3) && at < resume - TimeSpan.FromSeconds(0.1)) paused.Add(Read(file));
            else if (at > resume + TimeSpan.FromSeconds(0.6) && at < end - TimeSpan.FromSeconds(0.1)) playing.Add(Read(file));
            // the banner has dropped in after half a second and stays while the tower breaks
            else if (at > end + TimeSpan.FromSeconds(0.6) && at < end + TimeSpan.FromSeconds(1.9)) failed.Add(Read(file));
            // the tower's break takes under three seconds; the result then stays, as the bot starts no other game
            else if (at > end + TimeSpan.FromSeconds(4)) result.Add(Read(file));
        }
        string table = $"paused {string.Join(" ", paused)}\nplaying {string.Join(" ", playing)}\nfailed {string.Join(" ", failed)}\nresult {string.Join(" ", result)}\n{about}";
        Assert.True(paused.Count >= 2 && playing.Count >= 1 && failed.Count >= 1 && result.Count >= 1, table);

        Assert.All(paused, s => Assert.True(s.card > 0.6 && s.button > 0.6 && s.banner < 0.1 && s.icing < 0.1, "the resume panel\n" + table));
        Assert.All(playing, s => Assert.True(s.card < 0.1 && s.button < 0.2 && s.banner < 0.1 && s.icing < 0.2, "the play after the resume\n" + table));
        Assert.All(failed, s => Assert.True(s.banner > 0.6 && s.icing < 0.2 && s.card < 0.1, "the failed banner\n" + table));
        Assert.All(result, s => Assert.True(s.icing > 0.6 && s.lobby > 0.6 && s.banner < 0.1, "the result over the lobby\n" + table));
    }

    [WindowFact]
    public void Sample_players_fill_the_rows_of_the_ranking_panel_shown_over_the_lobby()
    {
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);
        // on the wall clock: the rows come from the board's database, which answers on threads of its own
        using var runner = new DesktopRunner { FrameClock = false };
        string file = runner.PathFor("ranking.png");
        var r = runner.Run(TimeSpan.FromSeconds(90), "--sample-ranking", "--mute", "--shot", "1.5:" + file);
        string about = About(r);
        Assert.True(r.ExitCode == 0, about);
        Assert.DoesNotContain("[Error]", r.Log);

        using var png = SKBitmap.Decode(file);
        var px = png.Pixels;
        // the rows stand one under another in the list: each one's place, name and score put
        // ink into its band of the list, with bare row background between the bands (a gap
        // inside a line of text, as between stacked Hangul letters, is narrower)
        int Bands(float cx, float halfW)
        {
            const float Gap = 20;
            int bands = 0;
            float lastInk = float.MaxValue;
            for (float y = 360; y > -400; y -= 2)
            {
                if (Share(png, px, cx, y, halfW, 1, Ink) <= 0.02) continue;
                if (lastInk - y > Gap) bands++;
                lastInk = y;
            }
            return bands;
        }
        int places = Bands(-180, 30), names = Bands(60, 130), scores = Bands(200, 70);
        string seen = $"bands of ink: places {places}, names {names}, scores {scores}\n{about}";
        // ten rows in a list that shows about eight at a time
        Assert.True(places >= 7 && names >= 7 && scores >= 7, seen);
        Assert.True(places <= 10 && names <= 10 && scores <= 10, seen);
        // the lobby under it is shaded, not hidden
        Assert.True(Share(png, px, 0, -600, 300, 20, c => c.Red + c.Green + c.Blue > 30) > 0.9, seen);
    }
}
