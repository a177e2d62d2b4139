/*
 * Plays taps on the real scene and checks what they score and set off. TapNext hits a note in a
 * chosen band and returns the points gained; these add to the score and to the combo points that
 * fill the fever gauge. The later tests call the click handlers directly or send real input, and
 * tell from sounds and button effects which handler ran.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Play;

public class TapTests
{
    [Fact]
    public void Perfect_taps_score_12_12_then_18_and_the_twelfth_starts_a_fever()
    {
        using var f = new PlayFixture();
        f.StartGame();
        var points = new List<int>();
        for (int i = 1; i <= 12; i++)
        {
            Assert.False(f.game.bFever);
            points.Add(f.TapNext(Band.Perfect));
            // the popup comes with the sixth tap in a row
            Assert.Equal(i >= 6, f.ui.combo.node.ActiveSelf);
            // Two taps at 12 and one at 18 make 42 points of the 200 that fill the gauge.
            if (i == 3) Assert.Equal(42 / 200f, f.ui.note.imgFeverGauge.fillAmount, 4);
        }
        Assert.Equal(new[] { 12, 12 }.Concat(Enumerable.Repeat(18, 10)), points);
        // Eleven taps give 24 + 9 * 18 = 186, short of 200; the twelfth brings 204 and the fever.
        Assert.Equal(24 + 10 * 18, f.ui.comboPoint);
        Assert.True(f.game.bFever);
        Assert.True(f.hud.objFever.ActiveInHierarchy);
        Assert.Equal(0, f.NotesInFlight());
        Assert.Equal(1, f.FxPlays(SoundFX.FX_FEVER));
        Assert.Equal("204", f.hud.txtScore.GetStringValue());
    }

    [Fact]
    public void Three_perfect_then_a_bad_score_46_and_the_bad_one_empties_combo_and_gauge()
    {
        using var f = new PlayFixture();
        f.StartGame();
        var points = new[] { f.TapNext(Band.Perfect), f.TapNext(Band.Perfect), f.TapNext(Band.Perfect) }.ToList();
        Assert.Equal(3, f.game.comboCnt);
        Assert.Equal(42, f.ui.comboPoint);

        // The bad tap still adds its 4 points to the score, 42 + 4 = 46, though it empties the
        // combo points.
        points.Add(f.TapNext(Band.Bad));
        Assert.Equal(new[] { 12, 12, 18, 4 }, points);
        Assert.Equal(46, f.game.curScore);
        Assert.Equal("46", f.hud.txtScore.GetStringValue());
        Assert.Equal(0, f.game.comboCnt);
        Assert.Equal(0, f.ui.comboPoint);
        Assert.Equal(0f, f.ui.note.imgFeverGauge.fillAmount);
    }

    [Fact]
    public void Good_scores_6_alone_and_9_with_the_combo_factor_and_only_then_the_mascot_cheers()
    {
        using var f = new PlayFixture();
        f.StartGame();
        var anim = Character.inst.anim;

        (int points, bool cheer) Tap(Band b)
        {
            // Cleared before each tap, so that a set trigger can only come from the tap that
            // follows.
            anim.ResetTrigger(Def.CHARACTER_COMBO);
            int p = f.TapNext(b);
            return (p, anim.HasTrigger(Def.CHARACTER_COMBO));
        }

        Assert.Equal((6, false), Tap(Band.Good));
        // The cheer begins with the second tap in a row, the factor of 1.5 with the third: this
        // Perfect still gives 12, then Good rises from 6 to 9.
        Assert.Equal((12, true), Tap(Band.Perfect));
        Assert.Equal((9, true), Tap(Band.Good));
        Assert.Equal((12, true), Tap(Band.Great));
    }

    [Fact]
    public void Taps_while_paused_do_nothing_outside_a_fever_and_score_24_in_one()
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapNext(Band.Perfect);
        f.ui.OnClickPause();
        foreach (var e in f.ui.btnEffect) e.SetActive(false);
        // Sounds are counted from this point on, so those of the earlier tap stay out.
        int score = f.game.curScore, events = f.sim.Audio.Events.Count;

        f.ui.OnClickLeft();
        f.ui.OnClickRight();
        f.Run(0.1);
        Assert.Equal(score, f.game.curScore);
        Assert.All(f.ui.btnEffect, e => Assert.False(e.ActiveSelf));
        Assert.Equal(0, f.FxPlays(SoundFX.FX_FLAT, events) + f.FxPlays(SoundFX.FX_RIGHT, events));

        f.ui.OnClickStart();
        f.TapIntoFever();
        Assert.False(f.ui.feverScore.node.ActiveSelf);
        f.ui.OnClickPause();
        // Taken again, because the taps that led into the fever have scored since.
        score = f.game.curScore;
        f.ui.OnClickLeft();
        Assert.Equal(score + Def.JUDGE_FEVER, f.game.curScore);
        Assert.True(f.ui.feverScore.node.ActiveInHierarchy);
        Assert.Equal("1", f.ui.feverScore.txtCombo.GetStringValue());
        f.ui.OnClickRight();
        Assert.Equal(score + 2 * Def.JUDGE_FEVER, f.game.curScore);
        Assert.Equal(2, f.ui.feverScore.Combo);
        Assert.True(f.ui.btnEffect[1].ActiveSelf);
    }

    public static TheoryData<string, int> Inputs => new()
    {
        { "pointer", Def.NOTE_LEFT }, { "F", Def.NOTE_LEFT }, { "D", Def.NOTE_LEFT }, { "Left", Def.NOTE_LEFT },
        { "pointer", Def.NOTE_RIGHT }, { "J", Def.NOTE_RIGHT }, { "K", Def.NOTE_RIGHT }, { "Right", Def.NOTE_RIGHT },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_press_on_a_half_calls_its_handler_once(string input, int lane)
    {
        using var f = new PlayFixture();
        f.StartGame();
        int events = f.sim.Audio.Events.Count;
        if (input == "pointer") f.sim.Tap(lane == Def.NOTE_LEFT ? -180 : 180, -300);
        else f.sim.Key(Enum.Parse<Key>(input));
        f.sim.Frame(PlayFixture.FrameTime);

        // The two halves play different sounds, so one play of its own and none of the other shows
        // that the right handler ran once.
        int own = lane == Def.NOTE_LEFT ? SoundFX.FX_FLAT : SoundFX.FX_RIGHT;
        int other = lane == Def.NOTE_LEFT ? SoundFX.FX_RIGHT : SoundFX.FX_FLAT;
        Assert.Equal(1, f.FxPlays(own, events));
        Assert.Equal(0, f.FxPlays(other, events));
        Assert.True(f.ui.btnEffect[lane].ActiveSelf);
        // Lanes double as indexes 0 and 1 into btnEffect, so 1 - lane is the other half.
        Assert.False(f.ui.btnEffect[1 - lane].ActiveSelf);
    }
}
