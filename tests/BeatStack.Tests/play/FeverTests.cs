using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Tests.Play;

public class FeverTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fever_holds_the_music_two_seconds_and_ends_twelve_seconds_after_it_started_paused_or_not(bool paused)
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapIntoFever();
        double start = f.sim.Time;
        int events = f.sim.Audio.Events.Count;
        if (paused) f.ui.OnClickPause();
        f.ui.OnClickLeft();

        // the hold: the music goes on 2 seconds in (a player's pause stands over it)
        if (!paused)
        {
            Assert.True(f.sim.RunUntil(() => f.sim.Audio.Events.Skip(events).Any(e => e.Kind == SimulatedAudio.Kind.Resume), 3, GameDriver.FineFrame));
            Assert.InRange(f.sim.Time - start, 2 - 0.01, 2 + 0.01);
        }

        Assert.True(f.sim.RunUntil(() => !f.game.bFever, 13, GameDriver.FineFrame));
        Assert.InRange(f.sim.Time - start, 12 - 0.01, 12 + 0.01);
        Assert.Equal(paused, f.ui.pause);
        Assert.Equal(0, f.ui.comboPoint);
        Assert.False(f.ui.feverScore.node.ActiveSelf);
        Assert.True(f.hud.objFever.ActiveSelf, "the banner closes by its own animation");
    }

    [Fact]
    public void The_banner_hides_itself_when_its_closing_animation_has_played_once()
    {
        using var f = new PlayFixture();
        f.StartGame();
        f.TapIntoFever();
        var banner = f.hud.objFever;
        var ani = banner.GetComponent<Animator>();
        f.Run(1.0);
        Assert.Equal("Fever_Loop", ani.currentStateName);

        Assert.True(f.sim.RunUntil(() => !f.game.bFever, 12, GameDriver.FineFrame));
        double end = f.sim.Time;
        Assert.True(f.sim.RunUntil(() => !banner.ActiveSelf, 3, GameDriver.FineFrame));
        var closing = ani.controller.states.Single(s => s.name != "Fever_Loop" && s.name != ani.controller.states[0].name);
        Assert.InRange(f.sim.Time - end, closing.length - 0.02, closing.length + 0.05);

        // the overlay logged the closing state's normalised time as it waited, ending past its length
        var times = f.Warnings.Select(w => float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : float.NaN)
            .Where(v => !float.IsNaN(v)).ToList();
        Assert.NotEmpty(times);
        Assert.True(times[^1] >= closing.length);
    }
}
