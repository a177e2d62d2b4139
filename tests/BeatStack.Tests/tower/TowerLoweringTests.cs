/*
 * Checks what the tower does to the rest of the screen once it is tall, and how it comes down when
 * a game ends. From the twelfth cookie each drop lowers the bottom, the backdrop and the ruler by
 * one step, so the top keeps its place on screen. The end is a timed run started by ShowEndGame or
 * by Break: a second's wait, one cookie broken each tenth of a second from the top, another
 * second, then the reset and the result screen. Tests of the end call StandInScreens first, as
 * that run needs screens the scene may lack.
 */
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Tower;

/// <summary>The tower with the rest of the play screen: the lowering scenery and the end of a game.</summary>
public class TowerLoweringTests
{
    [Fact]
    public void From_the_twelfth_cookie_the_bottom_backdrop_mountain_and_ruler_go_down_a_step_each_while_the_top_stays()
    {
        using var t = new TowerPlay();
        t.DropLanded(11);
        var bottom = t.Tower.transBottom;
        var scroll = t.S.transBG;
        var mountain = BackGround.inst.objs[BackGround.inst.idx].transMountain;
        float step = t.Step;
        // The starting heights are read after eleven cookies, the last moment before anything is
        // lowered.
        float bottom0 = bottom.localPosition.Y, scroll0 = scroll.localPosition.Y, ruler0 = t.CanvasY(t.Ruler.node);
        Assert.Single(t.Ruler.bars);
        // The eleventh cookie's resting height. Cookie 12 rests 12 steps above a bottom that has
        // sunk by 1, which is again 11 steps, or 422.4 pixels.
        float top = Layout.TowerBottomY + 11 * step;

        for (int k = 1; k <= 19; k++) // cookies 12 to 30
        {
            var c = t.Drop(k % 2, k % 3 * 60 - 60);
            // The scenery is checked before Land, so the lowering must be complete when the drop
            // returns and not when the cookie lands.
            Assert.Equal(bottom0 - k * step, bottom.localPosition.Y, 2);
            Assert.Equal(scroll0 - k * step, scroll.localPosition.Y, 2);
            Assert.Equal(ruler0 - k * step, t.CanvasY(t.Ruler.node), 2);
            Assert.Equal(new Vector3(scroll.position.X, scroll.position.Y, 0), mountain.position);
            if (k == 1)
            {
                // the first lowering adds the ruler's second mark at once
                Assert.Equal(2, t.Ruler.bars.Count);
                Assert.Equal("30mm", t.Ruler.bars[1].txt.text);
            }
            t.Land();
            Assert.Equal(top, t.CanvasY(c.node), 2);
            // the cookies below sank with the bottom
            Assert.Equal(top - step, t.CanvasY(t.Tower.listCookie[^2].node), 2);
        }
        // 19 steps of 38.4 pixels past marks every 200 pixels: marks at 0, 200, 400, 600 pixels down
        Assert.Equal(2 + (int)(19 * step / 200), t.Ruler.bars.Count);
        Assert.Equal(30, t.Tower.listCookie.Count);
        // the top is still on screen, well below the lanes
        Assert.InRange(top + 48, Layout.TowerBottomY + 300, Layout.LaneY - 100);
    }

    [Fact]
    public void A_game_ending_with_twenty_cookies_breaks_the_top_thirteen_then_shows_the_result()
    {
        using var t = new TowerPlay();
        t.StandInScreens();
        t.DropLanded(20);
        // The reset at the end empties listCookie, so the cookies are followed through a copy.
        var cookies = t.Tower.listCookie.ToList();
        var result = UI.inst.result.node;
        Assert.False(result.ActiveSelf);

        UI.inst.ShowEndGame();
        var broken = new List<(int index, double at)>();
        double start = t.sim.Time;
        // The limit of 5 seconds ends the loop if the result never shows.
        while (!result.ActiveSelf && t.sim.Time - start < 5)
        {
            t.sim.Frame(TowerPlay.Dt);
            // A cookie counts as broken in the first frame its image is hidden, and is recorded
            // once.
            for (int i = 0; i < cookies.Count; i++)
                if (!cookies[i].img.ActiveSelf && broken.All(b => b.index != i)) broken.Add((i, t.sim.Time - start));
            if (!result.ActiveSelf)
                Assert.All(cookies.Take(7), c => Assert.True(c.img.ActiveSelf)); // the seven below stay whole
        }

        // Indexes run from the bottom, so the breaks go from 19 down to 7.
        Assert.Equal(Enumerable.Range(7, 13).Reverse(), broken.Select(b => b.index));
        // The first break comes at 1.1 seconds and the thirteenth at 2.3, compared to a tenth.
        for (int j = 0; j < broken.Count; j++) Assert.Equal(1.1 + 0.1 * j, broken[j].at, 1);
        Assert.All(cookies.Skip(7), c => Assert.True(c.objBrake.ActiveSelf));
        // 1 s, 13 breaks a tenth apart, 1 s more
        Assert.Equal(1 + 1.3 + 1, t.sim.Time - start, 1);
        Assert.True(result.ActiveSelf);
        Assert.Empty(t.Tower.listCookie);
        Assert.Single(t.Ruler.bars);
        // Twenty cookies had lowered the bottom by nine steps, so the reset really has to bring it
        // back.
        Assert.Equal(t.Tower.posInit, t.Tower.transBottom.position);
    }

    [Fact]
    public void A_game_ending_with_an_empty_tower_shows_the_result_one_second_later()
    {
        using var t = new TowerPlay();
        t.StandInScreens();
        var result = UI.inst.result.node;
        UI.inst.ShowEndGame();
        // One frame short of a full second, so the next frame must bring the result.
        t.sim.Run(59.0 / 60);
        Assert.False(result.ActiveSelf);
        t.sim.Frame(TowerPlay.Dt);
        Assert.True(result.ActiveSelf);
        Assert.Null(t.Tower.listCookie);
    }

    [Fact]
    public void A_short_tower_breaks_whole_from_the_top()
    {
        using var t = new TowerPlay();
        t.StandInScreens();
        t.DropLanded(3);
        var cookies = t.Tower.listCookie.ToList();
        t.Tower.Break();
        // The first break is due at 1.1 seconds, so at 1.05 the tower is still whole.
        t.sim.Run(1.05);
        Assert.All(cookies, c => Assert.True(c.img.ActiveSelf));
        t.sim.Run(0.1);
        Assert.False(cookies[2].img.ActiveSelf);
        Assert.True(cookies[1].img.ActiveSelf);
        // At 1.35 seconds the breaks at 1.1, 1.2 and 1.3 are done. The run stops at the three
        // cookies there are, and the result follows a second after the last, at 2.3.
        t.sim.Run(0.2);
        Assert.All(cookies, c => Assert.False(c.img.ActiveSelf));
        Assert.False(UI.inst.result.node.ActiveSelf);
        t.sim.Run(1);
        Assert.True(UI.inst.result.node.ActiveSelf);
        Assert.Empty(t.Tower.listCookie);
    }
}
