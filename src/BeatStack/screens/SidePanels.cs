using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// A landscape window's sides: beside the portrait play, the score, the combo and the fever gauge
/// on the left, the best and the board's top places on the right. They show only where the window
/// is wide enough to hold them beside the canvas, sized to the room there.
/// </summary>
public sealed class SidePanels : Component
{
    public Node left, right;
    public Text txtScore, txtCombo, txtBest, txtTop;
    public Image imgGauge;
    /// <summary>The panels' width in canvas pixels at full size.</summary>
    public float panelWidth = 520;
    /// <summary>Room beside the canvas, in canvas pixels, below which the sides stay away.</summary>
    public float minRoom = 260;

    public const int TopPlaces = 5;

    int shownScore = -1, shownCombo = -1, shownBest = -1;
    long shownBoard = -1;

    // hidden, they have nothing to follow until the window's width changes, which wakes them
    protected override void Awake() => world.WakeOnViewWidth(this);

    protected internal override void Update()
    {
        float room = (world.viewWidth - world.canvasSize.X) / 2;
        bool show = room >= minRoom;
        if (left.ActiveSelf != show) left.SetActive(show);
        if (right.ActiveSelf != show) right.SetActive(show);
        if (!show) { Sleep(); return; }
        float scale = Math.Min(1.25f, (room - 40) / panelWidth);
        float x = world.canvasSize.X / 2 + room / 2;
        left.localScale = right.localScale = scale;
        left.localPosition = new Vector3(-x, left.localPosition.Y, 0);
        right.localPosition = new Vector3(x, right.localPosition.Y, 0);
        Refresh();
    }

    void Refresh()
    {
        var g = Game.inst;
        var ui = UI.inst;
        if (g == null || ui == null) return;
        if (g.curScore != shownScore) { shownScore = g.curScore; txtScore.text = NumberFormat.N0(g.curScore); }
        int combo = ShownCombo(g, ui);
        if (combo != shownCombo) { shownCombo = combo; txtCombo.text = NumberFormat.N0(combo); }
        imgGauge.fillAmount = g.bFever ? 1 : Math.Clamp(ui.comboPoint / (float)Def.FEVER_START_POINT, 0, 1);
        int best = Prefs.GetInt(Def.USER_BEST, 0);
        if (best != shownBest) { shownBest = best; txtBest.text = NumberFormat.N0(best); }
        var top = FireBase.inst?.userTopList;
        long stamp = (top == null ? 0 : top.Count * 1_000_003L + (top.Count > 0 ? top[0].score : 0) + (FireBase.inst?.boardCount ?? 0) * 7L)
            + Language.Version * 1_000_000_007L;
        if (stamp != shownBoard)
        {
            shownBoard = stamp;
            txtTop.text = TopText(top);
        }
    }

    /// <summary>The combo as the play shows it. A fever sets the combo count to 0 as it starts,
    /// while the play goes on showing the combo that started it (the popup) and then the fever's own
    /// tap counter; so does the side, instead of a 0 beside a running fever.</summary>
    int ShownCombo(Game g, UI ui)
    {
        if (!g.bFever) return g.comboCnt;
        var fever = ui.feverScore;
        if (fever != null && fever.node.ActiveInHierarchy) return fever.Combo;
        return ui.comboAtFever;
    }

    /// <summary>The board's first places, one a line, or what to do to see them.</summary>
    public static string TopText(List<User> top)
    {
        if (top == null || top.Count == 0) return Language.Pick("Sign in to see\nthe board");
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < top.Count && i < TopPlaces; i++)
        {
            if (i > 0) b.Append('\n');
            string name = BidiControls.Remove(PlayerNames.Of(top[i].id));
            if (name.Length > 14) name = name[..13] + "…";
            b.Append('#').Append(NumberFormat.N0(i + 1)).Append("  ").Append(name).Append("  ").Append(NumberFormat.N0(top[i].score));
        }
        return b.ToString();
    }
}
