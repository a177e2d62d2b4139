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

    int page;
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

    void Show()
    {
        txtTitle.text = Pages[page].title;
        txtBody.text = Pages[page].body;
        txtPage.text = (page + 1) + " / " + Pages.Length;
    }

    /// <summary>At the first start of a player who has never scored: a note that points to the help.</summary>
    public static void OfferOnce()
    {
        if (Prefs.GetInt(SeenKey, 0) != 0 || Prefs.GetInt(Def.USER_BEST, 0) > 0) return;
        Prefs.SetInt(SeenKey, 1);
        Feedback.Say("New here? \"How to play\" in the lobby tells you all", Feedback.Kind.Good);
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
        "System.CommandLine (MIT licence)\n" +
        "the board's server: ASP.NET Core and\n" +
        "StackExchange.Redis (MIT licence)\n\n" +
        "Fonts: NanumSquareRound, (c) 2010 NAVER Corporation,\n" +
        "under the SIL Open Font License 1.1:";

    protected override void OnEnable()
    {
        if (read) return;
        read = true;
        string licence;
        try { licence = licencePath != null && File.Exists(licencePath) ? File.ReadAllText(licencePath) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { licence = null; }
        licence ??= "(the licence's text is in fonts/LICENSE-Nanum.txt beside the game)";
        string text = Libraries + "\n\n" + Wrap(licence.Replace("\r", "").TrimEnd(), WrapAt);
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
