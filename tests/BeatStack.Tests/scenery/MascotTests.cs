using BeatStack.Platform;
using BeatStack.Tests.Tower;

namespace BeatStack.Tests.Scenery;

public class MascotTests
{
    static string State(Character c) => c.anim.GetCurrentAnimatorStateInfo(0).name;

    [Fact]
    public void The_mascot_idles_cheers_at_a_combo_and_dances_while_the_fever_lasts()
    {
        using var t = new TowerPlay();
        var mascot = Character.inst;
        Assert.NotNull(mascot);
        Assert.All(BackGround.inst.objs, o => Assert.Same(mascot, o.character));
        var img = mascot.node.GetComponent<Image>();
        t.sim.Run(2);
        Assert.Equal("Idle", State(mascot));
        var idle = img.sprite;

        BackGround.inst.ShowCombo();
        t.sim.Frame(TowerPlay.Dt);
        Assert.Equal("Happy", State(mascot));
        Assert.NotSame(idle, img.sprite);
        t.sim.Run(1);
        Assert.Equal("Idle", State(mascot));
        Assert.Same(idle, img.sprite);

        mascot.ShowFever(true);
        t.sim.Run(2);
        Assert.Equal("Fever", State(mascot));
        mascot.ShowCombo(); // a combo call does not interrupt the dance
        t.sim.Run(0.5);
        Assert.Equal("Fever", State(mascot));
        mascot.ShowFever(false);
        t.sim.Frame(TowerPlay.Dt);
        Assert.NotEqual("Fever", State(mascot));
        t.sim.Run(1);
        Assert.Equal("Idle", State(mascot));
    }

    [Fact]
    public void The_fever_flag_of_the_game_reaches_the_mascot()
    {
        using var t = new TowerPlay();
        Game.inst.bFever = true;
        t.sim.Frame(TowerPlay.Dt);
        Assert.Equal("Fever", State(Character.inst));
        Game.inst.bFever = false;
        t.sim.Frame(TowerPlay.Dt);
        Assert.Equal("Idle", State(Character.inst));
    }

    [Fact]
    public void A_mascot_without_an_animation_controller_ignores_combo_and_fever()
    {
        using var t = new TowerPlay();
        var mascot = Character.inst;
        var anim = mascot.anim;
        mascot.anim = null;
        int logged = t.sim.Log.Count; // the lobby has logged its start-up lines by now
        mascot.ShowCombo();
        mascot.ShowFever(true);
        BackGround.inst.ShowCombo();
        BackGround.inst.ShowFever(true);
        Assert.DoesNotContain(t.sim.Log.Skip(logged), l => l.Level != LogLevel.Info);
        t.sim.Run(1);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(anim.GetBool(Def.CHARACTER_FEVER));
        Assert.False(anim.HasTrigger(Def.CHARACTER_COMBO));
    }
}
