using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Monetisation;

/// <summary>The whole scene with the house advert network and the tip jar, whose answers come from
/// their own threads: the waits below run frames until an answer has been handed over.</summary>
sealed class MonetisationSim : IDisposable
{
    public const double FrameTime = 1.0 / 60;
    public readonly Simulation sim;

    public MonetisationSim(HouseAdSettings adverts = null, TipJarSettings tipJar = null, Dictionary<string, object> stored = null)
    {
        sim = new Simulation(new SimulationOptions
        {
            Adverts = adverts ?? new HouseAdSettings { LoadDelay = TimeSpan.Zero },
            TipJar = tipJar ?? new TipJarSettings { InitializeDelay = TimeSpan.Zero },
            StoredSettings = stored,
        });
        sim.Frame(FrameTime);
    }

    public HouseAdCards Cards => sim.World.root.Find("Canvas/Monetisation/HouseAds").GetComponent<HouseAdCards>();
    public TipJarDialog Dialog => sim.World.root.Find("Canvas/Monetisation/TipDialog").GetComponent<TipJarDialog>();
    public UIStart Lobby => sim.Scene.uiStart;

    /// <summary>Frames, with a moment of real time between them for the service threads, until the
    /// condition holds; fails the test after twenty seconds of real time (the service threads share the
    /// machine with the other tests running beside this one).</summary>
    public void WaitFor(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Thread.Sleep(1);
            sim.Frame(FrameTime);
        }
    }

    public int Count(LogLevel level, string text) => sim.Log.Count(l => l.Level == level && l.Text == text);
    public int Info(string text) => Count(LogLevel.Info, text);

    public void WaitForInfo(string text, int times = 1) => WaitFor(() => Info(text) >= times, $"\"{text}\" x{times}");

    /// <summary>Frames that give the service threads time to answer something they should not.</summary>
    public void Linger(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(2);
            sim.Frame(FrameTime);
        }
    }

    /// <summary>Starts a game from the lobby, lets its first note fly past and waits for the game to end.</summary>
    public void PlayToTheEnd()
    {
        Assert.True(Lobby.node.ActiveInHierarchy);
        UI.inst.OnClickStart();
        Assert.True(Game.inst.isPlay);
        Assert.True(sim.RunUntil(() => !Game.inst.isPlay, 20, FrameTime), "the game did not end");
    }

    public void Dispose() => sim.Dispose();
}
