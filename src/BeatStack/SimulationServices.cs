using BeatStack.Platform;
using BeatStack.Scene;
using BeatStack.Services.Embedded;

namespace BeatStack;

/// <summary>The simulation's services: the embedded ones over a folder of their own, so every
/// test plays against the real database.</summary>
static class SimulationServices
{
    public static GameServices Create(SimulationOptions options, ILog log, out GameServices owned, out string tempFolder)
    {
        tempFolder = null;
        owned = null;
        if (options.Offline) return null;
        if (options.Services != null) return options.Services;
        var folder = options.DataFolder;
        if (folder == null)
        {
            folder = Path.Combine(Path.GetTempPath(), "beatstack-sim-" + Guid.NewGuid().ToString("N"));
            tempFolder = folder;
        }
        owned = EmbeddedServices.Create(folder, log, BannerArt.StorageFiles());
        EmbeddedMonetisation.AddTo(owned, options.Adverts, options.TipJar, log);
        return owned;
    }

    public static string FolderOf(GameServices s) =>
        s?.Backend is EmbeddedBackend b ? Path.GetDirectoryName(b.DatabasePath) : null;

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
