using BeatStack.Platform;
using BeatStack.Services.Network;

namespace BeatStack.Server.Tests;

/// <summary>The device secret: made once per data folder, readable by its owner only, made anew
/// (with a warning) when the file is damaged.</summary>
public sealed class DeviceSecretTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("beatstack-secret-").FullName;

    [Fact]
    public void The_secret_is_made_once_and_kept_for_the_owner_only()
    {
        var log = new ListLog();
        var first = DeviceSecret.Load(folder, log);
        var again = DeviceSecret.Load(folder, log);
        Assert.Equal(64, first.Length);
        Assert.Equal(first, again);
        Assert.NotEqual(first, DeviceSecret.Load(Directory.CreateTempSubdirectory("beatstack-secret-").FullName, log));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DeviceSecret.FileName)));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not hex at all, but long enough to be read as a secret")]
    [InlineData("abc123")]
    public void A_damaged_secret_is_kept_aside_and_replaced_with_a_warning(string damaged)
    {
        File.WriteAllText(Path.Combine(folder, DeviceSecret.FileName), damaged);
        var log = new ListLog();
        var secret = DeviceSecret.Load(folder, log);
        Assert.Equal(64, secret.Length);
        Assert.Equal(secret, File.ReadAllText(Path.Combine(folder, DeviceSecret.FileName)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(secret));
        var aside = Assert.Single(Directory.GetFiles(folder, DeviceSecret.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void A_secret_is_for_its_owner_only_whatever_was_there_before()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var path = Path.Combine(folder, DeviceSecret.FileName);
        // a temporary file left by a crash, open to everyone
        File.WriteAllText(path + ".tmp", "half");
        File.SetUnixFileMode(path + ".tmp", (UnixFileMode)0b110_110_110);
        var secret = DeviceSecret.Load(folder, null);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(path));
        Assert.False(File.Exists(path + ".tmp"));

        // a good secret that others could read is closed again, and stays the same
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        Assert.Equal(secret, DeviceSecret.Load(folder, null));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(path));

        // one that cannot be read is kept aside for its owner only, never written over
        File.SetUnixFileMode(path, UnixFileMode.None);
        if (Environment.UserName == "root") return; // root reads it all the same
        var log = new ListLog();
        var fresh = DeviceSecret.Load(folder, log);
        Assert.NotEqual(secret, fresh);
        var aside = Assert.Single(Directory.GetFiles(folder, DeviceSecret.FileName + ".damaged-*"));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(aside));
        Assert.Equal(secret, File.ReadAllText(aside));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
