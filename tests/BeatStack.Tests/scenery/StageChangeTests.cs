/*
 * Tests what a stage change does to the backdrops and to the tower, ruler and scrolling node of
 * the play area. A change is started by Game.inst.ChangeStage or directly by
 * BackGround.inst.ChangeStage, after which bg.idx gives the active entry of bg.objs. Some tests
 * cut bg.objs to one or two entries so that the next pick is certain. ShowProbe records the play
 * area at the moment a backdrop is activated, which makes the order of steps inside a change
 * visible.
 */
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Tests.Tower;

namespace BeatStack.Tests.Scenery;

public class StageChangeTests
{
    /// <summary>Notes what the tower, the scrolling node and the ruler look like when its backdrop shows.</summary>
    sealed class ShowProbe : Component
    {
        /// <summary>
        /// Gets one entry per activation, so its length also tells how often the backdrop was
        /// shown.
        /// </summary>
        public readonly List<(int cookies, Vector3 scroll, int marks, bool othersHidden)> seen = new();
        protected override void OnEnable()
        {
            var bg = BackGround.inst;
            // A missing cookie list counts as 0 cookies. The last value leaves out the probe's own
            // node, which is being switched on at this moment.
            seen.Add((UI.inst.cookie.listCookie?.Count ?? 0, UI.inst.game.transBG.localPosition,
                UI.inst.cookie.bar.bars.Count, bg.objs.All(o => o.node == node || !o.node.ActiveSelf)));
        }
    }

    [Fact]
    public void A_change_mid_game_shows_another_backdrop_last_on_an_empty_tower_and_a_one_mark_ruler()
    {
        using var t = new TowerPlay();
        var bg = BackGround.inst;
        var scroll = t.S.transBG;
        // Taken before any cookie drops, as the place the node must be back at when the new
        // backdrop shows.
        var scrollStart = scroll.localPosition;
        t.DropLanded(20);
        // The ruler must have grown first, or the one-mark check below would pass without any
        // reset.
        Assert.True(t.Ruler.bars.Count > 1);
        var probes = bg.objs.Select(o => o.node.AddComponent<ShowProbe>()).ToArray();
        // Adding a probe to the backdrop already showing can trigger OnEnable, so entries from the
        // set-up are thrown away.
        foreach (var p in probes) p.seen.Clear();
        int before = bg.idx;

        Game.inst.ChangeStage();

        Assert.NotEqual(before, bg.idx);
        var now = bg.objs[bg.idx];
        Assert.True(now.node.ActiveInHierarchy);
        Assert.All(bg.objs.Where(o => o != now), o => Assert.False(o.node.ActiveSelf));
        // Expects a single entry: 0 cookies, scroll at its start, 1 mark, the other backdrops
        // hidden. The change therefore has to clear the play area and hide the old backdrop before
        // it activates the new one.
        Assert.Equal(new[] { (0, scrollStart, 1, true) }, probes[bg.idx].seen);
        Assert.Empty(t.Tower.listCookie);
        Assert.Single(t.Ruler.bars);
        Assert.False(t.Tower.objShadow.ActiveSelf);
        Assert.Equal(t.Tower.posInit, t.Tower.transBottom.position);
        Assert.Equal(new Vector3(scroll.position.X, scroll.position.Y, 0), now.transMountain.position);

        // the new stage's tower grows from the bottom again
        var c = t.Drop();
        t.Land();
        // The first cookie must land exactly one step above the bottom; height left over from the
        // 20 earlier cookies would put it elsewhere.
        Assert.Equal(BeatStack.Scene.Layout.TowerBottomY + t.Step, t.CanvasY(c.node), 2);
        Assert.True(t.Tower.objShadow.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Changes_never_pick_the_current_backdrop_and_reach_every_other(int seed)
    {
        using var t = new TowerPlay(seed);
        var bg = BackGround.inst;
        // The starting backdrop counts as visited, so the final count can be compared with the
        // full number of backdrops.
        var visited = new HashSet<int> { bg.idx };
        for (int i = 0; i < 30; i++)
        {
            int before = bg.idx;
            bg.ChangeStage();
            Assert.NotEqual(before, bg.idx);
            Assert.Single(bg.objs, o => o.node.ActiveSelf);
            visited.Add(bg.idx);
        }
        Assert.Equal(bg.objs.Length, visited.Count);
    }

    [Fact]
    public void With_two_backdrops_the_changes_alternate()
    {
        using var t = new TowerPlay();
        var bg = BackGround.inst;
        bg.objs = bg.objs.Take(2).ToArray();
        var seen = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            bg.ChangeStage();
            seen.Add(bg.idx);
        }
        // The current backdrop is never picked, so two entries leave one choice: from 0 to 1, then
        // from 1 back to 0.
        Assert.Equal(new[] { 1, 0, 1, 0, 1, 0 }, seen);
    }

    [Fact]
    public void A_single_backdrop_stays_and_the_tower_still_starts_again()
    {
        using var t = new TowerPlay();
        var bg = BackGround.inst;
        bg.objs = bg.objs.Take(1).ToArray();
        t.DropLanded(3);
        // There is no other backdrop to pick, so the index stays 0, yet the 3 landed cookies must
        // go as in any change.
        bg.ChangeStage();
        Assert.Equal(0, bg.idx);
        Assert.True(bg.objs[0].node.ActiveInHierarchy);
        Assert.Empty(t.Tower.listCookie);
    }

    [Fact]
    public void A_new_game_after_a_change_keeps_the_changed_backdrop()
    {
        using var t = new TowerPlay();
        var bg = BackGround.inst;
        bg.ChangeStage();
        // The change has moved away from backdrop 0, so a new game that went back to the first one
        // would be noticed.
        int stage = bg.idx;
        t.DropLanded(14);
        UI.inst.game.StartGame(); // what a new game does to the play area
        Assert.Equal(stage, bg.idx);
        Assert.True(bg.objs[stage].node.ActiveInHierarchy);
        Assert.Empty(t.Tower.listCookie);
        var scroll = t.S.transBG;
        // The mountain of the changed backdrop has to be lined up with the scrolling node, with
        // its depth held at 0.
        Assert.Equal(new Vector3(scroll.position.X, scroll.position.Y, 0), bg.objs[stage].transMountain.position);
    }

    [Fact]
    public void Combo_and_fever_reach_the_mascot_of_the_current_backdrop()
    {
        using var t = new TowerPlay();
        var bg = BackGround.inst;
        bg.ChangeStage();
        t.sim.Frame(TowerPlay.Dt);
        bg.ShowFever(true);
        t.sim.Frame(TowerPlay.Dt);
        Assert.Equal("Fever", bg.objs[bg.idx].character.anim.GetCurrentAnimatorStateInfo(0).name);
        // The mascot can be reached through the static or through the backdrop, and both must lead
        // to the same object.
        Assert.Same(Character.inst, bg.objs[bg.idx].character);
    }
}
