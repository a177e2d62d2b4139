using BeatStack.Platform;

namespace BeatStack;

/// <summary>The ranking panel: fixed rows filled from one of the two ranking lists, around the
/// player's own place or from the top.</summary>
public sealed class UIRank : Component
{
    public ScrollView scroll;
    public List<RankProfile> profiles = new();
    public Node objEffRank;
    public Node objEff100;
    /// <summary>Height of a row with its gap: the list is as tall as its shown rows, so a short
    /// list sits at the top of the view instead of scrolling out of it.</summary>
    public float rowPitch;
    /// <summary>The two view buttons, drawn raised while their view is the one shown.</summary>
    public Node objTabMine;
    public Node objTabTop;
    public float tabDimmed = 0.55f;
    public float tabScaleActive = 1.06f, tabScaleIdle = 0.94f;

    /// <summary>True while the own-place view is shown, false for the top list.</summary>
    public bool MineActive { get; private set; } = true;

    protected override void OnEnable()
    {
        objEffRank?.SetActive(false);
        objEff100?.SetActive(false);
    }

    /// <summary>Fills the rows from the list, in list order, and shows the panel. A row shows
    /// its entry's place in the whole ranking, counted from 1; until the ranking store tells
    /// each entry's place, the list's entries are taken as places
    /// <paramref name="firstPlace"/>, <paramref name="firstPlace"/> + 1, ...</summary>
    public void delUsers(List<User> users, int firstPlace = 1)
    {
        int count = users?.Count ?? 0;
        for (int i = 0; i < profiles.Count; i++)
        {
            var row = profiles[i];
            row.node.SetActive(true);
            if (i < count)
            {
                var u = users[i];
                row.Set(firstPlace + i, PlayerNames.Of(u?.id), u?.score ?? 0);
                row.ShowMine(IsPlayer(u));
            }
            else
            {
                row.ShowMine(false);
                row.node.SetActive(false);
            }
        }
        if (scroll != null && rowPitch > 0) scroll.contentHeight = Math.Min(count, profiles.Count) * rowPitch;
        node.SetActive(true);
    }

    /// <summary>The view around the player's own place.</summary>
    public void OnClickUser()
    {
        Log.Warning("ONCLICKUSER");
        objEffRank?.SetActive(true);
        var list = FireBase.inst?.userList;
        delUsers(list, FireBase.inst?.userListFirstPlace ?? 1);
        // the player's own row in the middle of the view (the list's middle without one)
        int own = list?.FindIndex(IsPlayer) ?? -1;
        ScrollToRow(own >= 0 ? own : Math.Min(list?.Count ?? 0, profiles.Count) / 2);
        ShowTab(true);
        var panel = UI.inst?.uiRank ?? this;
        panel.node.SetActive(true);
    }

    /// <summary>The top list.</summary>
    public void OnClickTop100()
    {
        delUsers(FireBase.inst?.userTopList);
        objEff100?.SetActive(true);
        // the best first: the list's top row at the top of the view
        if (scroll != null) scroll.verticalNormalizedPosition = 1f;
        ShowTab(false);
    }

    /// <summary>The board changed: an open panel shows the new rows of the view it stands on,
    /// where the player scrolled it.</summary>
    public void Redraw()
    {
        if (node == null || !node.ActiveInHierarchy) return;
        var fire = FireBase.inst;
        if (MineActive) delUsers(fire?.userList, fire?.userListFirstPlace ?? 1);
        else delUsers(fire?.userTopList);
    }

    /// <summary>An entry is the player's own when it carries the signed-in player's id.</summary>
    static bool IsPlayer(User u)
    {
        var me = Game.inst?.user?.id;
        return u != null && !string.IsNullOrEmpty(me) && u.id == me;
    }

    void ShowTab(bool mine)
    {
        MineActive = mine;
        Raise(objTabMine, mine);
        Raise(objTabTop, !mine);
    }

    void Raise(Node tab, bool active)
    {
        if (tab == null) return;
        tab.opacity = active ? 1 : tabDimmed;
        tab.localScale = active ? tabScaleActive : tabScaleIdle;
    }

    /// <summary>Scrolls so that row <paramref name="i"/> stands in the middle of the view, as far
    /// as the list's ends allow.</summary>
    public void ScrollToRow(int i)
    {
        if (scroll == null) return;
        float range = scroll.ScrollRange;
        if (range <= 0 || rowPitch <= 0) { scroll.verticalNormalizedPosition = 1f; return; }
        float fromTop = Math.Clamp(i * rowPitch + rowPitch / 2 - scroll.node.height / 2, 0, range);
        scroll.verticalNormalizedPosition = 1 - fromTop / range;
    }

    /// <summary>Scrolls the list by whole rows: positive shows rows further down (the Down key).</summary>
    public void ScrollRows(int rows) => scroll?.ScrollBy(rows * rowPitch);

    /// <summary>Scrolls the list by a view's height less one row, so a row stays in sight (Page Up and Down).</summary>
    public void ScrollPages(int pages)
    {
        if (scroll == null) return;
        scroll.ScrollBy(pages * Math.Max(rowPitch, scroll.node.height - rowPitch));
    }

    public void OnClickBack()
    {
        var lobby = UI.inst?.uiStart;
        lobby?.node.SetActive(true);
        node.SetActive(false);
    }
}
