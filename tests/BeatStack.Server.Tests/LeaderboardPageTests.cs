/*
 * Drives the leaderboard page in headless Chromium against a running board server, once at desktop
 * size and once as a phone. Both tests share one server and its Redis through the class fixture,
 * so scores written by one are still there for the other. Bulk rows go straight into Redis, while
 * the players under test sign in and score over HTTP. Each test launches its own browser and
 * leaves a screenshot in the build's output folder.
 */
using System.Diagnostics;
using Microsoft.Playwright;
using StackExchange.Redis;
using Xunit.Abstractions;

namespace BeatStack.Server.Tests;

/// <summary>The leaderboard page in a real browser (Debian's chromium, driven through Playwright).</summary>
public sealed class LeaderboardPageTests : IClassFixture<BoardFixture>
{
    readonly BoardFixture f;
    readonly ITestOutputHelper output;
    public LeaderboardPageTests(BoardFixture f, ITestOutputHelper output)
    {
        this.f = f;
        this.output = output;
    }

    /// <summary>
    /// The fallback path matters only under CI: elsewhere BrowserFact skips the test when chromium
    /// is not on the PATH.
    /// </summary>
    static async Task<IBrowser> Chromium(IPlaywright pw) =>
        await pw.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Tools.Find("chromium") ?? "/usr/bin/chromium",
            Headless = true,
            // root in a container has no user namespaces for the sandbox
            Args = new[] { "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage" },
        });

    /// <summary>
    /// Writes straight to the sorted set, so seeded players have no sign-in. Scores rise by 10 from
    /// 1000: with n = 150 the last is seed149 at 2490. Seeding again overwrites the same members
    /// and adds none.
    /// </summary>
    async Task Seed(int n)
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(f.Redis.Configuration);
        var db = redis.GetDatabase();
        await db.SortedSetAddAsync("beatstack:user", Enumerable.Range(0, n).Select(i => new SortedSetEntry($"seed{i:000}", 1000 + 10 * i)).ToArray());
    }

    [BrowserFact]
    public async Task The_page_shows_the_top_list_a_new_score_without_a_reload_and_a_place_found_by_name()
    {
        await Seed(150);
        var zed = await f.Http.SignIn("Zed");
        await f.Http.Put(zed, 1205); // between seed020 (1200) and seed021 (1210): place 130

        using var pw = await Playwright.CreateAsync();
        await using var browser = await Chromium(pw);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        await page.GotoAsync(f.Server.Url.ToString());

        // A locator is looked up anew at each use, so this one also reads the changed first row
        // further down.
        var rows = page.Locator("#top tbody tr");
        Assert.Equal(100, await rows.CountAsync());
        Assert.Equal(new[] { "1", "seed149", "2,490" }, await rows.First.Locator("td").AllTextContentsAsync());
        // The new score is written only once the page reports itself live; earlier, it might be
        // missed or come with the first load.
        await page.WaitForSelectorAsync("#live:text('live')");

        var star = await f.Http.SignIn("Star");
        var clock = Stopwatch.StartNew();
        await f.Http.Put(star, 5000);
        await page.WaitForFunctionAsync(
            "id => { const c = document.querySelector('#top tbody tr td:nth-child(2)'); return c && c.textContent === id; }",
            star.Uid, new PageWaitForFunctionOptions { Timeout = 15_000 });
        // The clock started before the score was sent, so the figure includes that request.
        output.WriteLine($"the page showed the new score {clock.ElapsedMilliseconds} ms after its write");
        Assert.Equal(new[] { "1", star.Uid, "5,000" }, await rows.First.Locator("td").AllTextContentsAsync());

        // a player's place, found by name
        await page.FillAsync("#name", "zed");
        await page.ClickAsync("button[type=submit]");
        await page.WaitForSelectorAsync("#place-rank");
        Assert.Equal("#131", await page.TextContentAsync("#place-rank")); // Star went above everybody
        var own = page.Locator("#around tr.own td");
        Assert.Equal(new[] { "131", zed.Uid, "1,205" }, await own.AllTextContentsAsync());
        // The player's own row and ten neighbours; 21 seeded players rank below 131, so the list
        // is not cut short at the bottom.
        Assert.Equal(11, await page.Locator("#around tbody tr").CountAsync());

        // the place follows the stream too
        await f.Http.Put(zed, 2495);
        // 2495 passes seed149's 2490 but stays under Star's 5000, which makes it second.
        await page.WaitForFunctionAsync("() => document.querySelector('#place-rank').textContent === '#2'",
            null, new PageWaitForFunctionOptions { Timeout = 15_000 });

        var shots = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "leaderboard-desktop.png") });

        await page.FillAsync("#name", "nobody-here");
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("No player is called", await page.TextContentAsync("#place-note"));
    }

    [BrowserFact]
    public async Task The_page_reads_on_a_phone_without_sideways_scrolling_and_escapes_names()
    {
        var odd = await f.Http.SignIn("<b>Bold</b> & \"q\"");
        // Gives the table a cell to measure even if this test runs first, and 7 lies below each
        // seeded score, so it shifts no place the other test expects.
        await f.Http.Put(odd, 7);
        using var pw = await Playwright.CreateAsync();
        await using var browser = await Chromium(pw);
        var phone = await browser.NewPageAsync(new BrowserNewPageOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 }, DeviceScaleFactor = 2, IsMobile = true, HasTouch = true,
        });
        await phone.GotoAsync(new Uri(f.Server.Url, "?name=" + Uri.EscapeDataString("<b>Bold</b>")).ToString());
        Assert.True(await phone.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"));
        // Markup from the query or a name, if written unescaped, would turn into b elements here.
        Assert.Equal(0, await phone.Locator("main b").CountAsync());
        // the input keeps the typed text as text
        Assert.Equal("<b>Bold</b>", await phone.InputValueAsync("#name"));
        var fontPx = await phone.EvaluateAsync<double>("() => parseFloat(getComputedStyle(document.querySelector('td')).fontSize)");
        Assert.True(fontPx >= 14, $"table text is {fontPx}px");
        var shots = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(shots);
        await phone.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "leaderboard-phone.png") });
    }
}
