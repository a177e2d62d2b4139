using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Tests.Lobby;

/// <summary>A simulation of the whole scene at a chosen local time with chosen stored settings,
/// and the lobby's moves as a player (or the screen flow) makes them.</summary>
sealed class LobbySim : IDisposable
{
    /// <summary>The reference moment most cases count from.</summary>
    public static readonly DateTime R = new(2026, 1, 5, 12, 0, 0);

    public readonly Simulation sim;

    /// <param name="offline">No backend: the ranking lists stay as a test sets them.</param>
    public LobbySim(DateTime now, Dictionary<string, object> stored = null, TimeZoneInfo zone = null, string culture = "en-US", bool offline = false)
    {
        sim = new Simulation(new SimulationOptions
        {
            Now = now,
            StoredSettings = stored,
            TimeZone = zone,
            Culture = CultureInfo.GetCultureInfo(culture),
            Offline = offline,
        });
    }

    /// <summary>Stored lives counted from a reference moment, written as the game writes it.</summary>
    public static Dictionary<string, object> Lives(int count, DateTime reference, TimeZoneInfo zone = null) => new()
    {
        [Def.LIFE_CNT] = count,
        [Def.LIFE_TIME] = LifeTime.FromLocal(reference, zone ?? TimeZoneInfo.Utc),
    };

    public UIStart Lobby => sim.Scene.uiStart;
    public IStoredSettings Settings => sim.Settings;
    public string Time => Lobby.txtTime.text;

    /// <summary>The stored "life_time" as a local reading of the simulation's zone.</summary>
    public DateTime StoredLifeTime(TimeZoneInfo zone = null)
    {
        Assert.True(LifeTime.TryParse(Settings.GetString(Def.LIFE_TIME, ""), zone ?? TimeZoneInfo.Utc, out var utc));
        return LifeTime.ToLocal(utc, zone ?? TimeZoneInfo.Utc);
    }

    /// <summary>The lobby hidden (a game started) and shown again (the game ended) at a later local time.</summary>
    public void ShowAgainAt(DateTime now)
    {
        Lobby.node.SetActive(false);
        sim.Now = now;
        Lobby.node.SetActive(true);
    }

    /// <summary>Runs whole seconds of frames; the local clock moves with them.</summary>
    public void RunSeconds(double seconds) => sim.Run(seconds, 0.25);

    public void Dispose() => sim.Dispose();
}
