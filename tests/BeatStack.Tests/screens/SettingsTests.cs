/*
 * Runs the simulated game and checks its menu panels by what they show after input. The settings
 * tests put a recording host behind the panel, press keys or tap, then compare the host's values
 * with the labels. The calibration test lets the desktop's calibration drive the game's view, and
 * the language tests change the language while texts are showing. Labels are refreshed as frames
 * run, so a key press or a changed value is followed by a frame before its text is checked. Each
 * test builds and disposes its own PlayFixture.
 */
using BeatStack.Platform;
using BeatStack.Tests.Play;

namespace BeatStack.Tests.Screens;

/// <summary>The settings panel driven by keys and the mouse, over a stand-in for the window
/// program that keeps what it is told.</summary>
public class SettingsTests
{
    /// <summary>
    /// Each setter only stores its value, so a test can read back what the panel asked for. The
    /// starting values are the base of the expected sums: music 0.5, effects 1, offset 0, sound on.
    /// </summary>
    sealed class Host : IHostSettings
    {
        public float MusicVolume { get; set; } = 0.5f;
        public float EffectsVolume { get; set; } = 1f;
        public bool Muted { get; set; }
        public int OffsetMs { get; set; }
        public bool FullScreen { get; set; }
        public int Calibrations;
        /// <summary>
        /// -1 means no lane is waiting for a key. RebindLane puts the lane's number here and it
        /// stays until the test sets it back, which plays the part of the key having been chosen.
        /// </summary>
        public int Rebinding { get; set; } = -1;
        public void SetMusicVolume(float v) => MusicVolume = v;
        public void SetEffectsVolume(float v) => EffectsVolume = v;
        public void ToggleMute() => Muted = !Muted;
        public void SetOffset(int ms) => OffsetMs = ms;
        public bool StartCalibration() { Calibrations++; return true; }
        public void ToggleFullScreen() => FullScreen = !FullScreen;
        /// <summary>
        /// Lane 0 has an extra key and any other lane gives null, so the left key's label has
        /// something to add after its built-in keys.
        /// </summary>
        public string LaneKey(int lane) => lane == 0 ? "A" : null;
        public void RebindLane(int lane) => Rebinding = lane;
    }

    /// <summary>
    /// A frame follows each key, so two presses of the same key count as two steps and a move to
    /// another row is done before the next key acts on it.
    /// </summary>
    static void Press(PlayFixture f, params Key[] keys)
    {
        foreach (var k in keys)
        {
            f.sim.Key(k);
            f.sim.Frame(PlayFixture.FrameTime);
        }
    }

    /// <summary>
    /// The host is set before the button opens the panel, so its rows are there from the first
    /// frame and focus starts on the music row. The caller owns the fixture and must dispose it.
    /// </summary>
    static (PlayFixture f, SettingsPanel panel, Host host) Open()
    {
        var f = new PlayFixture();
        var panel = f.sim.Scene.settings;
        var host = new Host();
        panel.host = host;
        // the lobby's button
        f.sim.Scene.uiStart.node.Find("SettingsButton").GetComponent<Button>().Press();
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.True(panel.node.ActiveInHierarchy);
        return (f, panel, host);
    }

    [Fact]
    public void The_keys_walk_the_rows_and_step_their_values_and_the_labels_follow()
    {
        var (f, panel, host) = Open();
        using var _ = f;
        Press(f, Key.Right, Key.Right);
        // Two steps of 0.1 up from 0.5; compared to three decimals because the steps are float
        // sums.
        Assert.Equal(0.7f, host.MusicVolume, 3);
        Assert.Equal("70 %", panel.txtMusic.text);
        Press(f, Key.Down, Key.Left);
        Assert.Equal(0.9f, host.EffectsVolume, 3);
        Press(f, Key.Down, Key.Enter);
        Assert.True(host.Muted);
        // The switch shows whether sound is on, so muting turns it to its off picture.
        Assert.Same(panel.switchOff, panel.imgMute.sprite);
        Press(f, Key.Down, Key.Left, Key.Left);
        // Two presses to the left give -10, so one press moves the offset by 5 ms.
        Assert.Equal(-10, host.OffsetMs);
        Assert.Equal("-10 ms", panel.txtOffset.text);
        Press(f, Key.Down, Key.Enter);
        Assert.Equal(1, host.Calibrations);
        Press(f, Key.Down, Key.Enter);
        Assert.Equal(0, host.Rebinding);
        Assert.Equal("Press a key…", panel.txtLeftKey.text);
        // Nothing tells the panel that the rebinding is over: it finds -1 at its next frame and
        // puts the key names back in place of the prompt.
        host.Rebinding = -1;
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal("F D \u2190 + A", panel.txtLeftKey.text);
        // One row lies between the left key's and the full screen switch, hence two steps down.
        Press(f, Key.Down, Key.Down, Key.Enter);
        Assert.True(host.FullScreen);

        // up from the first row goes round to Done; Enter there closes the panel
        for (int i = 0; i < 8; i++) Press(f, Key.Up);
        // Full screen is seven rows below music, so seven presses reach the first row and the
        // eighth wraps round to the last.
        Assert.Equal("Close", panel.GetComponent<MenuFocus>().Current.node.name);
        Press(f, Key.Enter);
        Assert.False(panel.node.ActiveInHierarchy);
    }

    [Fact]
    public void Key_hints_and_language_go_round_their_choices_and_are_kept()
    {
        var (f, panel, _) = Open();
        using var __ = f;
        // Eight steps down from music pass the host's rows and land on key hints, the row after
        // full screen.
        for (int i = 0; i < 8; i++) Press(f, Key.Down);
        Assert.Equal("First games", panel.txtHints.text);
        Press(f, Key.Enter);
        Assert.Equal("Never", panel.txtHints.text);
        // The fallback of -5 is no choice the panel offers, so reading 0 shows that "Never" was
        // really stored and not just missing.
        Assert.Equal(0, f.sim.Settings.GetInt(KeyHints.ChoiceKey, -5));
        Assert.False(f.sim.Scene.keyHints.Wanted);
        Press(f, Key.Enter);
        Assert.Equal("Always", panel.txtHints.text);
        Assert.True(f.sim.Scene.keyHints.Wanted);

        Press(f, Key.Down);
        Assert.Equal("System (English)", panel.txtLanguage.text);
        // The first press goes from the system's language to English, the second to Korean; the
        // press to the left below goes back one, to English and not to the system's entry.
        Press(f, Key.Right, Key.Right);
        Assert.Equal("한국어", panel.txtLanguage.text);
        Assert.Equal("ko", f.sim.Settings.GetString(Language.Key, ""));
        Press(f, Key.Left);
        Assert.Equal("English", panel.txtLanguage.text);
    }

    [Fact]
    public void The_mouse_presses_the_steps_and_switches_and_escape_closes()
    {
        var (f, panel, host) = Open();
        using var _ = f;
        // music row: the plus button right of the value
        f.sim.Tap(150 + 88, 410);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal(0.6f, host.MusicVolume, 3);
        // Rows stand 88 apart and y grows upward, so two rows below music is 410 - 176 = 234.
        f.sim.Tap(150, 410 - 2 * 88); // the sound switch
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.True(host.Muted);
        Press(f, Key.Escape);
        Assert.False(panel.node.ActiveInHierarchy);
        Assert.True(f.sim.Scene.uiStart.node.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_window_program_only_the_games_own_rows_show_and_the_calibration_waits_for_the_lobby()
    {
        using var f = new PlayFixture();
        var panel = f.sim.Scene.settings;
        // Shown directly with no host set, as when the game runs on its own.
        panel.node.SetActive(true);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.All(panel.hostRows, r => Assert.False(r.ActiveInHierarchy));
        // Focus skips the hidden host rows and starts on the first row that shows.
        Assert.Equal("Key hints", panel.GetComponent<MenuFocus>().Current.node.Find("Label").GetComponent<Text>().text);
        panel.node.SetActive(false);

        var host = new Host();
        // With a host in place, only the running game can be what holds the calibration back; the
        // count stays 0 and the log says why.
        panel.host = host;
        f.StartGame();
        panel.Calibrate();
        Assert.Equal(0, host.Calibrations);
        Assert.Contains(f.sim.Log, l => l.Text.Contains("between games"));
    }
}

public class CalibrationViewTests
{
    [Fact]
    public void The_calibration_shows_as_the_games_panel_over_everything_and_goes_when_it_ends()
    {
        using var f = new PlayFixture();
        var view = f.sim.Scene.calibration;
        Assert.False(view.IsOpen);
        // above the settings it is opened from, and as large as the canvas
        var kids = f.sim.Scene.canvas.Children;
        Assert.True(IndexOf(kids, view.node) > IndexOf(kids, f.sim.Scene.settings.node));
        Assert.Equal((720f, 1280f), (view.node.Find("Card").width, view.node.Find("Card").height));

        // A fresh name for each run keeps runs at the same time out of each other's preferences.
        string folder = Path.Combine(Path.GetTempPath(), "beatstack-calview-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            var log = new ListLog();
            var file = new BeatStack.Desktop.HostPreferencesFile(folder, log);
            var clip = BeatStack.Scene.SoundBank.Get(0.5f).fx[SoundFX.FX_RIGHT];
            // Declared inside the try, so it is disposed before the finally deletes the folder it
            // was given.
            using var comforts = new BeatStack.Desktop.HostComforts(new Mixer(), file, file.Load(), log, 0.5, clip) { View = view };
            comforts.StartCalibration();
            comforts.Update(0.1, false);
            Assert.True(view.IsOpen);
            Assert.Equal("Timing calibration", view.lines[0].text);
            Assert.Equal("Listen: four clicks to count in", view.lines[1].text);
            Assert.Equal("0 of 16 taps", view.lines[3].text);
            Assert.True(view.objDot.ActiveSelf);
            // past every click with no tap: too few to tell
            for (int i = 0; i < 140; i++) comforts.Update(0.1, false);
            // Four count-in clicks and sixteen beats at 0.5 s take 10 s; the 140 updates of 0.1 s
            // make 14 s, well past the last.
            Assert.Equal("Too few taps to tell", view.lines[1].text);
            Assert.False(view.objDot.ActiveSelf);
            comforts.StopCalibration();
            // The view is closed by the update after the stop, not checked before it.
            comforts.Update(0.1, false);
            Assert.False(view.IsOpen);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Gives -1 for a node not in the list, so a view missing from the canvas fails the order
    /// check.
    /// </summary>
    static int IndexOf(IReadOnlyList<Node> list, Node n)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == n) return i;
        return -1;
    }
}

public class LanguageTests
{
    [Fact]
    public void The_menus_take_the_chosen_language_at_once_and_the_systems_by_default()
    {
        // The culture stands for the system's language; with no choice made yet, the texts follow
        // it.
        using var f = new PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("ko-KR"));
        var title = f.sim.Scene.ui.start.Find("Title").GetComponent<Text>();
        var settingsWord = f.sim.Scene.uiStart.node.Find("SettingsButton/Word").GetComponent<Text>();
        f.sim.Scene.ui.start.SetActive(true);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal("일시 정지", title.text);
        Assert.Equal("설정", settingsWord.text);
        Language.Choice = "en";
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal("PAUSED", title.text);
        Assert.Equal("Settings", settingsWord.text);
    }
}

public class LanguageOfTheCardAndHelpTests
{
    [Fact]
    public void The_feedback_card_and_the_help_pages_switch_to_korean_and_back_at_once()
    {
        using var f = new PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("en-US"));
        f.sim.Frame(PlayFixture.FrameTime);
        var fb = Feedback.inst;
        // a new player's first start points to the help, in the system's English
        Assert.StartsWith("New here?", fb.Message);

        Language.Choice = "ko";
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.StartsWith("처음이세요?", fb.Message);
        Assert.Equal(fb.Message, fb.txtMessage.text);

        // a message said while Korean is chosen comes in Korean
        Feedback.Say(FireBase.WriteFailed, FireBase.WriteFailedKo, Feedback.Kind.Problem);
        // Say is given both wordings and the card keeps them, which is why the same message turns
        // English further down without being said again.
        Assert.Equal(FireBase.WriteFailedKo, fb.txtMessage.text);

        var help = f.sim.Scene.help.GetComponent<HelpPanel>();
        var head = f.sim.Scene.help.Find("Head").GetComponent<Text>();
        f.sim.Scene.uiStart.node.Find("HelpButton").GetComponent<Button>().Press();
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal("게임 방법", head.text);
        Assert.Equal("두 개의 레인", help.txtTitle.text);
        Assert.Contains("딸기 노트", help.txtBody.text);
        f.sim.Key(Key.Right);
        f.sim.Frame(PlayFixture.FrameTime);
        Assert.Equal(HelpPanel.PagesKo[1].body, help.txtBody.text);

        // back to English: the open page and the card change without reopening
        Language.Choice = "en";
        f.sim.Frame(PlayFixture.FrameTime);
        // Still page 1, the second: the language changes the wording but not the page that was
        // turned to.
        Assert.Equal(HelpPanel.Pages[1].title, help.txtTitle.text);
        Assert.Equal(HelpPanel.Pages[1].body, help.txtBody.text);
        Assert.Equal("HOW TO PLAY", head.text);
        Assert.Equal(FireBase.WriteFailed, fb.txtMessage.text);
    }

    [Fact]
    public void The_korean_place_names_the_boards_size_first()
    {
        using var f = new PlayFixture(System.Globalization.CultureInfo.GetCultureInfo("ko-KR"));
        Assert.Equal("1,204명 중 3위", FireBase.PlaceTextKo(3, 1204));
        // A place beyond the board's size, 12 of 5, would read as nonsense, so the size is left
        // out.
        Assert.Equal("12위", FireBase.PlaceTextKo(12, 5));
    }
}
