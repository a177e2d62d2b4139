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
                row.Set(firstPlace + i, u?.id, u?.score ?? 0);
            }
            else
            {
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
        delUsers(FireBase.inst?.userList);
        if (scroll != null) scroll.verticalNormalizedPosition = 0.5f;
        var panel = UI.inst?.uiRank ?? this;
        panel.node.SetActive(true);
    }

    /// <summary>The top list.</summary>
    public void OnClickTop100()
    {
        delUsers(FireBase.inst?.userTopList);
        objEff100?.SetActive(true);
        if (scroll != null) scroll.verticalNormalizedPosition = 0f;
    }

    public void OnClickBack()
    {
        var lobby = UI.inst?.uiStart;
        lobby?.node.SetActive(true);
        node.SetActive(false);
    }
}
