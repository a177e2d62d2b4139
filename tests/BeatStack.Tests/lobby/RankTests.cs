/*
 * Checks the ranking panel: how a list of users is laid onto its rows, and how the panel scrolls,
 * marks the player's own row and highlights the active view. Lists arrive either straight through
 * delUsers or by setting FireBase.inst.userList and userTopList before calling OnClickUser or
 * OnClickTop100. The scroll position runs from 1 at the top to 0 at the end, so tests get the
 * distance scrolled as (1 - position) * ScrollRange. Keys and wheel turns are followed by a frame
 * before their effect is checked.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Lobby;

public class RankingScreenTests
{
    /// <summary>
    /// The index is part of the id and lowers the score by ten, so the expected texts of a row
    /// follow from its position.
    /// </summary>
    static List<User> Users(int n, int firstScore = 5000) =>
        Enumerable.Range(0, n).Select(i => new User("player" + i, firstScore - i * 10)).ToList();

    static UIRank Rank(LobbySim t) => t.sim.Scene.uiRank;

    [Fact]
    public void Three_entries_over_ten_rows_show_three_rows_numbered_from_one_and_hide_seven()
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        // Guards the setup: with fewer than ten rows the test would not show seven of them hidden.
        Assert.True(rank.profiles.Count >= 10);
        Assert.False(rank.node.ActiveSelf);

        rank.delUsers(Users(3));

        Assert.True(rank.node.ActiveInHierarchy);
        for (int i = 0; i < rank.profiles.Count; i++)
        {
            var row = rank.profiles[i];
            // Rows past the end of the list are hidden, and their texts are not looked at.
            Assert.Equal(i < 3, row.node.ActiveSelf);
            if (i >= 3) continue;
            Assert.Equal((i + 1).ToString(), row.txtNum.text);
            Assert.Equal("player" + i, row.txtName.text);
            // en-US is the default culture of LobbySim, so the first score reads 5,000.
            Assert.Equal((5000 - i * 10).ToString("n0", System.Globalization.CultureInfo.GetCultureInfo("en-US")), row.txtScore.text);
        }
    }

    [Fact]
    public void A_short_list_sits_in_view_and_a_long_one_shows_only_as_many_entries_as_rows()
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        rank.delUsers(Users(3));
        // Tries to scroll to the middle; a list that fits must keep its rows in view all the same.
        rank.scroll.verticalNormalizedPosition = 0.5f;
        var view = rank.scroll.node.WorldRect();
        foreach (var row in rank.profiles.Take(3))
        {
            var r = row.node.WorldRect();
            // W is compared as the upper edge and Y as the lower one; 1e-4 allows for rounding.
            Assert.True(r.W <= view.W + 1e-4 && r.Y >= view.Y - 1e-4, $"{row.node.name} lies outside the list's view");
        }

        int rows = rank.profiles.Count;
        // Five entries more than there are rows: the last row shows entry number rows, and the
        // five after it are not shown.
        rank.delUsers(Users(rows + 5));
        Assert.All(rank.profiles, p => Assert.True(p.node.ActiveSelf));
        Assert.Equal(rows.ToString(), rank.profiles[^1].txtNum.text);
        Assert.Equal("player" + (rows - 1), rank.profiles[^1].txtName.text);
    }

    [Fact]
    public void The_store_can_give_the_place_of_the_first_entry()
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        // firstPlace numbers the first row and the others count on from it, here 41 and 42.
        rank.delUsers(Users(2), firstPlace: 41);
        Assert.Equal("41", rank.profiles[0].txtNum.text);
        Assert.Equal("42", rank.profiles[1].txtNum.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_or_absent_list_hides_every_row_and_still_shows_the_panel(bool absent)
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        // Fills four rows first, so that the empty or absent list has something to hide.
        rank.delUsers(Users(4));
        rank.delUsers(absent ? null : new List<User>());
        Assert.True(rank.node.ActiveInHierarchy);
        Assert.All(rank.profiles, p => Assert.False(p.node.ActiveSelf));
    }

    // the rows group digits as the result and the lobby do
    [Theory]
    [InlineData("en-US", "12,000", "1,500")]
    [InlineData("de-DE", "12.000", "1.500")]
    public void Scores_and_places_show_with_the_players_digit_groups(string culture, string score, string place)
    {
        using var t = new LobbySim(LobbySim.R, culture: culture);
        var rank = Rank(t);
        rank.delUsers(new List<User> { new("big", 12000) }, firstPlace: 1500);
        Assert.Equal(score, rank.profiles[0].txtScore.text);
        Assert.Equal(place, rank.profiles[0].txtNum.text);
    }

    [Fact]
    public void The_own_place_view_opens_with_both_effects_hidden_and_the_top_list_shows_its_effect()
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = Rank(t);
        FireBase.inst.userList = Users(3);
        FireBase.inst.userTopList = Users(8, 90000);

        // Called while the panel is closed, which is the case that leaves both effects hidden; the
        // same call on the open panel further down shows the effect.
        rank.OnClickUser();
        Assert.True(rank.node.ActiveInHierarchy);
        Assert.Contains(new LogLine(LogLevel.Warning, "ONCLICKUSER"), t.sim.Log);
        Assert.False(rank.objEffRank.ActiveSelf);
        Assert.False(rank.objEff100.ActiveSelf);
        // three rows fit: the list stands at its top
        Assert.Equal(1f, rank.scroll.verticalNormalizedPosition);
        Assert.Equal(3, rank.profiles.Count(p => p.node.ActiveSelf));

        rank.OnClickTop100();
        Assert.True(rank.objEff100.ActiveSelf);
        // the top list opens on its first row
        Assert.Equal(1f, rank.scroll.verticalNormalizedPosition);
        // Eight rows and a first score of 90,000 can only come from userTopList, since userList
        // holds three entries.
        Assert.Equal(8, rank.profiles.Count(p => p.node.ActiveSelf));
        Assert.Equal("90,000", rank.profiles[0].txtScore.text);

        // chosen on the open panel, the own-place view keeps its effect
        rank.OnClickUser();
        Assert.True(rank.objEffRank.ActiveSelf);
        // The score is back at 5,000, so the rows were filled again from userList and not just the
        // effect switched.
        Assert.Equal("5,000", rank.profiles[0].txtScore.text);
    }
}

/// <summary>Scrolling the list by wheel and keys, the player's own row and the active view.</summary>
public class RankingBrowsingTests
{
    static List<User> Users(int n) => Enumerable.Range(0, n).Select(i => new User("player" + i, 5000 - i * 10)).ToList();

    /// <summary>
    /// Opens the top list at its first row, with twelve entries by default so that it is longer
    /// than the view. The caller owns the simulation returned and has to dispose it, which the
    /// tests do with a using declaration.
    /// </summary>
    static (LobbySim t, UIRank rank) Open(int entries = 12)
    {
        // offline, so no backend fills the lists the test sets
        var t = new LobbySim(LobbySim.R, offline: true);
        t.sim.Frame(1.0 / 60);
        FireBase.inst.userList = Users(entries);
        FireBase.inst.userTopList = Users(entries);
        var rank = t.sim.Scene.uiRank;
        rank.OnClickTop100();
        // Starts from the top, so the distances measured later count from zero.
        rank.scroll.verticalNormalizedPosition = 1f;
        return (t, rank);
    }

    [Theory]
    // keys: a row at a time, or a view less a row
    [InlineData("Down", 1)]
    [InlineData("Down Down Up", 1)]
    [InlineData("PageDown", 7)]
    [InlineData("PageDown PageUp", 0)]
    // the wheel: a row a notch; turned away from the player it shows what lies further up
    [InlineData("wheel-1", 1)]
    [InlineData("wheel-2 wheel+1", 1)]
    public void Keys_and_the_wheel_move_the_list_by_rows(string inputs, int rowsDown)
    {
        var (t, rank) = Open();
        using var _ = t;
        var view = rank.scroll;
        // The distance the list can travel; it is zero when the entries fit the view, and then no
        // movement could be measured.
        float range = view.ScrollRange;
        Assert.True(range > 0, "the list must be longer than its view");
        foreach (var input in inputs.Split(' '))
        {
            // The text after the word wheel is the number of notches, so wheel-2 gives -2, and
            // negative notches move down the list. The pointer is placed at the list's own height.
            if (input.StartsWith("wheel", StringComparison.Ordinal))
                t.sim.World.input.Wheel(new System.Numerics.Vector2(0, view.node.localPosition.Y), float.Parse(input[5..], System.Globalization.CultureInfo.InvariantCulture));
            else t.sim.Key(Enum.Parse<Key>(input));
            // Each input gets a frame of its own, so they act one after another in the order
            // written.
            t.sim.Frame(1.0 / 60);
        }
        float moved = (1 - view.verticalNormalizedPosition) * range;
        // Near the end a step is cut short by the range, hence Math.Min; the comparison is to two
        // decimals.
        Assert.Equal(Math.Min(range, rowsDown * rank.rowPitch), moved, 2);
    }

    [Fact]
    public void Scrolling_stops_at_the_ends_and_the_wheel_works_over_the_panel_outside_the_list()
    {
        var (t, rank) = Open();
        using var _ = t;
        // Far more pages than twelve entries have, so the exact 0 below shows that scrolling stops
        // at the end instead of running past it.
        for (int i = 0; i < 30; i++) t.sim.Key(Key.PageDown);
        t.sim.Frame(1.0 / 60);
        Assert.Equal(0f, rank.scroll.verticalNormalizedPosition);
        // over the panel's head, well outside the list's view
        t.sim.World.input.Wheel(new System.Numerics.Vector2(0, 500), 1);
        t.sim.Frame(1.0 / 60);
        Assert.True(rank.scroll.verticalNormalizedPosition > 0);
        for (int i = 0; i < 30; i++) t.sim.Key(Key.Up);
        t.sim.Frame(1.0 / 60);
        Assert.Equal(1f, rank.scroll.verticalNormalizedPosition);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(9)]
    public void The_own_place_view_opens_with_the_players_row_in_sight_and_the_top_list_on_its_first_row(int own)
    {
        using var t = new LobbySim(LobbySim.R);
        var rank = t.sim.Scene.uiRank;
        var list = Users(10);
        // The panel finds the player's row by this id, so it must be set before OnClickUser.
        Game.inst.user.id = list[own].id;
        FireBase.inst.userList = list;
        FireBase.inst.userTopList = Users(10);
        rank.OnClickUser();
        var view = rank.scroll;
        float top = (1 - view.verticalNormalizedPosition) * view.ScrollRange;
        float rowTop = own * rank.rowPitch;
        // If everything fitted the view, the row would be in sight without scrolling and the next
        // check would prove nothing.
        Assert.True(view.ScrollRange > 0);
        // The whole row must be visible: it may not begin above the view nor end below it. Rows 0
        // and 9 are the two ends of the list, where scrolling cannot go further.
        Assert.True(rowTop >= top && rowTop + rank.rowPitch <= top + view.node.height,
            $"row {own} spans {rowTop}..{rowTop + rank.rowPitch}, the view {top}..{top + view.node.height}");
        rank.OnClickTop100();
        // The top list returns to its first row whatever offset the own-place view left behind.
        Assert.Equal(0f, (1 - view.verticalNormalizedPosition) * view.ScrollRange);
    }

    [Fact]
    public void A_short_list_does_not_scroll()
    {
        var (t, rank) = Open(entries: 3);
        using var _ = t;
        t.sim.Key(Key.PageDown);
        t.sim.World.input.Wheel(System.Numerics.Vector2.Zero, -3);
        t.sim.Frame(1.0 / 60);
        Assert.Equal(1f, rank.scroll.verticalNormalizedPosition);
        // With no range to travel, the position stays at 1 and neither key nor wheel changes it.
        Assert.Equal(0f, rank.scroll.ScrollRange);
    }

    [Fact]
    public void The_players_own_row_is_marked_in_either_view()
    {
        var (t, rank) = Open();
        using var _ = t;
        Assert.All(rank.profiles, p => Assert.False(p.objMine.ActiveSelf));

        // The id equals that of entry 4 in the list made by Users, so row 4 is the one to be
        // marked.
        Game.inst.user = new User("player4", 4960);
        rank.OnClickUser();
        for (int i = 0; i < rank.profiles.Count; i++)
            Assert.Equal(i == 4, rank.profiles[i].objMine.ActiveSelf);

        // another list without the player: no row is marked
        FireBase.inst.userTopList = new List<User> { new("someone", 9), new("else", 8) };
        rank.OnClickTop100();
        Assert.All(rank.profiles, p => Assert.False(p.objMine.ActiveSelf));

        // a player without an id owns no row, not even an entry without one
        Game.inst.user = new User();
        // Both entries lack a usable id. Comparing ids alone could match one missing id with
        // another and mark a row for a player who has none.
        FireBase.inst.userList = new List<User> { new(null, 5), new("", 4) };
        rank.OnClickUser();
        Assert.All(rank.profiles, p => Assert.False(p.objMine.ActiveSelf));
    }

    [Fact]
    public void The_active_view_button_is_raised_and_the_other_one_dimmed()
    {
        var (t, rank) = Open();
        using var _ = t;
        // Open ends on the top list, so the own-place view is not active at first.
        Assert.False(rank.MineActive);
        Assert.True(rank.objTabTop.opacity > rank.objTabMine.opacity);
        // Only the order of opacity and scale is compared, so their exact values can change
        // without breaking this test.
        Assert.True(rank.objTabTop.localScale > rank.objTabMine.localScale);

        rank.OnClickUser();
        Assert.True(rank.MineActive);
        Assert.True(rank.objTabMine.opacity > rank.objTabTop.opacity);
        Assert.True(rank.objTabMine.localScale > rank.objTabTop.localScale);
        // both buttons stay shown and pressable
        Assert.True(rank.objTabMine.ActiveInHierarchy && rank.objTabTop.ActiveInHierarchy);
    }
}
