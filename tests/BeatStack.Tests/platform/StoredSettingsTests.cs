/*
 * Checks how FileSettings keeps values on disk and how DefaultFolder picks the place for them. The
 * storage tests prepare a private folder, build a FileSettings over it, write through the setters,
 * then build a second instance on the same folder to see what reached the disk. Broken content, or
 * a folder standing where the file belongs, must end in defaults, one warning and a copy set
 * aside, with later saves still working. The last two tests touch no settings and only examine the
 * chosen path.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Platform;

public class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each its own
    /// folder. This is only a path: a test that needs the folder beforehand creates it itself.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatstack-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A test that never created the folder ends here with DirectoryNotFoundException, which is an
    /// IOException and so is swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var s = new FileSettings(dir, new ListLog());
        s.SetInt("best", 1200);
        s.SetString("life_time", "-8584969223372036854");
        // No save or close call comes before this, so each setter must have written its value by
        // itself.
        var again = new FileSettings(dir, new ListLog());
        Assert.Equal(1200, again.GetInt("best", 0));
        Assert.Equal("-8584969223372036854", again.GetString("life_time", ""));
        Assert.Equal(5, again.GetInt("life_count", 5));
        Assert.False(again.HasKey("life_count"));
        // Comparing the whole listing rules out a leftover temporary file and also a ".damaged-"
        // copy.
        Assert.Equal(new[] { FileSettings.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"best\": 12")]                 // cut off
    [InlineData("[1, 2, 3]")]                      // not an object
    [InlineData("{ \"best\": { \"x\": 1 } }")]     // not a value
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"best\":1,\"best\":2}")]        // a repeated key
    [InlineData("{ \"best\": 1.5 }")]             // no whole number
    [InlineData("{ \"best\": 99999999999 }")]     // beyond a 32-bit integer
    [InlineData("{ \"best\": 1 } { }")]            // more after the object
    [InlineData("")]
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
        // The player's old content must survive unchanged, even when it is empty, so it can still
        // be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        s.SetInt("best", 3);                          // and the game goes on saving
        Assert.Equal(3, new FileSettings(dir, new ListLog()).GetInt("best", 0));
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_no_damage()
    {
        Directory.CreateDirectory(dir);
        // UTF8Encoding(true) makes WriteAllText put the mark before the brace, which a strict JSON
        // reader would reject.
        File.WriteAllText(Path.Combine(dir, FileSettings.FileName), "{ \"best\": 7 }", new System.Text.UTF8Encoding(true));
        Assert.Equal(7, new FileSettings(dir, new ListLog()).GetInt("best", 0));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_once_and_saves_go_on()
    {
        var inPlace = Path.Combine(dir, FileSettings.FileName);
        Directory.CreateDirectory(inPlace);
        File.WriteAllText(Path.Combine(inPlace, "note.txt"), "kept");
        var log = new ListLog();
        var s = new FileSettings(dir, log);
        s.SetInt("best", 5);
        s.SetInt("best", 6);
        // Two saves but one warning: once the folder is moved, the name is free and the second
        // save meets no obstacle.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(6, new FileSettings(dir, new ListLog()).GetInt("best", 0));
        var aside = Assert.Single(Directory.GetDirectories(dir, FileSettings.FileName + ".damaged-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "note.txt")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Saves_that_keep_failing_warn_once_and_leave_no_temporary_file()
    {
        var log = new ListLog();
        var s = new FileSettings(dir, log);
        // Created after the constructor, so the check made on loading has already passed and it is
        // the saves that hit the folder.
        Directory.CreateDirectory(Path.Combine(dir, FileSettings.FileName)); // appears while the game runs
        for (int i = 0; i < 5; i++) s.SetInt("best", i);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be saved"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Equal(4, s.GetInt("best", 0)); // the game goes on with what it holds
        // A non-recursive delete works only on an empty folder, so this also shows that the failed
        // saves put nothing inside.
        Directory.Delete(Path.Combine(dir, FileSettings.FileName));
        // The same instance must try the disk again after five failures; giving up after the first
        // would lose this 9.
        s.SetInt("best", 9);
        Assert.Equal(9, new FileSettings(dir, new ListLog()).GetInt("best", 0));
    }

    [Theory]
    // XDG_DATA_HOME, HOME, the account's home -> the folder (null: none)
    [InlineData("/tmp/xdg-test", "/root", "/root", "/tmp/xdg-test/BeatStack")]
    [InlineData("relative/xdg", "/", "/root", "/.local/share/BeatStack")]            // a relative XDG_DATA_HOME is ignored
    [InlineData(null, "/no/such/home", "/", "/.local/share/BeatStack")]              // a home that does not exist
    [InlineData(null, "somewhere", "/", "/.local/share/BeatStack")]                  // a relative home
    [InlineData(null, null, "/", "/.local/share/BeatStack")]
    [InlineData(null, "/no/such/home", "/no/other/home", null)]
    [InlineData(null, null, null, null)]
    public void The_data_folder_is_an_absolute_path_or_none_with_a_reason(string xdg, string home, string account, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The variables and the account's home come in as delegates, so the cases never alter the
        // real process environment. For example, a relative XDG_DATA_HOME with HOME "/" falls
        // through to "/.local/share/BeatStack".
        var folder = FileSettings.DefaultFolder(k => env.GetValueOrDefault(k), () => account, out var why);
        Assert.Equal(expected, folder);
        if (expected == null) Assert.False(string.IsNullOrEmpty(why));
        else Assert.True(Path.IsPathRooted(folder));
    }

    [Fact]
    public void The_data_folder_of_this_machine_is_absolute()
    {
        var folder = FileSettings.DefaultFolder(out var why);
        // The reason is passed as the assertion message, so a failure on some machine tells why no
        // folder was found.
        Assert.True(folder != null, why);
        Assert.True(Path.IsPathRooted(folder), folder);
    }
}
