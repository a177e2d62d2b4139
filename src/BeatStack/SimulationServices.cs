using BeatStack.Platform;

namespace BeatStack;

/// <summary>The services a simulation makes for itself when it is given none. The game knows no
/// database: a host of simulations (the tests, the bench) plugs the embedded services in, so every
/// test plays against the real database.</summary>
public interface ISimulationServices
{
    /// <summary>A bundle over <paramref name="folder"/>, released by the simulation.</summary>
    GameServices Create(string folder, ILog log, SimulationOptions options);
    /// <summary>The data folder of a bundle this kind made, or null.</summary>
    string FolderOf(GameServices services);
}

static class SimulationServices
{
    public static GameServices Create(SimulationOptions options, ILog log, out GameServices owned, out string tempFolder)
    {
        tempFolder = null;
        owned = null;
        if (options.Offline) return null;
        if (options.Services != null) return options.Services;
        var maker = Simulation.DefaultServices;
        if (maker == null) return null;
        var folder = options.DataFolder;
        if (folder == null)
        {
            folder = Path.Combine(Path.GetTempPath(), "beatstack-sim-" + Guid.NewGuid().ToString("N"));
            tempFolder = folder;
        }
        owned = maker.Create(folder, log, options);
        return owned;
    }

    public static string FolderOf(GameServices s) => s == null ? null : Simulation.DefaultServices?.FolderOf(s);

    public static void Release(GameServices owned, string tempFolder)
    {
        owned?.Dispose();
        if (tempFolder == null) return;
        try { Directory.Delete(tempFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static bool WaitFor(Simulation sim, Func<bool> done, double maxRealSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds >= maxRealSeconds) return false;
            sim.Frame(1.0 / 60);
            if (!done()) Thread.Sleep(2);
        }
        return true;
    }
}
