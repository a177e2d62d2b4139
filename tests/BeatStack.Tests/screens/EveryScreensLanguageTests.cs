using System.Text.RegularExpressions;
using BeatStack.Platform;
using BeatStack.Scene;
using BeatStack.Tests.Play;

namespace BeatStack.Tests.Screens;

/// <summary>Switching to Korean reaches every screen around the play, painted words too, and
/// switching back brings the English again.</summary>
public class EveryScreensLanguageTests
{
    // English that stays in Korean: the judgement words and keys the game names as such, and the game's name
    static readonly HashSet<string> Kept = new(StringComparer.Ordinal)
    {
        "PERFECT", "GREAT", "GOOD", "BAD", "MISS", "Enter", "Esc", "Space", "Backspace", "BeatStack", "ms", "mm",
    };

    static readonly Regex Latin = new("[A-Za-z]{2,}", RegexOptions.Compiled);
    // the digits of the picture numbers are sprite tags, not words
    static readonly Regex SpriteTag = new("<sprite[^>]*>", RegexOptions.Compiled);

    static IEnumerable<Node> All(Node n)
    {
        yield return n;
        foreach (var c in n.Children)
            foreach (var d in All(c)) yield return d;
    }

    /// <summary>The English words of the shown labels, with where they are.</summary>
    static List<string> EnglishShown(Node root, Node skip) =>
        All(root).Where(n => n.ActiveInHierarchy && n != skip)
            .Select(n => n.GetComponent<Text>()).Where(t => t != null && !string.IsNullOrEmpty(t.text))
            .SelectMany(t => Latin.Matches(SpriteTag.Replace(t.text, "")).Select(m => m.Value).Where(w => !Kept.Contains(w)).Select(w => $"{w} (in {t.node.name}: \"{t.text}\")"))
            .ToList();

    /// <summary>Each screen around the play, opened over the lobby as a player would meet it.</summary>
    public static IEnumerable<object[]> Screens() => new[] { "lobby", "result", "ranking", "settings", "credits", "offer", "tips", "tip", "sign-in", "question", "rewarded", "advert", "pause" }
        .Select(s => new object[] { s });

    static void Open(PlayFixture f, string screen)
    {
        var s = f.sim.Scene;
        var ads = s.canvas.Find("Monetisation/HouseAds") ?? All(s.canvas).First(n => n.name == "HouseAds");
        switch (screen)
        {
            case "lobby": break;
            case "result": s.result.node.SetActive(true); break;
            case "ranking":
                s.uiRank.delUsers(new List<User> { new("김하늘-3f2a", 900) });
                break;
            case "settings": s.settings.node.SetActive(true); break;
            case "credits": s.credits.SetActive(true); break;
            case "offer": s.uiAds.node.SetActive(true); break;
            case "tips": s.uiDonation.node.SetActive(true); break;
            case "tip":
                All(s.canvas).First(n => n.name == "TipDialog").GetComponent<BeatStack.Services.Embedded.TipJarDialog>()
                    .Confirm(new Product(new ProductDefinition("beatstack.tip.cake", "tipjar.cake", ProductType.Consumable),
                        new ProductMetadata("A layer cake", "Free (tip of 3 cookies)", ""), true), _ => { });
                break;
            case "sign-in": s.uiStart.OnClickFacebook(); break;
            case "question": s.confirm.Ask(PauseMenu.QuitTitle, PauseMenu.QuitText, "Quit", () => { }); break;
            case "rewarded": All(ads).First(n => n.name == "Rewarded").SetActive(true); break;
            case "advert": All(ads).First(n => n.name == "Interstitial").SetActive(true); break;
            case "pause":
                f.StartGame();
                f.Run(1);
                f.ui.OnClickPause();
                break;
        }
        f.sim.Frame(PlayFixture.FrameTime);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Under_korean_a_screen_shows_no_english_but_the_games_own_terms_and_its_words_come_back_in_english(string screen)
    {
        using var f = new PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("en-US"));
        // the wide window's sides and the lives badge show over the screens too
        f.sim.World.viewWidth = 2276;
        f.sim.Frame(PlayFixture.FrameTime);
        Feedback.inst.card.SetActive(false);
        Open(f, screen);
        var licence = f.sim.Scene.credits.GetComponent<CreditsPanel>().txtLicence;
        var english = All(f.sim.Scene.canvas).Where(n => n.ActiveInHierarchy).Select(n => n.GetComponent<Text>()?.text).Where(t => !string.IsNullOrEmpty(t)).ToList();

        Language.Choice = "ko";
        f.sim.Frame(PlayFixture.FrameTime);
        // the fonts' licence keeps its own words; the list above it is Korean
        Assert.Empty(EnglishShown(f.sim.Scene.canvas, licence.node));
        if (screen == "credits") Assert.StartsWith("BeatStack을 만드는 데", licence.text);

        // every painted word is the Korean painting, named only now
        var pictures = All(f.sim.Scene.canvas).Where(n => n.ActiveInHierarchy).Select(n => n.GetComponent<LocalizedPicture>()).Where(p => p != null).ToList();
        Assert.All(pictures, p => Assert.Same(p.picture("ko"), p.img.sprite));
        Assert.All(pictures, p => Assert.NotSame(p.picture("en"), p.img.sprite));

        // back to the system's language, English here
        Language.Choice = "";
        f.sim.Frame(PlayFixture.FrameTime);
        var again = All(f.sim.Scene.canvas).Where(n => n.ActiveInHierarchy).Select(n => n.GetComponent<Text>()?.text).Where(t => !string.IsNullOrEmpty(t)).ToList();
        Assert.Equal(english, again);
        Assert.All(pictures, p => Assert.Same(p.picture("en"), p.img.sprite));
    }

    [Fact]
    public void The_lives_badge_the_result_and_the_lobby_time_speak_korean_with_their_figures()
    {
        using var f = new PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("en-US"));
        f.sim.Settings.SetInt(Def.USER_BEST, 12345);
        // one life spent: the lobby counts down to the next
        f.sim.Settings.SetInt(Def.LIFE_CNT, 4);
        f.ui.uiStart.node.SetActive(false);
        f.ui.uiStart.node.SetActive(true);
        var result = f.sim.Scene.result;
        f.game.curScore = 900;
        f.game.bestBefore = 12345;
        result.node.SetActive(true);
        f.sim.Frame(PlayFixture.FrameTime);
        f.game.user = new User("Lee-vzz3", 10);
        f.game.curRank = 3;
        FireBase.inst.boardCount = 1204;
        result.ShowRank();
        Assert.Equal("#3 of 1,204", result.txtRank.text);
        Assert.Equal("Best Score : 12,345", result.txtBest.text);

        Language.Choice = "ko";
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal("1,204명 중 3위", result.txtRank.text);
        Assert.Equal("최고 점수 : 12,345", result.txtBest.text);
        Assert.StartsWith("최고 콤보 ", result.txtStats.text);
        var badge = All(f.sim.Scene.canvas).Select(n => n.GetComponent<StatusBadge>()).First(b => b != null);
        Feedback.inst.card.SetActive(false);
        f.sim.Frame(PlayFixture.FrameTime);
        // the badge over the result says the same
        Assert.Equal("쿠키 추가까지 " + f.ui.uiStart.total.Minutes + ":" + f.ui.uiStart.total.Seconds, f.ui.uiStart.txtTime.text);
        Assert.Equal("최고 12,345    쿠키 5개 중 4개    " + f.ui.uiStart.txtTime.text, badge.txtStatus.text);

        Language.Choice = "en";
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal("#3 of 1,204", result.txtRank.text);
        Assert.EndsWith(" to add cookies", f.ui.uiStart.txtTime.text);
        Assert.StartsWith("BEST 12,345    Cookies 4 of 5    ", badge.txtStatus.text);
    }

    [Fact]
    public void A_worded_picture_is_painted_with_the_word_of_its_language()
    {
        var en = LobbyArt.StartButtonIn("en");
        var ko = LobbyArt.StartButtonIn("ko");
        Assert.Same(LobbyArt.StartButton, en);
        Assert.Equal((en.width, en.height), (ko.width, ko.height));
        Assert.NotEqual(en.Pixels, ko.Pixels);
        var named = Pictures.Named.Single(p => p.Name == ko.name);
        Assert.Equal("시작", Assert.Single(named.Args));
    }
    [Fact]
    public void The_count_into_a_game_is_painted_in_the_language_chosen_before_the_start()
    {
        using var f = new PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("en-US"));
        var leadIn = f.ui.uiStart.leadIn;
        Language.Choice = "ko";
        f.sim.Frame(PlayFixture.FrameTime);
        f.ui.uiStart.OnClickStart();
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal(0, leadIn.CurrentStep);
        Assert.Same(GuideArt.CountIn("ko")[0], leadIn.imgCount.sprite);
        Assert.NotSame(GuideArt.Count[0], leadIn.imgCount.sprite);
        // the digits are the same pictures in every language
        Assert.Same(GuideArt.Count[1], leadIn.sprCount[1]);
    }
    /// <summary>Texts that other parts of the game hand to a label in English: each must stay a
    /// key of the table of words, or it would show in English under Korean without anyone seeing.</summary>
    public static IEnumerable<object[]> HandedTexts()
    {
        var texts = new List<string>
        {
            PauseMenu.RestartTitle, PauseMenu.RestartText, PauseMenu.QuitTitle, PauseMenu.QuitText, "Start over", "Quit", "Cancel",
            PauseMenu.CloseTitle, PauseMenu.CloseText, "Keep playing",
            "Max",
        };
        var dialog = new BeatStack.Services.Embedded.SignInDialog();
        texts.AddRange(new[] { dialog.hintEmpty, dialog.hintNormal, dialog.hintSignOut, new UIStart().switchText });
        texts.AddRange(SettingsPanel.HintChoices);
        foreach (var tip in new BeatStack.Services.Embedded.TipJarSettings().Catalogue) texts.AddRange(new[] { tip.Title, tip.Price });
        return texts.Select(t => new object[] { t });
    }

    [Theory]
    [MemberData(nameof(HandedTexts))]
    public void A_text_handed_over_in_english_has_its_korean(string english)
    {
        Assert.NotNull(english);
        Assert.False(string.IsNullOrEmpty(Words.Ko(english)), $"no Korean for \"{english}\"");
    }
}
