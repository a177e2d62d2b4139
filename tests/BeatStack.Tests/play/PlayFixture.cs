/*
 * Wraps one Simulation for a test: the constructor runs a first frame, the shortcuts read the
 * static UI and Game instances, and disposing the fixture disposes the simulation it owns.
 */
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Tests.Play;

/// <summary>The real scene on simulated services, run for one frame so every component has started.</summary>
sealed class PlayFixture : IDisposable
{
    public const double FrameTime = 1.0 / 60;
    public readonly Simulation sim;

    /// <summary>
    /// A test that names no seed gets the same one in every run.
    /// </summary>
    public PlayFixture(CultureInfo culture = null, int seed = 7)
    {
        sim = new Simulation(new SimulationOptions { Seed = seed, Culture = culture });
        sim.Frame(FrameTime);
    }

    public UI ui => UI.inst;
    public Game game => Game.inst;
    public UIGame hud => ui.game;

    public void Run(double seconds) => sim.Run(seconds, FrameTime);

    public IEnumerable<string> Warnings => sim.Log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public void Dispose() => sim.Dispose();
}
