/*
 * Checks how long hit effects and lane lights stay visible, and how a group reuses its effects.
 * Showing an effect wakes the first inactive one in the group or adds another when all are active,
 * and each hides itself after its own 1.2 s. The fixture's Run advances the time that these delays
 * depend on.
 */
namespace BeatStack.Tests.Notes;

public class EffectTests
{
    [Fact]
    public void Hits_in_quick_succession_each_get_their_own_effect_and_the_pool_is_reused()
    {
        using var f = new LaneFixture();
        var good = f.lanes.hits[2];
        f.lanes.HitEffect(Def.JUDGE_GOOD);
        f.Run(0.5);
        f.lanes.HitEffect(Def.JUDGE_GOOD);
        f.Run(0.5);
        f.lanes.HitEffect(Def.JUDGE_GOOD);
        Assert.Equal(3, good.effs.Count);
        Assert.All(good.effs, e => Assert.True(e.node.ActiveSelf));
        Assert.All(good.effs, e => Assert.Same(good.node, e.node.Parent));

        f.Run(0.3); // 1.3 s after the first
        Assert.False(good.effs[0].node.ActiveSelf);
        Assert.True(good.effs[1].node.ActiveSelf);
        var first = good.effs[0];
        // The first effect went idle at 1.2 s, so this hit at 1.3 s reuses it and the pool stays
        // at three.
        f.lanes.HitEffect(Def.JUDGE_GOOD);
        Assert.Equal(3, good.effs.Count);
        Assert.True(first.node.ActiveSelf);

        // each effect hides 1.2 s after it was shown, the reused one counted afresh
        f.Run(1.0);
        // The time is now 2.3 s. The third effect, shown at 1.0, ended at 2.2, while the reused
        // first one lasts until 2.5.
        Assert.False(good.effs[2].node.ActiveSelf);
        Assert.True(first.node.ActiveSelf);
        f.Run(0.25);
        Assert.False(first.node.ActiveSelf);
    }

    [Fact]
    public void A_group_takes_the_first_idle_effect()
    {
        using var f = new LaneFixture();
        var great = f.lanes.hits[3];
        great.Show();
        great.Show();
        // Switching the second effect off by hand makes it the only idle one, without waiting for
        // its delay.
        great.effs[1].node.SetActive(false);
        great.Show();
        Assert.Equal(2, great.effs.Count);
        Assert.True(great.effs[1].node.ActiveSelf);
        Assert.False(great.ori.node.ActiveSelf); // the template itself is never shown
    }

    [Fact]
    public void A_lane_light_goes_out_two_tenths_after_it_was_first_lit()
    {
        using var f = new LaneFixture();
        var light = f.lanes.objLight[0];
        f.lanes.ShowPhrase();
        Assert.True(light.ActiveSelf);
        f.Run(0.1);
        f.lanes.ShowPhrase();
        f.Run(0.1 - 1.0 / 60);
        Assert.True(light.ActiveSelf);
        // This passes 0.2 s from the first lighting. Had the second call restarted the delay, the
        // light would burn until 0.3 s.
        f.Run(2.0 / 60);
        Assert.False(light.ActiveSelf);
        Assert.Equal(0, f.world.RunningRoutines(light.GetComponent<UINoteLight>()));
    }
}
