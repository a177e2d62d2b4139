/*
 * Checks the tower, stage and lobby pictures against one table of names, getters, sizes and a flag
 * for free-standing pictures. The table drives a theory that looks at size, visible content and,
 * for free-standing pictures, the rim. The other tests read pixels for rules that belong to one
 * kind of picture: skies, mountains, life rows and the refusal of bad arguments. Pixels are RGBA
 * bytes in rows from the top, so pixel (x, y) starts at (y * w + x) * 4.
 */
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Art;

public class SceneryArtTests
{
    // name, the picture, its stated size, and whether it stands free (nothing of it may be cut off at the edge)
    static readonly (string name, Func<Sprite> get, int w, int h, bool free)[] All = BuildTable();

    /// <summary>
    /// Runs once, when the class is initialised. Each entry holds a lambda, so building the table
    /// asks for no sprite; that happens when a test calls get.
    /// </summary>
    static (string, Func<Sprite>, int, int, bool)[] BuildTable()
    {
        var t = new List<(string, Func<Sprite>, int, int, bool)>
        {
            ("CookieLeft", () => TowerArt.CookieLeft, 170, 64, true),
            ("CookieRight", () => TowerArt.CookieRight, 170, 64, true),
            ("CrumbsLeft", () => TowerArt.CrumbsLeft, 220, 80, true),
            ("CrumbsRight", () => TowerArt.CrumbsRight, 220, 80, true),
            ("CookieBreakLeft", () => TowerArt.CookieBreakLeft, 200, 90, true),
            ("CookieBreakRight", () => TowerArt.CookieBreakRight, 200, 90, true),
            ("Shadow", () => TowerArt.Shadow, 220, 40, true),
            ("RulerBar", () => TowerArt.RulerBar, 24, 1200, true),
            ("RulerMark", () => TowerArt.RulerMark, 60, 8, false),
            ("Cloud", () => StageArt.Cloud, 200, 90, true),
            ("MascotIdle", () => StageArt.MascotIdle, 220, 240, true),
            ("MascotHappy", () => StageArt.MascotHappy, 220, 240, true),
            ("MascotFever", () => StageArt.MascotFever, 220, 240, true),
            ("Title", () => LobbyArt.Title, 600, 200, true),
            ("StartButton", () => LobbyArt.StartButton, 380, 130, true),
            ("SignInButton", () => LobbyArt.SignInButton, 380, 100, true),
            ("RankButton", () => LobbyArt.RankButton, 380, 100, true),
            ("DonateButton", () => LobbyArt.DonateButton, 160, 100, true),
            ("PressRing", () => LobbyArt.PressRing, 400, 150, true),
            ("LobbyPanel", () => LobbyArt.LobbyPanel, 640, 1000, true),
            ("ResultPanel", () => LobbyArt.ResultPanel, 600, 700, true),
            ("NewRecord", () => LobbyArt.NewRecord, 220, 100, true),
            ("CloseButton", () => LobbyArt.CloseButton, 90, 90, true),
            ("RankPanel", () => LobbyArt.RankPanel, 660, 1100, true),
            ("RankRow", () => LobbyArt.RankRow, 600, 90, true),
            ("TabMine", () => LobbyArt.TabMine, 240, 80, true),
            ("TabTop", () => LobbyArt.TabTop, 240, 80, true),
            ("BackButton", () => LobbyArt.BackButton, 90, 90, true),
            ("OfferPanel", () => LobbyArt.OfferPanel, 560, 500, true),
        };
        for (int i = 0; i < StageArt.StageCount; i++)
        {
            // A for loop has one variable shared by the lambdas made in it. Without this copy they
            // would ask for stage StageCount once the loop has ended, and that is refused.
            int s = i;
            t.Add(($"Sky({s})", () => StageArt.Sky(s), 360, 640, false));
            t.Add(($"Mountain({s})", () => StageArt.Mountain(s), 720, 520, false));
            t.Add(($"Decoration({s})", () => StageArt.Decoration(s), 200, 200, true));
        }
        // Runs up to and including LifeMax, because no lives and full lives each have a picture.
        for (int i = 0; i <= LobbyArt.LifeMax; i++)
        {
            // Copied for the same reason as the stage index above.
            int n = i;
            t.Add(($"LifeCookies({n})", () => LobbyArt.LifeCookies(n), 420, 110, true));
            t.Add(($"LifeNumber({n})", () => LobbyArt.LifeNumber(n), 90, 90, true));
        }
        // A foreach variable is new on each turn, so the lambda can capture it directly.
        foreach (var code in LobbyArt.FlagCodes) t.Add(($"Flag({code})", () => LobbyArt.Flag(code), 60, 40, true));
        return t.ToArray();
    }

    /// <summary>
    /// Passes only names, which xunit can serialise to list each picture as its own case; the
    /// delegates could not be.
    /// </summary>
    public static IEnumerable<object[]> Names() => All.Select(e => new object[] { e.name });

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_picture_paints_at_its_size_with_something_to_see_and_nothing_cut_off(string name)
    {
        // Single also throws when two entries share a name, so names in the table must be unique.
        var (_, get, w, h, free) = All.Single(e => e.name == name);
        var s = get();
        Assert.Same(s, get());
        Assert.Equal(w, s.width);
        Assert.Equal(h, s.height);
        var px = s.Pixels;
        int seen = 0;
        // The bar is w * h / 50 in integers: RulerMark has 60 * 8 = 480 pixels, which gives 9, so
        // at least 10 must have alpha above 16.
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 16) seen++;
        // at least a few percent of the picture carries colour
        Assert.True(seen > w * h / 50, $"{name}: only {seen} visible pixels");
        if (free)
        {
            // Alpha up to 59 of 255 is let through, so a soft fade may touch the rim while a solid
            // shape may not.
            int edge = MaxEdgeAlpha(px, w, h);
            Assert.True(edge < 60, $"{name}: reaches the edge of its picture (alpha {edge}), so part of it is cut off");
        }
    }

    /// <summary>
    /// Returns the strongest alpha on the outermost rows and columns. The corners are read twice,
    /// which does not change a maximum.
    /// </summary>
    static int MaxEdgeAlpha(byte[] px, int w, int h)
    {
        int max = 0;
        for (int x = 0; x < w; x++)
        {
            max = Math.Max(max, px[(x) * 4 + 3]);
            max = Math.Max(max, px[((h - 1) * w + x) * 4 + 3]);
        }
        for (int y = 0; y < h; y++)
        {
            max = Math.Max(max, px[(y * w) * 4 + 3]);
            max = Math.Max(max, px[(y * w + w - 1) * 4 + 3]);
        }
        return max;
    }

    /// <summary>
    /// Averages colour without weighing it by alpha, so the result is only meaningful for opaque
    /// pictures; the sky test checks opacity before it calls this.
    /// </summary>
    static (double r, double g, double b) Mean(Sprite s)
    {
        var px = s.Pixels;
        double r = 0, g = 0, b = 0;
        int n = px.Length / 4;
        for (int i = 0; i < px.Length; i += 4) { r += px[i]; g += px[i + 1]; b += px[i + 2]; }
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void The_skies_are_opaque_and_clearly_differ_from_day_through_sunset_to_night()
    {
        var means = new List<(double r, double g, double b)>();
        for (int i = 0; i < StageArt.StageCount; i++)
        {
            var px = StageArt.Sky(i).Pixels;
            for (int a = 3; a < px.Length; a += 4) Assert.Equal(255, px[a]);
            means.Add(Mean(StageArt.Sky(i)));
        }
        // Starting j at i + 1 compares each pair of skies once and no sky with itself.
        for (int i = 0; i < means.Count; i++)
            for (int j = i + 1; j < means.Count; j++)
            {
                var (a, b) = (means[i], means[j]);
                // Straight-line distance between the average colours. A difference of 24 in each
                // channel gives about 41.6 and passes; 23 in each gives about 39.8 and fails.
                double d = Math.Sqrt(Math.Pow(a.r - b.r, 2) + Math.Pow(a.g - b.g, 2) + Math.Pow(a.b - b.b, 2));
                Assert.True(d > 40, $"skies {i} and {j} are too alike (distance {d:0})");
            }
        // Ties stages 0, 1 and 2 to day, sunset and night in that order, so reordering the stages
        // breaks the checks below.
        var (day, sunset, night) = (means[0], means[1], means[2]);
        Assert.True(day.b > day.r, "the day sky is blue");
        Assert.True(sunset.r > sunset.b, "the sunset sky is warm");
        Assert.True(night.r + night.g + night.b < (day.r + day.g + day.b) / 2, "the night sky is dark");
    }

    [Fact]
    public void Mountains_reach_the_bottom_edge_so_no_sky_shows_beneath_them()
    {
        for (int i = 0; i < StageArt.StageCount; i++)
        {
            var m = StageArt.Mountain(i);
            var px = m.Pixels;
            // Byte offset of the last row; for 720 by 520 that is 519 * 720 * 4 = 1494720.
            int row = (m.height - 1) * m.width * 4;
            for (int x = 0; x < m.width; x++) Assert.Equal(255, px[row + x * 4 + 3]);
            // and the top rows are open sky
            for (int x = 0; x < m.width; x++) Assert.Equal(0, px[x * 4 + 3]);
        }
    }

    [Fact]
    public void Life_rows_show_more_cookie_with_every_life()
    {
        // filled slots are opaque baked cookies, empty ones pale outlines: the count of dark, opaque pixels grows with n
        int Baked(Sprite s)
        {
            var px = s.Pixels;
            int k = 0;
            // Asks for strong red and little blue at full alpha: (180, 120, 60) counts as baked,
            // while a pale (250, 235, 210) fails on its blue.
            for (int i = 0; i < px.Length; i += 4)
                if (px[i + 3] == 255 && px[i + 2] < 90 && px[i] > 120) k++;
            return k;
        }
        // Starts below zero so that the row for no lives passes even with no baked pixel at all.
        int last = -1;
        for (int n = 0; n <= LobbyArt.LifeMax; n++)
        {
            int now = Baked(LobbyArt.LifeCookies(n));
            Assert.True(now > last, $"{n} lives show no more cookie than {n - 1}");
            last = now;
        }
        // Compares the arrays byte by byte, so two numbers drawn alike would fail.
        Assert.NotEqual(LobbyArt.LifeNumber(1).Pixels, LobbyArt.LifeNumber(2).Pixels);
    }

    [Fact]
    public void Out_of_range_stages_counts_and_codes_are_refused()
    {
        // StageCount is one past the last stage; the calls after it try values below zero and
        // above the most lives.
        Assert.Throws<ArgumentOutOfRangeException>(() => StageArt.Sky(StageArt.StageCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => StageArt.Mountain(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => LobbyArt.LifeCookies(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => LobbyArt.LifeNumber(-1));
        // Assert.Throws wants the exact type, so an ArgumentOutOfRangeException would not do here.
        Assert.Throws<ArgumentException>(() => LobbyArt.Flag("XX"));
        // Codes are matched without regard to case, and both spellings must lead to one cached
        // sprite.
        Assert.Same(LobbyArt.Flag("kr"), LobbyArt.Flag("KR"));
    }
}
