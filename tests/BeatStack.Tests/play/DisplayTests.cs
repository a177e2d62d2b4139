/*
 * Checks what the play screen displays, apart from judging: the combo popup's timer, the fever tap
 * counter, flag lookup and the first picture. Each test builds its own PlayFixture, sets state or
 * calls the UI directly, and reads back node visibility and label text.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Play;

public class DisplayTests
{
    [Fact]
    public void The_combo_popup_restarted_half_a_second_in_shows_the_new_count_for_a_full_second()
    {
        using var f = new PlayFixture();
        var popup = f.ui.combo;
        Assert.False(popup.node.ActiveSelf);

        f.game.comboCnt = 6;
        popup.ShowCombo();
        Assert.True(popup.node.ActiveInHierarchy);
        Assert.Equal("6", popup.txtNum.GetStringValue());

        f.Run(0.5);
        f.game.comboCnt = 7;
        popup.ShowCombo();
        Assert.Equal("7", popup.txtNum.GetStringValue());

        // This is 1.4 s after the first call but only 0.9 s after the second. A timer left over
        // from the first would have hidden the popup at 1.0 s.
        f.Run(0.9);
        Assert.True(popup.node.ActiveSelf, "the first call's timer must not hide the second popup");
        // Now 1.05 s after the second call, just past its own full second.
        f.Run(0.15);
        Assert.False(popup.node.ActiveSelf);
    }

    [Fact]
    public void The_fever_counter_waits_hidden_and_counts_from_zero_each_time_it_shows()
    {
        using var f = new PlayFixture();
        var counter = f.ui.feverScore;
        Assert.False(counter.node.ActiveSelf);
        Assert.Equal("24", counter.txt.GetStringValue());

        f.ui.AddFeverCnt();
        Assert.True(counter.node.ActiveInHierarchy);
        Assert.Equal(1, counter.Combo);
        Assert.Equal("1", counter.txtCombo.GetStringValue());
        f.ui.AddFeverCnt();
        Assert.Equal("2", counter.txtCombo.GetStringValue());

        f.ui.HideFeverScore();
        Assert.False(counter.node.ActiveSelf);
        // The count stood at 2 when the counter was hidden, so a 1 here proves that showing it
        // starts afresh.
        f.ui.AddFeverCnt();
        Assert.Equal(1, counter.Combo);

        // Each line holds the counter's visibility and count as they were before the call acted,
        // which is why the first add logs False and 0.
        Assert.Equal(new[]
        {
            "ADD FEVER CNT : False : 0",
            "ADD FEVER CNT : True : 1",
            "HIDE FEVER SCORE : True : 2",
            // read before the show resets the count
            "ADD FEVER CNT : False : 2",
        }, f.Warnings.Where(w => w.Contains("FEVER")));
    }

    [Fact]
    public void Flags_are_found_by_code_and_no_code_means_the_home_flag()
    {
        using var f = new PlayFixture();
        var kr = f.ui.GetFlag("KR");
        Assert.NotNull(kr);
        // An empty or null code must give the very same object as "KR", not merely an equal one.
        Assert.Same(kr, f.ui.GetFlag(""));
        Assert.Same(kr, f.ui.GetFlag(null));
        var us = f.ui.GetFlag("US");
        Assert.NotNull(us);
        Assert.NotSame(kr, us);
        Assert.Equal(f.ui.flags.Length, f.ui.flags.Select(x => x.name).Distinct().Count());
    }

    [Fact]
    public void The_first_picture_shows_only_what_a_lobby_needs_behind_it()
    {
        using var f = new PlayFixture();
        Assert.False(f.ui.start.ActiveInHierarchy);
        Assert.False(f.hud.objFever.ActiveInHierarchy);
        Assert.False(f.hud.objFailed.ActiveInHierarchy);
        Assert.False(f.ui.effPause.ActiveInHierarchy);
        Assert.True(f.ui.effStart.ActiveInHierarchy);
        Assert.False(f.ui.combo.node.ActiveInHierarchy);
        Assert.False(f.ui.feverScore.node.ActiveInHierarchy);
        Assert.All(f.ui.btnEffect, e => Assert.False(e.ActiveInHierarchy));
        Assert.Equal("0", f.hud.txtScore.GetStringValue());
    }
}
