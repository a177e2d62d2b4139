using BeatStack.Platform;

namespace BeatStack.Tests.Platform;

public class StoredSettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatstack-settings-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var s = new FileSettings(dir, new ListLog());
        s.SetInt("best", 1200);
        s.SetString("life_time", "-8584969223372036854");
        var again = new FileSettings(dir, new ListLog());
        Assert.Equal(1200, again.GetInt("best", 0));
        Assert.Equal("-8584969223372036854", again.GetString("life_time", ""));
        Assert.Equal(5, again.GetInt("life_count", 5));
        Assert.False(again.HasKey("life_count"));
        Assert.Equal(new[] { FileSettings.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"best\": 12")]                 // cut off
    [InlineData("[1, 2, 3]")]                      // not an object
    [InlineData("{ \"best\": { \"x\": 1 } }")]     // not a value
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_reads_as_defaults_is_kept_aside_and_logged(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, FileSettings.FileName), content);
        var log = new ListLog();
        var s = new FileSettings(dir, log);
        Assert.Equal(0, s.GetInt("best", 0));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read"));
        var aside = Directory.GetFiles(dir, FileSettings.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        s.SetInt("best", 3);                          // and the game goes on saving
        Assert.Equal(3, new FileSettings(dir, new ListLog()).GetInt("best", 0));
    }

    [Fact]
    public void The_data_folder_follows_xdg_data_home_on_linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/BeatStack", FileSettings.DefaultFolder());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith(".local/share/BeatStack", FileSettings.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
