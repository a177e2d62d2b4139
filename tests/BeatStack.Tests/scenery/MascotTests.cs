/*
 * Drives the mascot and reads the outcome as the name of its animator state: Idle, Happy or Fever.
 * Combo and fever arrive by calls on the mascot, by calls on BackGround.inst or by the game's own
 * flag. They show once frames have run, so the state checks follow t.sim.Frame or t.sim.Run. The
 * last test covers which mascot Character.inst refers to when several exist.
 */
using BeatStack.Platform;
using BeatStack.Tests.Tower;

namespace BeatStack.Tests.Scenery;

public class MascotTests
{
    /// <summary>
    /// Needs c.anim to be set, so the test that clears it asks a saved animator instead.
    /// </summary>
    static string State(Character c) => c.anim.GetCurrentAnimatorStateInfo(0).name;

    [Fact]
    public void The_mascot_idles_cheers_at_a_combo_and_dances_while_the_fever_lasts()
    {
        using var t = new TowerPlay();
        var mascot = Character.inst;
        Assert.NotNull(mascot);
        // The backdrops share one mascot, so a stage change does not swap it.
        Assert.All(BackGround.inst.objs, o => Assert.Same(mascot, o.character));
        var img = mascot.node.GetComponent<Image>();
        t.sim.Run(2);
        Assert.Equal("Idle", State(mascot));
        // Kept as a reference: the image must differ from it during Happy and be this same object
        // again once Idle returns.
        var idle = img.sprite;

        BackGround.inst.ShowCombo();
        t.sim.Frame(TowerPlay.Dt);
        Assert.Equal("Happy", State(mascot));
        Assert.NotSame(idle, img.sprite);
        // No call ends Happy; it has to run out by itself within this second.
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
        // One frame after the fever ends, only leaving the dance is required; Idle is due a second
        // later.
        Assert.NotEqual("Fever", State(mascot));
        t.sim.Run(1);
        Assert.Equal("Idle", State(mascot));
    }

    [Fact]
    public void The_fever_flag_of_the_game_reaches_the_mascot()
    {
        using var t = new TowerPlay();
        // Sets nothing but the game's flag, so the frame itself has to carry it to the mascot.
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
        // Skips the entries logged before the calls; any later one above or below Info fails the
        // test.
        Assert.DoesNotContain(t.sim.Log.Skip(logged), l => l.Level != LogLevel.Info);
        t.sim.Run(1);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
        // A call that still reached the detached animator would have left this flag or the trigger
        // set.
        Assert.False(anim.GetBool(Def.CHARACTER_FEVER));
        Assert.False(anim.HasTrigger(Def.CHARACTER_COMBO));
    }

    [Fact]
    public void The_mascot_that_last_ran_for_the_first_time_is_the_one_reached()
    {
        using var t = new TowerPlay();
        var bg = BackGround.inst;
        bg.objs = bg.objs.Take(2).ToArray(); // the changes alternate
        var shared = Character.inst;
        // a mascot of its own on each backdrop, the second one not yet shown
        var first = bg.objs[0].node.AddComponent<Character>();
        var second = bg.objs[1].node.AddComponent<Character>();
        Assert.Same(shared, Character.inst); // added, but not run yet
        // The first mascot sits on the active backdrop and gets its first run in this frame; the
        // second one's node is inactive, so it has to wait.
        t.sim.Frame(TowerPlay.Dt);
        Assert.Same(first, Character.inst);

        bg.ChangeStage();
        Assert.Same(first, Character.inst); // shown, but it runs before the next frame's work
        t.sim.Frame(TowerPlay.Dt);
        Assert.Same(second, Character.inst);

        // the first backdrop again: its mascot has run before and does not take over again
        bg.ChangeStage();
        t.sim.Run(0.5);
        Assert.Equal(0, bg.idx);
        Assert.Same(second, Character.inst);
    }
}
