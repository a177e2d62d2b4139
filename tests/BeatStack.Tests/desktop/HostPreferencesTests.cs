/*
 * Checks that the desktop host's preferences (volumes, mute, timing offset, window place, full
 * screen) carry over from one run to the next, and that a bad file leads to defaults instead of a
 * failure. HostPreferences.Read is tried on text and bytes alone, HostPreferencesFile against a
 * real folder, and HostComforts as the piece that turns a change into a mixer value, a saved file
 * and a note. The next run is played by a second HostPreferencesFile on the same folder, so
 * nothing the first instance holds can answer for the file. The window test starts the real
 * program instead and reads its data folder.
 */
using System.Text;
using BeatStack.Desktop;
using BeatStack.Platform;
using SkiaSharp;

namespace BeatStack.Tests.Desktop;

public class HostPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// gets a folder with its own random name. That lets the tests count the files in it exactly.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "beatstack-prefs-" + Guid.NewGuid().ToString("N")[..12]);
    readonly ListLog log = new();

    public HostPreferencesTests() { Directory.CreateDirectory(folder); }
    /// <summary>
    /// An IOException, such as a file still held open, is swallowed so that cleaning up does not
    /// fail a test whose checks passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    string PrefsPath => Path.Combine(folder, HostPreferencesFile.FileName);

    /// <summary>
    /// Every value differs from its default (1, 1, false, 0, null, false), so a field lost in
    /// saving or loading breaks the comparison. Each call builds a new object, so the Assert.Equal
    /// calls rest on equality by value, the window's place included.
    /// </summary>
    static HostPreferences Sample() => new()
    {
        MusicVolume = 0.7f, EffectsVolume = 0.4f, Muted = true, OffsetMs = -35,
        Window = new WindowPlace(120, 80, 600, 1000), FullScreen = true,
    };

    [Fact]
    public void Preferences_saved_in_one_run_are_read_in_the_next()
    {
        new HostPreferencesFile(folder, log).Save(Sample());
        var again = new HostPreferencesFile(folder, log).Load();
        Assert.Equal(Sample(), again);
        // Exactly one file, under its final name: a save that left a temporary or backup file
        // behind would fail here.
        Assert.Equal(new[] { HostPreferencesFile.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(log.Lines);

        // and without a file: the defaults, which leave the game as it is
        File.Delete(PrefsPath);
        var fresh = new HostPreferencesFile(folder, log).Load();
        Assert.Equal(new HostPreferences(), fresh);
        Assert.Equal((1f, 1f, false, 0, null, false), (fresh.MusicVolume, fresh.EffectsVolume, fresh.Muted, fresh.OffsetMs, fresh.Window, fresh.FullScreen));
    }

    /// <summary>
    /// Each row is damaged in a different way: bad syntax, the wrong root, the wrong type for a
    /// value, a missing end, no content, or a key given twice. One bad value condemns the whole
    /// file, unlike a number that is merely out of range, which is clamped. The second argument
    /// only labels a failure.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON at all")]
    [InlineData("[1, 2]", "an array")]
    [InlineData("{\"musicVolume\": \"loud\"}", "a volume as text")]
    [InlineData("{\"muted\": 1}", "a flag as a number")]
    [InlineData("{\"offsetMs\": 12", "cut short")]
    [InlineData("{\"window\": {\"x\": 1.5, \"y\": 0, \"width\": 600, \"height\": 1000}}", "a place in fractions")]
    [InlineData("", "empty")]
    [InlineData("{\"musicVolume\": 0.2, \"musicVolume\": 0.9}", "a repeated key")]
    public void A_damaged_file_is_set_aside_and_the_defaults_used(string text, string what)
    {
        File.WriteAllText(PrefsPath, text);
        var p = new HostPreferencesFile(folder, log).Load();
        Assert.Equal(new HostPreferences(), p);
        Assert.False(File.Exists(PrefsPath), what);
        // Set aside means renamed with a suffix, not deleted: there must be exactly one such file,
        // its text unchanged, and its full path must appear in the warning so that the player can
        // find it.
        var aside = Assert.Single(Directory.GetFiles(folder, HostPreferencesFile.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be read") && l.Text.Contains(aside));

        // the next save writes a good file beside the one set aside
        new HostPreferencesFile(folder, log).Save(Sample());
        // A save after the damage must behave like any other, and must not remove or reuse the
        // file set aside.
        Assert.Equal(Sample(), new HostPreferencesFile(folder, log).Load());
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void A_file_larger_than_preferences_can_be_is_set_aside_unread()
    {
        // SetLength gives the file its 200,000,000 bytes without writing any content. Reading it
        // whole would allocate at least that much, far above the limit of 16 << 20 = 16,777,216
        // bytes checked below, so the size has to be looked at before the content.
        using (var f = File.Create(PrefsPath)) f.SetLength(200_000_000); // sparse
        // this thread's bytes only: other tests allocate beside it in this process
        long before = GC.GetAllocatedBytesForCurrentThread();
        var p = new HostPreferencesFile(folder, log).Load();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the file was read");
        Assert.Equal(new HostPreferences(), p);
        Assert.False(File.Exists(PrefsPath));
        Assert.Single(Directory.GetFiles(folder, HostPreferencesFile.FileName + ".damaged-*"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("more than"));
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_it_and_unknown_keys_left_alone()
    {
        // Numbers of the right type but out of range keep the file valid: 3 becomes 1, -1 becomes
        // 0, and 5000 becomes MaxOffsetMs. A window too small to use is dropped to null rather
        // than enlarged, and the unknown key "theme" is no error.
        var r = HostPreferences.Read("{ \"musicVolume\": 3, \"effectsVolume\": -1, \"offsetMs\": 5000, \"theme\": \"dark\", " +
                                     "\"window\": { \"x\": 10, \"y\": 10, \"width\": 5, \"height\": 5 } }");
        Assert.True(r.Ok, r.Error);
        Assert.Equal(1f, r.Prefs.MusicVolume);
        Assert.Equal(0f, r.Prefs.EffectsVolume);
        Assert.Equal(HostPreferences.MaxOffsetMs, r.Prefs.OffsetMs);
        Assert.Null(r.Prefs.Window); // a window of 5 pixels is forgotten
        // A leading byte order mark is accepted, and a fractional offset becomes a whole number of
        // milliseconds, here -7.4 to -7.
        Assert.True(HostPreferences.Read("\uFEFF{ \"offsetMs\": -7.4 }").Prefs.OffsetMs == -7);
    }

    [Fact]
    public void The_reader_answers_any_bytes_with_preferences_or_a_reason()
    {
        // The damaged inputs are made from a valid file, so many of them get well into the reader
        // before they go wrong. The fixed seed gives the same inputs on each run, which makes a
        // failure repeatable.
        var good = Encoding.UTF8.GetBytes(Sample().ToJson());
        var rng = new Random(12);
        // Three inputs made by hand: no bytes at all, two bytes that are not valid UTF-8, and 5000
        // opening brackets, which a reader that recurses without a depth limit might not survive.
        var inputs = new List<byte[]> { Array.Empty<byte>(), new byte[] { 0xFF, 0xFE }, Encoding.UTF8.GetBytes(new string('[', 5000)) };
        for (int cut = 0; cut < good.Length; cut += 7) inputs.Add(good[..cut]);
        for (int k = 0; k < 300; k++)
        {
            var b = (byte[])good.Clone();
            // One to three bytes are overwritten, since the upper bound of Next is exclusive. The
            // result may still be valid JSON, or even unchanged, so the loop below does not demand
            // an error for each input.
            for (int flips = rng.Next(1, 4); flips > 0; flips--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            inputs.Add(b);
        }
        foreach (var input in inputs)
        {
            // Read must not throw, and Prefs is never null even when Ok is false, so callers can
            // use it without a check. A refusal has to carry a reason, and the ranges hold either
            // way.
            var r = HostPreferences.Read(input);
            Assert.NotNull(r.Prefs);
            if (!r.Ok) Assert.False(string.IsNullOrEmpty(r.Error));
            Assert.InRange(r.Prefs.MusicVolume, 0f, 1f);
            Assert.InRange(r.Prefs.OffsetMs, -HostPreferences.MaxOffsetMs, HostPreferences.MaxOffsetMs);
        }
        Assert.Equal(Sample(), HostPreferences.Read(good).Prefs);
    }
}

public class HostComfortsTests
{
    [Fact]
    public void Each_change_reaches_the_mix_is_kept_in_the_file_and_shows_a_note()
    {
        string folder = Path.Combine(Path.GetTempPath(), "beatstack-comforts-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            var log = new ListLog();
            var file = new HostPreferencesFile(folder, log);
            var mixer = new Mixer();
            var clip = BeatStack.Scene.SoundBank.Get(0.5f).fx[SoundFX.FX_RIGHT];
            // The folder is still empty, so Load returns the defaults. The checks that follow show
            // that HostComforts hands them to the mixer on construction without showing a note.
            using var comforts = new HostComforts(mixer, file, file.Load(), log, 0.5, clip);
            Assert.Null(comforts.Note);
            Assert.Equal((1f, 1f, false, 0.0), (mixer.MusicVolume, mixer.EffectsVolume, mixer.Muted, mixer.MusicOffset));

            var cases = new (Action change, string note, Func<bool> took)[]
            {
                (() => comforts.SetMusicVolume(0.7f), "Music 70 %", () => mixer.MusicVolume == 0.7f),
                (() => comforts.SetEffectsVolume(0.3f), "Effects 30 %", () => mixer.EffectsVolume == 0.3f),
                (() => comforts.ToggleMute(), "Sound off (M)", () => mixer.Muted),
                (() => comforts.ToggleMute(), "Sound on", () => !mixer.Muted),
                // music earlier: the notes are held back instead, so the mixer holds nothing back
                (() => comforts.SetOffset(-25), "Timing offset -25 ms (music earlier)", () => mixer.MusicOffset == 0 && comforts.OffsetMs == -25),
                (() => comforts.SetOffset(900), "Timing offset +300 ms (music later)", () => mixer.MusicOffset == 0.3),
            };
            // The cases run in order on one HostComforts and build on each other: the second
            // ToggleMute undoes the first, and the file read afterwards holds the sum of all six.
            // The offset of 900 is held to 300 ms, which the mixer takes as 0.3 seconds, while -25
            // leaves the mixer at 0 and is kept only in OffsetMs.
            foreach (var (change, note, took) in cases)
            {
                change();
                Assert.Equal(note, comforts.Note);
                Assert.True(took(), note);
            }
            // what the next run reads
            var again = new HostPreferencesFile(folder, log).Load();
            Assert.Equal((0.7f, 0.3f, false, 300), (again.MusicVolume, again.EffectsVolume, again.Muted, again.OffsetMs));
            // the note goes after a moment
            comforts.Update(HostComforts.NoteSeconds + 0.1, false);
            Assert.Null(comforts.Note);
        }
        finally { Directory.Delete(folder, true); }
    }
}

public class HostComfortsLanguageTests
{
    [Fact]
    public void The_hosts_notes_reach_the_card_in_the_chosen_language_and_stay_english_in_the_log()
    {
        string folder = Path.Combine(Path.GetTempPath(), "beatstack-comforts-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            // Declared before comforts, so it is disposed after it: using declarations are undone
            // in reverse order, and comforts writes to the Feedback card while the fixture lives.
            using var f = new BeatStack.Tests.Play.PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("en-US"));
            var log = new ListLog();
            var file = new HostPreferencesFile(folder, log);
            var clip = BeatStack.Scene.SoundBank.Get(0.5f).fx[SoundFX.FX_RIGHT];
            using var comforts = new HostComforts(new Mixer(), file, file.Load(), log, 0.5, clip) { Card = Feedback.inst };
            Language.Choice = "ko";
            comforts.SetMusicVolume(0.7f);
            // One change gives two texts: the card follows Language.Choice, while Note stays in
            // English whatever the language.
            Assert.Equal("음악 70 %", Feedback.inst.txtMessage.text);
            Assert.Equal("Music 70 %", comforts.Note);
            comforts.SetOffset(-25);
            Assert.Equal("타이밍 오프셋 -25 ms (음악을 빨리)", Feedback.inst.txtMessage.text);
            Language.Choice = "en";
            // The language was changed without a new note, so a frame has to run before the card
            // shows the same message in English.
            f.sim.Frame(BeatStack.Tests.Play.PlayFixture.FrameTime);
            Assert.Equal("Timing offset -25 ms (music earlier)", Feedback.inst.txtMessage.text);
        }
        finally { Directory.Delete(folder, true); }
    }
}

public class HostPreferencesWindowTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    static string Describe(DesktopRunner.Result r) => $"exit {r.ExitCode}\n--- log\n{r.Log}\n--- stderr\n{r.Stderr}";

    [WindowFact]
    public void The_window_opens_at_the_size_it_had_last_time_and_the_games_settings_keep_their_own_keys()
    {
        // One runner serves all three runs. They share its DataDir, which is how the second run
        // finds what the first one saved.
        using var runner = new DesktopRunner();
        string first = runner.PathFor("first.png"), second = runner.PathFor("second.png");
        var r1 = runner.Run(Timeout, "--size", "600x1000", "--shot", "2:" + first);
        Assert.True(r1.ExitCode == 0, Describe(r1));
        var prefs = HostPreferences.Read(File.ReadAllBytes(Path.Combine(runner.DataDir, HostPreferencesFile.FileName)));
        Assert.True(prefs.Ok, prefs.Error);
        // With no window saved, the ?. gives nulls, so the test fails with a readable comparison
        // instead of an exception.
        Assert.Equal((600, 1000), (prefs.Prefs.Window?.Width, prefs.Prefs.Window?.Height));
        Assert.False(prefs.Prefs.FullScreen);

        // no size given: the one remembered
        var r2 = runner.Run(Timeout, "--shot", "2:" + second);
        // The picture's own size is the proof: 600x1000 can only come from the saved place, as the
        // usual window is 540x960.
        Assert.True(r2.ExitCode == 0, Describe(r2));
        using (var png = SKBitmap.Decode(second)) Assert.Equal((600, 1000), (png.Width, png.Height));

        // the game's stored settings hold only the game's keys
        string settings = Path.Combine(runner.DataDir, FileSettings.FileName);
        // The settings file need not exist after so short a run. If it does, a preference key such
        // as a volume or the window's place must not be in it.
        if (File.Exists(settings))
        {
            var keys = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))!.AsObject().Select(kv => kv.Key);
            // (the help offered once, the key hints, the language and the names signed in here are the game's own)
            Assert.All(keys, k => Assert.Contains(k, new[] { Def.USER_BEST, Def.USER_BEST_BY, Def.USER_BEST_NEXT_BY, Def.LIFE_CNT, Def.LIFE_TIME, Def.FIRST_LOGIN,
                HelpPanel.SeenKey, KeyHints.ChoiceKey, Language.Key, PlayerNames.Key }));
        }

        // a damaged preferences file: set aside, and the window opens at its usual size
        File.WriteAllText(Path.Combine(runner.DataDir, HostPreferencesFile.FileName), "{ \"window\": ");
        string third = runner.PathFor("third.png");
        var r3 = runner.Run(Timeout, "--shot", "2:" + third);
        Assert.True(r3.ExitCode == 0, Describe(r3));
        // The cut-off text must lose the remembered 600x1000 as well: the run logs it, sets the
        // file aside and opens at 540x960.
        Assert.Contains("preferences file", r3.Log);
        Assert.Single(Directory.GetFiles(runner.DataDir, HostPreferencesFile.FileName + ".damaged-*"));
        using (var png = SKBitmap.Decode(third)) Assert.Equal((540, 960), (png.Width, png.Height));
    }
}
