using System.Diagnostics;
using BeatStack.Desktop;
using BeatStack.Platform;
using BeatStack.Services.Embedded;
using BeatStack.Services.Network;
using BeatStack.Tests.Lobby;

namespace BeatStack.Tests.Reliability;

/// <summary>A data folder on a disk that is full for real (a small memory disk, filled up):
/// nothing leaves a temporary file, nothing is set aside for being empty, and no save is reported
/// as done after it failed. Needs the right to mount one (root on Linux); skipped elsewhere.</summary>
public sealed class FullDiskTests : IDisposable
{
    readonly string mount = Path.Combine(Path.GetTempPath(), "beatstack-full-" + Guid.NewGuid().ToString("N")[..12]);
    readonly bool mounted;

    public FullDiskTests()
    {
        if (!MountFactAttribute.CanMount) return;
        Directory.CreateDirectory(mount);
        mounted = Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount) == 0;
        if (!mounted) return;
        // fill it: one file until the disk says no more
        using var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) { filler.Write(block); filler.Flush(); } }
        catch (IOException) { }
    }

    static int Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public void Dispose()
    {
        // lazily: a worker may still hold a file of it for a moment
        if (mounted) Run("umount", "-l", mount);
        try { Directory.Delete(mount, true); } catch (IOException) { }
    }

    string[] Leftovers() => Directory.GetFileSystemEntries(mount).Select(Path.GetFileName)
        .Where(f => f!.EndsWith(".tmp", StringComparison.Ordinal) || f.Contains(".damaged-")).ToArray()!;

    [MountFact]
    public void On_a_full_disk_nothing_is_left_half_written_set_aside_or_reported_kept()
    {
        Assert.True(mounted, "a small memory disk could not be mounted at " + mount);

        // two starts of the board on the full disk: it cannot be opened, and nothing is set aside
        for (int start = 0; start < 2; start++)
        {
            var log = new ListLog();
            using (var db = new SqliteRealtimeDatabase(Path.Combine(mount, EmbeddedBackend.DatabaseFileName), log))
                Assert.ThrowsAny<Exception>(() => db.GetValueAsync("/user").GetAwaiter().GetResult());
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be opened"));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("set aside"));
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Assert.Empty(Leftovers());

        // a game's new best: neither the record nor the best can be saved, and the log says so only
        var settings = new FileSettings(mount, null);
        using (var sim = new Simulation(new SimulationOptions { Seed = 4, Settings = settings, ReplayStore = new FileReplayStore(mount, null) }))
        {
            int score = BestKeptTests.PlayUntilTheEnd(sim, 8);
            Assert.Contains(sim.Log, l => l.Text.Contains($"the new best {score} could not be stored"));
            Assert.DoesNotContain(sim.Log, l => l.Text.StartsWith("best game kept", StringComparison.Ordinal));
        }
        Assert.Empty(Leftovers());

        // the profile, the device secret and the host's preferences
        var profileLog = new ListLog();
        new LocalProfile(mount, profileLog).Remember("Mina");
        Assert.Contains(profileLog.Lines, l => l.Text.Contains("could not be written"));
        Assert.Null(DeviceSecret.Load(mount, null));
        new HostPreferencesFile(mount, null).Save(new HostPreferences { MusicVolume = 0.3f });
        Assert.Empty(Leftovers());
    }
}

/// <summary>A test that mounts a small disk of its own: skipped where the account may not mount.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public static bool CanMount => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public MountFactAttribute()
    {
        if (!CanMount) Skip = "needs the right to mount a disk (root on Linux)";
    }
}
