using BeatStack.Desktop;

namespace BeatStack.Tests.Desktop;

public class WindowGuardTests
{
    const double Frame = 1.0 / 60;

    /// <summary>A game under way: the lobby's start pressed and its two seconds waited.</summary>
    static Simulation Playing(WindowGuard guard = null, bool focused = true)
    {
        var sim = new Simulation(new SimulationOptions { Seed = 3 });
        sim.Frame(Frame);
        UI.inst.uiStart.OnClickStart();
        for (int i = 0; i < 150; i++)
        {
            guard?.Update(focused, false);
            sim.Frame(Frame);
        }
        return sim;
    }

    [Theory]
    [InlineData("the focus goes to another window", false, false)]
    [InlineData("the window is minimised", true, true)]
    [InlineData("minimised and unfocused", false, true)]
    public void Leaving_the_window_pauses_the_game_as_the_pause_button_and_nothing_resumes_it(string why, bool focused, bool minimised)
    {
        var guard = new WindowGuard();
        using var sim = Playing(guard);
        Assert.True(Game.inst.isPlay && !UI.inst.pause, why);

        Assert.True(guard.Update(focused, minimised), why);
        Assert.True(UI.inst.pause, why);
        Assert.True(UI.inst.start.ActiveInHierarchy, $"{why}: the resume panel shows");
        Assert.True(UI.inst.effPause.ActiveInHierarchy, why);

        // a long time away, then back: the game waits for the player
        for (int i = 0; i < 600; i++) { guard.Update(focused, minimised); sim.Frame(0.1); }
        for (int i = 0; i < 120; i++) { Assert.False(guard.Update(true, false)); sim.Frame(Frame); }
        Assert.True(Game.inst.isPlay, $"{why}: the game is not lost");
        Assert.True(UI.inst.pause, $"{why}: still paused");

        // the player's own resume goes on as usual
        UI.inst.OnClickStart();
        Assert.False(UI.inst.pause);
        sim.Frame(Frame);
        Assert.True(Game.inst.isPlay);
    }

    [Fact]
    public void A_game_that_starts_while_the_window_is_away_pauses_at_once()
    {
        var guard = new WindowGuard();
        using var sim = new Simulation(new SimulationOptions { Seed = 3 });
        guard.Update(true, false);
        sim.Frame(Frame);
        UI.inst.uiStart.OnClickStart();
        bool paused = false;
        for (int i = 0; i < 200 && !paused; i++)
        {
            paused = guard.Update(false, false); // the player looked away during the lobby's two seconds
            sim.Frame(Frame);
        }
        Assert.True(paused);
        Assert.True(Game.inst.isPlay && UI.inst.pause);
    }

    [Fact]
    public void Outside_a_game_and_in_a_window_never_focused_nothing_pauses()
    {
        var guard = new WindowGuard();
        using var sim = new Simulation(new SimulationOptions { Seed = 3 });
        sim.Frame(Frame);
        Assert.False(guard.Update(true, false));
        Assert.False(guard.Update(false, false)); // in the lobby
        Assert.False(UI.inst.pause);

        // a virtual screen without a window manager: never focused, so the game plays on
        var unfocused = new WindowGuard();
        using var again = Playing(unfocused, focused: false);
        Assert.True(Game.inst.isPlay);
        Assert.False(UI.inst.pause);
    }

    [Theory]
    // asked size, display -> window size
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024)]
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]   // the shape is kept
    [InlineData(16384, 200, 1280, 1024, 1280, 160)]   // never below the smallest window
    [InlineData(800, 600, 0, 0, 800, 600)]            // a display of no size tells nothing
    public void A_window_is_never_larger_than_the_display(int w, int h, int dw, int dh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowGuard.Fit(w, h, dw, dh));
    }

    [Fact]
    public void The_first_window_is_small_whatever_size_was_asked()
    {
        var (w, h) = WindowGuard.FirstSize(16384, 16384);
        Assert.True((long)w * h <= 1024 * 1024);
        Assert.Equal((540, 960), WindowGuard.FirstSize(540, 960));
    }
}
