/*
 * Opens the leaderboard page in headless Chromium at a phone's size and checks its layout, its
 * font and the licence beside the font. The board is filled in two ways: the long id goes straight
 * into Redis, while the Hangul name signs in and writes over HTTP. The page is then opened with a
 * name in its query and measured by scripts that run inside it. A full screenshot is left in the
 * shots folder of the test output.
 */
using Microsoft.Playwright;
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

public sealed class PhonePageBoard : BoardFixture
{
    /// <summary>
    /// The test writes to phone:user and phone:user:names directly, so this prefix and those keys
    /// have to change together.
    /// </summary>
    public PhonePageBoard() : base(new Dictionary<string, string> { ["KeyPrefix"] = "phone:" }) { }
}

/// <summary>The leaderboard page on a phone's 390 px, with a very long id and a name in Hangul.</summary>
public sealed class PagePhoneTests : IClassFixture<PhonePageBoard>
{
    readonly PhonePageBoard f;
    public PagePhoneTests(PhonePageBoard f) { this.f = f; }

    [BrowserFact]
    public async Task The_page_wraps_a_long_id_at_390_px_and_draws_hangul_in_the_games_font()
    {
        // 35 + 90 + 5 = 130 characters with no space in them, far wider than 390 px unless the
        // page breaks inside the word.
        string longId = "Wolfeschlegelsteinhausenbergerdorff" + new string('x', 90) + "-k3f9";
        using (var redis = await ConnectionMultiplexer.ConnectAsync(f.Redis.Configuration))
            await redis.GetDatabase().SortedSetAddAsync("phone:user", new[] { new SortedSetEntry(longId, 900), new SortedSetEntry("seed", 10) });
        var hangul = await f.Http.SignIn("김하늘");
        // With 800 the Hangul name stands between the long id at 900 and the seed at 10.
        await f.Http.Put(hangul, 800);
        // The name index holds the id in lower case, a line break and the id as written. Entries
        // of equal score are ordered by their bytes in Redis, so ids can be found by how they
        // begin, whatever their case.
        using (var redis = await ConnectionMultiplexer.ConnectAsync(f.Redis.Configuration))
            await redis.GetDatabase().SortedSetAddAsync("phone:user:names", longId.ToLowerInvariant() + "\n" + longId, 0);

        using var pw = await Playwright.CreateAsync();
        // The flags let Chromium run as root and in containers, where its sandbox or a small
        // /dev/shm would stop it.
        await using var browser = await pw.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Tools.Find("chromium") ?? "/usr/bin/chromium",
            Headless = true,
            Args = new[] { "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage" },
        });
        // Layout is done in 390 CSS pixels. The scale factor of 2 only makes the picture finer,
        // 780 pixels wide.
        var phone = await browser.NewPageAsync(new BrowserNewPageOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 }, DeviceScaleFactor = 2, IsMobile = true, HasTouch = true,
        });
        // Only the first 35 characters of the id are given, so the page has to find the full id by
        // its beginning.
        await phone.GotoAsync(new Uri(f.Server.Url, "?name=" + Uri.EscapeDataString("Wolfeschlegelsteinhausenbergerdorff")).ToString());
        await phone.WaitForSelectorAsync("#place-id");
        Assert.Equal(longId, await phone.TextContentAsync("#place-id"));

        // nothing sticks out sideways: the page, the heading with the id and each table fit the phone
        Assert.True(await phone.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"));
        foreach (var selector in new[] { "h2", "#top", "#around" })
        {
            // Takes the rightmost edge of all matching elements, in CSS pixels, so it compares
            // with the viewport width whatever the scale factor.
            var right = await phone.EvaluateAsync<double>($"() => Math.max(...[...document.querySelectorAll('{selector}')].map(e => e.getBoundingClientRect().right))");
            Assert.True(right <= 390, $"{selector} reaches {right} px");
        }

        // the game's own font, served by the server, is the one the names are drawn in
        await phone.EvaluateAsync("() => document.fonts.ready");
        Assert.True(await phone.EvaluateAsync<bool>("() => document.fonts.check('16px BeatStack', '김하늘')"));
        // The browser's font check can also answer true for a family it has no face for, so a face
        // that did load is asked for as well.
        Assert.True(await phone.EvaluateAsync<bool>("() => [...document.fonts].some(f => f.family.includes('BeatStack') && f.status === 'loaded')"));
        // The second cell of a row in the top table is the one whose font is read.
        Assert.StartsWith("BeatStack", await phone.EvaluateAsync<string>("() => getComputedStyle(document.querySelector('#top td:nth-child(2)')).fontFamily"));
        Assert.Contains(hangul.Uid, await phone.TextContentAsync("#top"));

        // with its licence beside it
        var licence = await f.Http.GetAsync(await phone.GetAttributeAsync("footer a", "href") is string href ? href.TrimStart('/') : "fonts/none");
        Assert.Equal(System.Net.HttpStatusCode.OK, licence.StatusCode);
        Assert.Contains("Open Font License", await licence.Content.ReadAsStringAsync());
        // The slash is escaped because a plain "../" would be folded away by Uri before the
        // request is sent. The server has to answer 404 and not hand out its settings.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await f.Http.GetAsync("fonts/..%2Fappsettings.json")).StatusCode);

        var shots = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(shots);
        await phone.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "leaderboard-phone-390.png"), FullPage = true });
    }
}
