/*
 * Checks the backdrops as the scene sets them up and how their mountains are placed.
 * BackGround.inst keeps the backdrops in objs and the current one's index in idx. MoveMountain
 * moves the mountain of the current backdrop, and InitStage puts a backdrop's mountain back at its
 * posInit.
 */
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Scene;
using BeatStack.Tests.Tower;

namespace BeatStack.Tests.Scenery;

public class StageTests
{
    [Fact]
    public void The_scene_starts_on_the_first_of_at_least_three_backdrops()
    {
        using var t = new TowerPlay();
        var bg = BackGround.inst;
        Assert.Same(t.S.background, bg);
        // With only two backdrops the changes would just alternate; three is the least that leaves
        // a choice.
        Assert.True(bg.objs.Length >= 3);
        Assert.Equal(0, bg.idx);
        Assert.True(bg.objs[0].node.ActiveInHierarchy);
        Assert.All(bg.objs.Skip(1), o => Assert.False(o.node.ActiveSelf));
        // every stage has its own sky and mountain
        Assert.Equal(bg.objs.Length, bg.objs.Select(o => o.transMountain.GetComponent<Image>().sprite).Distinct().Count());
        Assert.Equal(bg.objs.Length, bg.objs.Select(o => o.node.Find("Sky").GetComponent<Image>().sprite).Distinct().Count());
        // the mountain stands where the scrolling node starts, so the first game start does not move it
        Assert.Equal(t.S.transBG.position.X, bg.objs[0].transMountain.position.X, 4);
        Assert.Equal(t.S.transBG.position.Y, bg.objs[0].transMountain.position.Y, 4);
        Assert.Equal(bg.objs[0].transMountain.position, bg.objs[0].posInit);
    }

    [Fact]
    public void The_mountain_of_the_current_backdrop_follows_the_given_place_at_depth_zero()
    {
        using var t = new TowerPlay();
        var bg = BackGround.inst;
        // Noted before the move, to show that the mountain of a hidden backdrop is not taken
        // along.
        var hidden = bg.objs[1].transMountain.position;
        bg.objs[0].node.localPosition = new Vector3(0, 0, 3); // a backdrop node with depth
        bg.MoveMountain(new Vector3(0.5f, -7f, 2f));
        // Neither the given depth of 2 nor the parent's 3 may come through: x and y are taken
        // over, and the world depth is 0.
        Assert.Equal(new Vector3(0.5f, -7f, 0), bg.objs[0].transMountain.position);
        Assert.Equal(hidden, bg.objs[1].transMountain.position);
        bg.objs[0].InitStage();
        Assert.Equal(bg.objs[0].posInit, bg.objs[0].transMountain.position);
    }
}
