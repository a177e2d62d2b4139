using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// How to play, in a few pages: the lanes and the judgement with its guides, the combo and the
/// fever, the lives and their refill. Left and Right (or the arrows on the card) turn the pages;
/// the last page leads to the credits. A player who has never scored is offered it once, with a
/// note at the first start.
/// </summary>
public sealed class HelpPanel : Component
{
    public Text txtTitle;
    public Text txtBody;
    public Text txtPage;
    public Node credits;

    public const string SeenKey = "help_offered";

    public static readonly (string title, string body)[] Pages =
    {
        ("The lanes",
            "Tap the left half (F, D or \u2190) as a strawberry note\n" +
            "reaches the ring in the middle, the right half\n" +
            "(J, K or \u2192) for a mint note. A gamepad plays too:\n" +
            "the left shoulder or X, the right shoulder or B.\n\n" +
            "A tap is judged by how far the note is from the ring:\n" +
            "PERFECT, GREAT, GOOD, BAD or MISS.\n\n" +
            "A note that flies past the ring ends the game."),
        ("The guides",
            "Each lane's guide bar, from the ring toward its\n" +
            "start mark, is the lane's judge window: a tap\n" +
            "before the note is on its guide does nothing.\n\n" +
            "A hit off the centre shortens the guide on that side\n" +
            "for the rest of the game, so an early or late habit\n" +
            "costs room. The guides are whole again next game.\n\n" +
            "The music speeds up 5 % with every phrase."),
        ("Combo and fever",
            "GOOD and better keep the combo going; from its\n" +
            "third tap on, taps count one and a half times.\n" +
            "BAD and MISS break it.\n\n" +
            "The combo's points fill the gauge at the top. When\n" +
            "it is full, a FEVER starts: for 12 seconds no notes\n" +
            "fly and every tap on either half scores 24."),
        ("Lives",
            "Every game takes one cookie (a life); you hold up\n" +
            "to 5. One cookie bakes back every 15 minutes,\n" +
            "also while the game is closed.\n\n" +
            "With no cookie left, the start button offers\n" +
            "a short video that bakes one.\n\n" +
            "Signed in, your best goes to the board."),
    };

    public static readonly (string title, string body)[] PagesKo =
    {
        ("두 개의 레인",
            "딸기 노트가 가운데 링에 닿을 때 왼쪽 절반을\n" +
            "(F, D 또는 \u2190), 민트 노트는 오른쪽 절반을\n" +
            "(J, K 또는 \u2192) 누르세요. 게임패드로도 할 수 있어요:\n" +
            "왼쪽 숄더나 X, 오른쪽 숄더나 B.\n\n" +
            "누른 순간 노트가 링에서 얼마나 떨어졌는지로\n" +
            "PERFECT, GREAT, GOOD, BAD, MISS가 정해져요.\n\n" +
            "노트가 링을 지나쳐 날아가면 게임이 끝나요."),
        ("가이드",
            "레인마다 링에서 시작 표시까지 뻗은 가이드 막대가\n" +
            "판정 범위예요: 노트가 가이드에 들어오기 전에\n" +
            "누르면 아무 일도 일어나지 않아요.\n\n" +
            "가운데를 벗어나 맞히면 그쪽 가이드가 게임이\n" +
            "끝날 때까지 짧아져요. 늘 빠르거나 늦게 누르면\n" +
            "여유가 줄어들죠. 다음 게임에서는 다시 온전해져요.\n\n" +
            "음악은 한 소절마다 5 %씩 빨라져요."),
        ("콤보와 피버",
            "GOOD 이상이면 콤보가 이어지고, 세 번째 탭부터는\n" +
            "점수가 1.5배가 돼요. BAD와 MISS는 콤보를 끊어요.\n\n" +
            "콤보 점수가 위쪽 게이지를 채워요. 게이지가 가득\n" +
            "차면 FEVER가 시작돼요: 12초 동안 노트가 날아오지\n" +
            "않고, 어느 쪽을 눌러도 한 번에 24점이에요."),
        ("목숨",
            "게임마다 쿠키(목숨)가 하나씩 들어요. 최대 5개까지\n" +
            "가질 수 있고, 15분마다 하나씩 다시 구워져요.\n" +
            "게임을 꺼 둔 동안에도요.\n\n" +
            "쿠키가 하나도 없으면 시작 버튼이\n" +
            "쿠키 하나를 굽는 짧은 영상을 보여 줘요.\n\n" +
            "로그인하면 최고 점수가 순위표에 올라가요."),
    };

    int page;
    int shownVersion = -1;
    public int Page => page;

    protected override void OnEnable()
    {
        page = 0;
        Show();
        Prefs.SetInt(SeenKey, 1);
    }

    public void Next() { if (page < Pages.Length - 1) { page++; Show(); } }
    public void Previous() { if (page > 0) { page--; Show(); } }
    public void OnClickClose() => node.SetActive(false);
    public void OnClickCredits() => credits?.SetActive(true);

    // the pages follow a change of language at once, as the menus' labels do
    protected internal override void Update()
    {
        if (shownVersion != Language.Version) Show();
    }

    void Show()
    {
        shownVersion = Language.Version;
        var pages = Language.Current == "ko" ? PagesKo : Pages;
        txtTitle.text = pages[page].title;
        txtBody.text = pages[page].body;
        txtPage.text = (page + 1) + " / " + pages.Length;
    }

    /// <summary>At the first start of a player who has never scored: a note that points to the help.</summary>
    public static void OfferOnce()
    {
        if (Prefs.GetInt(SeenKey, 0) != 0 || Prefs.GetInt(Def.USER_BEST, 0) > 0) return;
        Prefs.SetInt(SeenKey, 1);
        Feedback.Say("New here? \"How to play\" in the lobby tells you all", "처음이세요? 로비의 \"게임 방법\"에서 모두 알려 드려요", Feedback.Kind.Good);
    }
}

/// <summary>The credits: who made what the game is built with, and the fonts' licence in full.</summary>
public sealed class CreditsPanel : Component
{
    public Text txtLicence;
    public ScrollView scroll;
    /// <summary>The licence file beside the game; its text is read when the panel first shows.</summary>
    public string licencePath;
    public float lineHeight = 30;

    bool read;

    public const string Libraries =
        "BeatStack is built with\n\n" +
        ".NET 10 (MIT licence)\n" +
        "Raylib-cs 7.0.2 and raylib (zlib licence)\n" +
        "SkiaSharp (MIT licence)\n" +
        "Microsoft.Data.Sqlite and SQLite (MIT; public domain)\n" +
        "the board's server: ASP.NET Core and\n" +
        "StackExchange.Redis (MIT licence)\n\n" +
        "Fonts: NanumSquareRound, (c) 2010 NAVER Corporation,\n" +
        "under the SIL Open Font License 1.1:";

    /// <summary>The list above in Korean; the licence itself stays in its own words, English.</summary>
    public const string LibrariesKo =
        "BeatStack을 만드는 데 쓴 것들\n\n" +
        ".NET 10 (MIT 라이선스)\n" +
        "Raylib-cs 7.0.2와 raylib (zlib 라이선스)\n" +
        "SkiaSharp (MIT 라이선스)\n" +
        "Microsoft.Data.Sqlite와 SQLite (MIT, 퍼블릭 도메인)\n" +
        "순위표 서버: ASP.NET Core와\n" +
        "StackExchange.Redis (MIT 라이선스)\n\n" +
        "글꼴: 나눔스퀘어라운드, (c) 2010 NAVER Corporation,\n" +
        "SIL Open Font License 1.1에 따라 씀 (원문):";

    string licence;
    int shownLanguage = -1;

    protected override void OnEnable()
    {
        if (!read)
        {
            read = true;
            try { licence = licencePath != null && File.Exists(licencePath) ? File.ReadAllText(licencePath) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { licence = null; }
            licence ??= "(the licence's text is in fonts/LICENSE-Nanum.txt beside the game)";
            licence = Wrap(licence.Replace("\r", "").TrimEnd(), WrapAt);
        }
        Compose();
    }

    protected internal override void Update()
    {
        if (shownLanguage != Language.Version) Compose();
    }

    void Compose()
    {
        shownLanguage = Language.Version;
        string text = Language.Pick(Libraries, LibrariesKo) + "\n\n" + licence;
        if (txtLicence.text == text) return;
        txtLicence.text = text;
        int lines = text.Count(c => c == '\n') + 1;
        float h = lines * lineHeight + 40;
        txtLicence.node.SetRect(txtLicence.node.width, h);
        txtLicence.node.localPosition = new System.Numerics.Vector3(0, -h / 2, 0);
        if (scroll != null)
        {
            scroll.content.SetRect(scroll.content.width, h, new System.Numerics.Vector2(0.5f, 1f));
            scroll.contentHeight = h;
            scroll.verticalNormalizedPosition = 1;
        }
    }

    /// <summary>Characters a line of the licence holds before it wraps.</summary>
    public const int WrapAt = 60;

    /// <summary>Long lines broken at spaces (or hard, when a word is longer than a line).</summary>
    public static string Wrap(string text, int width)
    {
        var b = new System.Text.StringBuilder(text.Length + 64);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw;
            while (line.Length > width)
            {
                int cut = line.LastIndexOf(' ', width);
                if (cut <= 0) cut = width;
                b.Append(line, 0, cut).Append('\n');
                line = line[cut..].TrimStart();
            }
            b.Append(line).Append('\n');
        }
        return b.ToString().TrimEnd('\n');
    }

    public void OnClickClose() => node.SetActive(false);
    public void ScrollLines(int n) => scroll?.ScrollBy(n * lineHeight * 3);
}
