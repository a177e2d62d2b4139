using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The lobby's best score and lives in a small badge at the top of the window, shown while a
/// card or dialog (the result, the ranking, the sign-in, the tip jar, a menu) stands over the
/// lobby and hides its own figures.
/// </summary>
public sealed class StatusBadge : Component
{
    public Node badge;
    public Text txtStatus;
    /// <summary>The lobby; the panels drawn after it in the canvas are the ones that hide it.</summary>
    public UIStart lobby;
    public Node canvas;

    string shown;

    protected override void Start()
    {
        // it sleeps while the lobby is away, and the lobby's coming back wakes it
        if (lobby != null) lobby.node.AddComponent<WakeOnShow>().target = this;
    }

    protected internal override void Update()
    {
        bool lobbyShown = lobby != null && lobby.node.ActiveInHierarchy;
        // the feedback card comes at the same place; the two texts would run into each other
        bool show = lobbyShown && Covered() && Feedback.inst?.card is not { ActiveInHierarchy: true };
        if (badge.ActiveSelf != show) badge.SetActive(show);
        // with the lobby away (a game plays) there is nothing to show until it comes back, and
        // it wakes the badge as it does
        if (!lobbyShown && lobby != null) Sleep();
        if (!show) return;
        string text = Text(lobby);
        if (text != shown) { shown = text; txtStatus.text = text; }
    }

    /// <summary>"BEST 1,234    Cookies 4 of 5    9:5 to add cookies", in Korean
    /// "최고 1,234    쿠키 5개 중 4개    쿠키 추가까지 9:5".</summary>
    public static string Text(UIStart lobby)
    {
        string best = NumberFormat.N0(Prefs.GetInt(Def.USER_BEST, 0));
        bool ko = Language.Current == "ko";
        string lives = ko
            ? "쿠키 " + NumberFormat.N0(Def.LIFE_MAX) + "개 중 " + NumberFormat.N0(lobby.lifeCnt) + "개"
            : "Cookies " + NumberFormat.N0(lobby.lifeCnt) + " of " + NumberFormat.N0(Def.LIFE_MAX);
        // the lobby's time line, already in the player's language
        string time = lobby.TimeIsMax ? null : lobby.txtTime?.text;
        return (ko ? "최고 " : "BEST ") + best + "    " + lives + (string.IsNullOrEmpty(time) ? "" : "    " + time);
    }

    bool Covered()
    {
        var kids = canvas.Children;
        bool after = false;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (k == lobby.node) { after = true; continue; }
            if (after && k != node && Covers(k, 2)) return true;
        }
        return false;
    }

    static bool Covers(Node n, int depth)
    {
        if (!n.ActiveInHierarchy) return false;
        if (n.blocksInput) return true;
        if (depth == 0) return false;
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++)
            if (Covers(kids[i], depth - 1)) return true;
        return false;
    }
}
