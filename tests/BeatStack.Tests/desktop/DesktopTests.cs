/*
 * Plays the desktop game through DesktopRunner and judges it from outside, by its exit code, log,
 * output streams and saved pictures. Such a test makes its own runner, asks it for file paths,
 * calls Run with a time limit and a command line, and reads the Result that comes back. Tests
 * marked WindowFact need a screen, while those that pass screen: false look at runs that end
 * without one. The second class stays in process: it hands argument lists to Options.Parse and
 * reads back either an error text or the parsed options. It also checks the arithmetic that takes
 * a window point to the canvas.
 */
using System.Numerics;
using BeatStack.Desktop;
using SkiaSharp;

namespace BeatStack.Tests.Desktop;

public class DesktopProgramTests
{
    /// <summary>
    /// Upper limit for a run, not its expected length: the latest shot asked for in this class is
    /// at 12 s, so the rest is room for a slow start. A run that goes past it comes back with
    /// TimedOut set.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A null reason means there is a screen. Checking first makes a missing screen fail with its
    /// own reason, not with a puzzling exit code later. The message is joined even when the check
    /// passes, which is harmless since a null string adds nothing.
    /// </summary>
    static void RequireScreen() =>
        Assert.True(DesktopRunner.NoScreenReason == null, "CI is set but " + DesktopRunner.NoScreenReason);

    /// <summary>
    /// Failure text for the checks on a run: the whole log, but just the end of stderr. It is built
    /// at each call, even when the assertion passes.
    /// </summary>
    static string Describe(DesktopRunner.Result r) =>
        $"exit {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n--- log\n{r.Log}\n--- stderr\n{Tail(r.Stderr)}";

    /// <summary>
    /// Keeps the last 4000 characters, where the final error stands. A string of exactly 4000 comes
    /// back whole; one of 4001 loses its first character.
    /// </summary>
    static string Tail(string s) => s.Length <= 4000 ? s : s[^4000..];

    /// <summary>
    /// Counts colours on every second pixel of every second row, a quarter of the picture: 270 ×
    /// 480 = 129,600 reads for 540 × 960. Skipping pixels can miss a colour but never invent one,
    /// so the count is a lower bound. The cast packs alpha in with red, green and blue, so two
    /// alphas of one colour count as two.
    /// </summary>
    static int DistinctColours(SKBitmap b)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < b.Height; y += 2)
            for (int x = 0; x < b.Width; x += 2)
                set.Add((uint)b.GetPixel(x, y));
        return set.Count;
    }

    [WindowFact]
    public void The_window_shows_the_scene_in_a_screenshot_at_the_path_given()
    {
        RequireScreen();
        using var runner = new DesktopRunner();
        // a relative folder that does not exist yet: the shot lands where it was asked for
        string file = runner.PathFor(Path.Combine("shots", "first.png"));
        var r = runner.Run(Timeout, "--screenshot", file, "--after", "2");

        Assert.True(r.ExitCode == 0, Describe(r));
        // The list must match exactly, so an extra picture or one saved under another name fails
        // too.
        Assert.Equal(new[] { file }, r.Pngs);
        using var png = SKBitmap.Decode(file);
        Assert.NotNull(png);
        // No --size was given, so this also pins the default window size.
        Assert.Equal((540, 960), (png.Width, png.Height));
        // a blank or cleared window has a colour or two; the scene's anti-aliased pictures many
        Assert.True(DistinctColours(png) >= 64, $"only {DistinctColours(png)} colours in the screenshot\n{Describe(r)}");
        Assert.Contains("[Info] screenshot " + file, r.Log);
        Assert.Contains("[Info] bye", r.Log);
        Assert.DoesNotContain("[Error]", r.Log);
        // quitting runs the quit moments: the music is stopped after the last picture
        int shotAt = r.Log.IndexOf("[Info] screenshot ", StringComparison.Ordinal);
        // The search starts at the screenshot line, so an earlier STOP MUSIC does not count. The
        // check for that line above must come first: without it shotAt could be -1, which IndexOf
        // rejects as a start.
        Assert.True(r.Log.IndexOf("STOP MUSIC", shotAt, StringComparison.Ordinal) > shotAt, Describe(r));
        // drawing a frame in which nothing drawn changed allocates nothing
        var steady = System.Text.RegularExpressions.Regex.Match(r.Log, @"drawing allocated (\d+) bytes in (\d+) steady frames");
        // The match has to be checked before its groups, which are empty when nothing matched.
        Assert.True(steady.Success, Describe(r));
        Assert.Equal("0", steady.Groups[1].Value);
        // Zero bytes over zero steady frames would prove nothing, so at least one such frame must
        // have been measured.
        Assert.NotEqual("0", steady.Groups[2].Value);
    }

    [WindowFact]
    public void A_wide_window_letterboxes_the_canvas_and_several_shots_come_in_one_run()
    {
        RequireScreen();
        using var runner = new DesktopRunner();
        string a = runner.PathFor("a.png"), b = runner.PathFor("b.png");
        // The later shot is named first on purpose: a program that followed the order of the
        // options would write b before a and fail the file time check below.
        var r = runner.Run(Timeout, "--size", "800x600", "--mute", "--shot", "2.5:" + b, "--shot", "1:" + a);

        Assert.True(r.ExitCode == 0, Describe(r));
        Assert.Equal(new[] { a, b }, r.Pngs);
        // in time order, whatever the order of the options
        Assert.True(File.GetLastWriteTimeUtc(a) <= File.GetLastWriteTimeUtc(b));
        using var png = SKBitmap.Decode(b);
        Assert.Equal((800, 600), (png.Width, png.Height));
        // the 720 × 1280 canvas fills the height: 337.5 pixels wide in the middle, bars beside it
        // (with the side cards on them, from about 116 to 222 pixels off the middle, 117 to 427 down)
        var bar = Renderer.Letterbox;
        // The scale is 600 / 1280 = 0.46875, so the canvas covers x from 231.25 to 568.75. All
        // four points lie outside that, two on each side, and their rows (5, 560, 594, 10) keep
        // clear of the cards' rows.
        foreach (var (x, y) in new[] { (5, 5), (200, 560), (794, 594), (600, 10) })
        {
            var c = png.GetPixel(x, y);
            Assert.True((c.Red, c.Green, c.Blue) == (bar.R, bar.G, bar.B), $"({x},{y}) is {c}, not the letterbox");
        }
        // Walks down the middle column in steps of 10, which gives 600 / 10 = 60 samples. All 60
        // must differ from the bar colour; a canvas that did not fill the height would leave some
        // of them in it.
        int inside = 0;
        for (int y = 0; y < 600; y += 10)
        {
            var c = png.GetPixel(400, y);
            if ((c.Red, c.Green, c.Blue) != (bar.R, bar.G, bar.B)) inside++;
        }
        Assert.Equal(60, inside);
        // the sides use the bars: a card of the game's cream on each
        foreach (int x in new[] { 116, 684 })
        {
            // 116 and 684 are the middles of the two bars, about 231.25 / 2 in from each edge.
            // Lower limits are used for the colour, so small changes of the cream shade still
            // pass.
            var c = png.GetPixel(x, 300);
            Assert.True(c.Red > 200 && c.Green > 190 && c.Blue > 150, $"({x},300) is {c}, not a side card");
        }
        Assert.Contains("sound is muted", r.Log);
    }

    [WindowFact]
    public void The_bot_starts_a_game_from_the_lobby_and_plays_it_without_a_fault()
    {
        RequireScreen();
        using var runner = new DesktopRunner();
        string lobby = runner.PathFor("lobby.png"), play = runner.PathFor("play.png");
        // with sound: the music, its tempo rises and the effects go through the audio device
        var r = runner.Run(Timeout, "--autoplay", "--shot", "0.8:" + lobby, "--shot", "12:" + play);

        Assert.True(r.ExitCode == 0, Describe(r));
        var taps = System.Text.RegularExpressions.Regex.Match(r.Log, @"autoplay tapped (\d+) times");
        // Checked before the number is parsed: with no match the group is empty and int.Parse
        // would throw without showing the log.
        Assert.True(taps.Success, Describe(r));
        // notes fly from the first phrase on: ten seconds of play bring a good many of them
        Assert.True(int.Parse(taps.Groups[1].Value) >= 8, Describe(r));
        Assert.DoesNotContain("[Error]", r.Log);
        // the log file keeps the game's warnings; the terminal is left to errors
        Assert.Contains("[Warning] STOP MUSIC", r.Log);
        Assert.DoesNotContain("[Warning]", r.Stderr);
        Assert.DoesNotContain("[Info]", r.Stderr);
        // the bot hits what flies, so the game is still on when the window closes
        Assert.DoesNotContain("END GAME", r.Log);

        // the play screen is not the lobby: a good part of the picture changed
        using var a = SKBitmap.Decode(lobby);
        using var b = SKBitmap.Decode(play);
        // Compares every fourth pixel of every fourth row, 135 × 240 = 32,400 samples for the
        // default window, of which more than 6,480 must differ. The second picture is read at the
        // first one's coordinates, which works because both come from one run with one window
        // size. The count of samples goes up in the inner loop's header, whether or not the pixel
        // changed.
        int changed = 0, all = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4, all++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) changed++;
        Assert.True(changed > all / 5, $"{changed} of {all} sampled pixels changed");
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        using var runner = new DesktopRunner();
        var r = runner.Run(Timeout, screen: false, "--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var opt in new[] { "--help", "--data-dir", "--size", "--mute", "--screenshot", "--after", "--shot", "--autoplay", "--autoplay-taps", "--autoplay-pause", "--sample-ranking" })
            Assert.Contains(opt, r.Stdout);
        // Asking for help must not leave a picture behind.
        Assert.Empty(r.Pngs);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(":987", null)]          // a display that is not there
    [InlineData(null, "wayland-9")]     // Wayland alone: the window needs an X display
    public void Without_a_display_the_program_says_what_is_missing_in_one_line_and_exits_1(string display, string wayland)
    {
        // Returning early counts as a pass on other systems, not as a skipped test.
        if (!OperatingSystem.IsLinux()) return; // elsewhere the window system needs no variable
        using var runner = new DesktopRunner();
        runner.Environment["DISPLAY"] = display;
        runner.Environment["WAYLAND_DISPLAY"] = wayland;
        var r = runner.Run(Timeout, screen: false, "--mute");
        // Looked at before the exit code, so a program that hangs while waiting for a display is
        // told apart from one that ends with the wrong code.
        Assert.False(r.TimedOut);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: a crash, not an exit\n{r.Stderr}");
        // Empty entries are dropped so that the newline at the end does not count as a second
        // line. Exactly one line must remain, which rules out a stack trace or a library's chatter
        // around the message.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display: ", lines[0]);
        Assert.Contains("DISPLAY", lines[0]);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Contains("no display", r.Log);
        // GLFW is the library that opens the window; its own error text must not reach the player
        // on either stream.
        Assert.DoesNotContain("GLFW", r.Stdout + r.Stderr);
    }

    [WindowFact]
    public void A_click_whose_press_and_release_come_together_still_presses_the_button()
    {
        // the window library alone loses such a click (a touchpad's tap-to-click sends one)
        using var runner = new DesktopRunner();
        // The click is given in window pixels, so the run below fixes the size at 540x960. There
        // the scale is 0.75, which puts (270, 590) at canvas point (0, -146.7), on the start
        // button.
        runner.Keys.Add((4, "click 270 590"));
        // The picture is not looked at. The shot gives the run an end late enough for the click to
        // have had its effect.
        var r = runner.Run(TimeSpan.FromSeconds(90), "--mute", "--size", "540x960", "--shot", "7:" + runner.PathFor("after.png"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        // Shows that the click came in by the raw press path; the start of the game alone would
        // not tell which path delivered it.
        Assert.Contains("made up from the server's raw press", r.Log);
        // the start button took it: a life is spent and the game starts
        Assert.Contains("OnClickStart : 4", r.Log);
    }

    [WindowFact]
    public void Quitting_after_a_volume_note_on_screen_exits_cleanly()
    {
        using var runner = new DesktopRunner();
        runner.Keys.Add((4, "minus"));
        var r = runner.Run(TimeSpan.FromSeconds(90), "--mute", "--shot", "6:" + runner.PathFor("after.png"));
        // Comes before the exit code check: unless the key press changed the volume, a clean exit
        // would say nothing about quitting with the note up.
        Assert.Contains("Music 90 %", r.Log);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("bye", r.Log);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_one_is_running_there_and_exits_1()
    {
        using var runner = new DesktopRunner();
        // the first game holds the folder as a running game does, and has written its log
        using var first = DataFolderLock.Take(runner.DataDir, out var problem);
        // A null problem means the lock was taken. If this failed, the second game would have
        // nothing to run into.
        Assert.Null(problem);
        string logPath = Path.Combine(runner.DataDir, Program.LogFileName);
        // Known text stands in the log so that the comparison below catches a second game that
        // empties the log or adds to it. The second game therefore has to find the lock before it
        // opens its log.
        File.WriteAllText(logPath, "the first game's log\n");
        var r = runner.Run(Timeout, screen: false, "--mute");
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("already running", lines[0]);
        Assert.Contains(runner.DataDir, lines[0]);
        Assert.Equal("the first game's log\n", File.ReadAllText(logPath));
        // The settings file was never made by this test, so if it exists the second game wrote it.
        Assert.False(File.Exists(Path.Combine(runner.DataDir, BeatStack.Platform.FileSettings.FileName)), "the second game touched the saves");

        // once the first game has ended, the folder is free again
        first.Dispose();
        // The first lock is also a using variable, so it is disposed a second time when the test
        // ends, after this one. Dispose has to put up with being called twice.
        using var again = DataFolderLock.Take(runner.DataDir, out problem);
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("endless device")]
    [InlineData("huge file")]
    public void A_replay_that_is_no_plain_file_of_a_sane_size_is_refused_at_once(string kind)
    {
        // Leaves before MakeOdd is called, so the odd files are made on Linux alone; elsewhere the
        // test passes without a check.
        if (!OperatingSystem.IsLinux()) return;
        using var runner = new DesktopRunner();
        string file = runner.PathFor("odd.replay");
        BeatStack.Tests.Replay.RecordFormatTests.MakeOdd(kind, file);
        // The limit is shorter than the usual one because a refusal needs no playing time. A
        // program that simply read a pipe or an endless device would still be reading when it ran
        // out.
        var r = runner.Run(TimeSpan.FromSeconds(30), screen: false, "--replay", file);
        Assert.False(r.TimedOut, "the program waited on the file");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot play " + file, r.Stderr);
    }

    [Fact]
    public void An_unknown_option_is_named_and_exits_2()
    {
        using var runner = new DesktopRunner();
        var r = runner.Run(Timeout, screen: false, "--fullscreen");
        // Code 2 marks a command line that was not understood, as against 1 for a run that could
        // not go ahead.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("'--fullscreen'", r.Stderr);
        // This option was not on the command line, so finding it shows that the options are listed
        // along with the error.
        Assert.Contains("--data-dir", r.Stderr);
    }
}

/// <summary>
/// Options.Parse reports through its out parameter: null when the line is good, otherwise the text
/// for the player. It also returns an options object when there is an error, and tests here read
/// from it.
/// </summary>
public class DesktopOptionsTests
{
    /// <summary>
    /// The first value of a row says what is wrong with it and is shown when the line is accepted.
    /// The NaN and Infinity rows matter because double parsing takes them as numbers, and a check
    /// such as "less than zero" is false for NaN and lets it through.
    /// </summary>
    [Theory]
    [InlineData("the size needs two numbers", "--size", "540")]
    [InlineData("a zero size", "--size", "0x960")]
    [InlineData("a negative time", "--screenshot", "a.png", "--after", "-1")]
    [InlineData("a time that is no number", "--screenshot", "a.png", "--after", "soon")]
    [InlineData("--after alone", "--after", "3")]
    [InlineData("a shot without a file", "--shot", "3:")]
    [InlineData("a shot without a time", "--shot", "a.png")]
    [InlineData("an option without its value", "--data-dir")]
    [InlineData("a tap count that is no whole number", "--autoplay", "--autoplay-taps", "2.5")]
    [InlineData("a negative tap count", "--autoplay", "--autoplay-taps", "-1")]
    [InlineData("a tap count without the bot", "--autoplay-taps", "8")]
    [InlineData("a pause without the bot", "--autoplay-pause", "3")]
    [InlineData("a pause time that is no number", "--autoplay", "--autoplay-pause", "later")]
    [InlineData("a shot at no number of seconds", "--shot", "NaN:a.png")]
    [InlineData("a shot that never comes", "--shot", "Infinity:a.png")]
    [InlineData("a screenshot that never comes", "--screenshot", "a.png", "--after", "∞")]
    [InlineData("a screenshot at no time", "--screenshot", "a.png", "--after", "NaN")]
    [InlineData("a pause at no time", "--autoplay", "--autoplay-pause", "NaN")]
    [InlineData("a pause that never comes", "--autoplay", "--autoplay-pause", "-Infinity")]
    [InlineData("a window larger than any screen", "--size", "16384x99999")]
    [InlineData("a window too small to show anything", "--size", "10x10")]
    [InlineData("a size given twice", "--size", "600x900", "--size", "700x900")]
    [InlineData("a word that is no option", "play")]
    [InlineData("a frame rate that is no whole number", "--fps", "59.9")]
    [InlineData("a negative frame rate", "--fps", "-30")]
    [InlineData("a frame rate past the limit", "--fps", "100000")]
    [InlineData("vertical sync off with a value", "--no-vsync", "yes")]
    [InlineData("a resize without its size", "--resize", "3")]
    [InlineData("a resize at no time", "--resize", "NaN:800x600")]
    [InlineData("a resize to a window too small", "--resize", "2:10x10")]
    public void Wrong_values_are_refused(string why, params string[] args)
    {
        // Just the presence of an error counts here; the exact wording is checked in the next
        // test.
        Options.Parse(args, out var error);
        Assert.True(error != null, why);
    }

    /// <summary>
    /// Mistakes are gathered, not stopped at the first: an unknown option is told before a bad
    /// value, and bad values come in a fixed order, --size before --after even when typed the other
    /// way round. A word after an option that wants a value is taken as that value, so "--fps
    /// --mute" complains about the value "--mute". After a bare "--" nothing counts as an option.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--fullscreen'.", "--fullscreen")]
    [InlineData("Unrecognized command or argument '--bogus'.\n--size wants WIDTHxHEIGHT, such as 540x960, not \"540\"", "--size", "540", "--bogus")]
    [InlineData("Unrecognized command or argument '--mute'.", "--", "--mute")]
    [InlineData("Unrecognized command or argument 'true'.", "--mute=true")]
    [InlineData("Required argument missing for option: '--size'.", "--size")]
    [InlineData("Required argument missing for option: '--data-dir'.", "--data-dir=")]
    [InlineData("Required argument missing for option: '--shot'.", "--shot", "1:a.png", "--shot")]
    [InlineData("Option '--size' expects a single argument but 2 were provided.", "--size=600x900", "--size", "700x900")]
    [InlineData("--fps wants a whole number of frames a second from 0 to 500, not \"--mute\"", "--fps", "--mute")]
    [InlineData("--size wants WIDTHxHEIGHT, such as 540x960, not \"540\"\n--after wants a number of seconds, not \"soon\"", "--after", "soon", "--size", "540")]
    [InlineData("--shot wants SECONDS:FILE, such as 3:play.png, not \"2\"", "--shot", "1:a.png", "--shot", "2")]
    [InlineData("--version option cannot be combined with other arguments.", "--mute", "--version")]
    [InlineData("--version option cannot be combined with other arguments.", "-h", "--version")]
    public void A_wrong_command_line_is_told_in_the_words_the_player_knows(string expected, params string[] args)
    {
        var o = Options.Parse(args, out var error);
        // The rows are written with \n, while the program joins its lines with the system's own
        // line ending.
        Assert.Equal(expected.Replace("\n", Environment.NewLine), error);
        Assert.False(o.Help);
    }

    /// <summary>
    /// Each row sets the size to 600x900, so the shared checks hold for all of them. In
    /// "--shot:2:b.png" the first colon joins the value to its option and the second parts the
    /// seconds from the file. --mute may be repeated, unlike --size.
    /// </summary>
    [Theory]
    [InlineData("--size=600x900")]
    [InlineData("--size:600x900")]
    [InlineData("--data-dir", "--mute", "--size", "600x900")] // a folder may be called anything
    [InlineData("--shot=1:a.png", "--size", "600x900", "--shot:2:b.png", "--mute", "--mute")]
    public void A_value_follows_its_option_or_is_joined_to_it(params string[] args)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((600, 900), (o.Width, o.Height));
        Assert.True(o.SizeGiven);
        // The rows differ in their other options, so the first argument picks the extra check.
        if (args[0] == "--data-dir") Assert.Equal("--mute", o.DataDir);
        if (args[0] == "--shot=1:a.png") Assert.Equal(new[] { new Shot(1, "a.png"), new Shot(2, "b.png") }, o.Shots);
    }

    /// <summary>
    /// Help clears the errors of the rest of the line. With --version the order counts: "--version
    /// --help" gives help, while "-h --version" is refused in the test of wrong command lines.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("/?")]
    [InlineData("--size", "540", "--bogus", "--help")] // help is what was asked for, even past a mistake
    [InlineData("--version", "--help")]
    public void Help_lists_every_option_with_its_value_and_words(params string[] args)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.True(o.Help);
        Assert.Equal(Options.Usage, o.Info);
        var lines = o.Info.Split(Environment.NewLine);
        Assert.Equal("Description:", lines[0]);
        // Lines are found by position, so a line added to the description above the usage line
        // moves this index.
        Assert.Equal("  BeatStack.Desktop [options]", lines[4]);
        // one column of names, the words beside them
        var rows = lines.SkipWhile(l => l != "Options:").Skip(1).TakeWhile(l => l.Length > 0).ToList();
        // Rows are compared with their padding. The words start after 30 characters: 2 spaces, the
        // 26 of "--autoplay-pause <SECONDS>" and 2 more, so a wider column changes every row.
        Assert.Contains("  --size <WxH>                window size in pixels (default 540x960)", rows);
        Assert.Contains("  --mute                      play without sound", rows);
        Assert.Contains("  --autoplay-pause <SECONDS>  the bot pauses its game that long after it started, resumes 2 s later", rows);
        Assert.Equal("  -?, -h, --help              Show help and usage information", rows[^2]);
        Assert.Equal("  --version                   Show version information", rows[^1]);
    }

    [Fact]
    public void The_version_is_the_builds_own()
    {
        var o = Options.Parse(new[] { "--version" }, out var error);
        Assert.Null(error);
        // Help is set for the version too: it means that Info holds text to show instead of a game
        // to play.
        Assert.True(o.Help);
        // Single throws if the attribute is missing or there twice, so the comparison cannot pass
        // on an empty version.
        var version = typeof(Options).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        Assert.Equal(version + Environment.NewLine, o.Info);
    }

    [Theory]
    [InlineData(new string[0], 60, false)]
    [InlineData(new[] { "--fps", "144" }, 144, false)]
    [InlineData(new[] { "--fps", "0", "--no-vsync" }, 0, false)]
    [InlineData(new[] { "--vsync" }, 60, true)]
    public void Frames_are_paced_by_the_clock_at_60_a_second_unless_told(string[] args, int fps, bool vsync)
    {
        // A rate of 0 is a valid value, not an error, and --vsync leaves the rate at its default
        // of 60.
        var o = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(fps, o.Fps);
        Assert.Equal(vsync, o.Vsync);
    }

    [Fact]
    public void Shots_are_taken_in_time_order_and_a_screenshot_waits_two_seconds_unless_told()
    {
        // The three shots are given as 5, the default 2, and 0.5 seconds, so neither the typed
        // order nor its reverse is sorted. The capital X in the size must be read like a small
        // one.
        var o = Options.Parse(new[] { "--shot", "5:c.png", "--screenshot", "b.png", "--shot", "0.5:a.png", "--size", "600X900" }, out var error);
        Assert.Null(error);
        // --screenshot ends up in the same list as --shot. The comparison relies on two Shots with
        // equal time and file being equal.
        Assert.Equal(new[] { new Shot(0.5, "a.png"), new Shot(2, "b.png"), new Shot(5, "c.png") }, o.Shots);
        Assert.Equal((600, 900), (o.Width, o.Height));

        o = Options.Parse(new[] { "--screenshot", "x.png", "--after", "0.25" }, out error);
        Assert.Null(error);
        Assert.Equal(new[] { new Shot(0.25, "x.png") }, o.Shots);
    }

    /// <summary>
    /// The expected points follow from scale = min(w / 720, h / 1280), x = (px - w / 2) / scale and
    /// y = (h / 2 - py) / scale. For 800 × 600 and (231.25, 0) that is (231.25 - 400) / 0.46875 =
    /// -360 and 300 / 0.46875 = 640. For 720 × 1480 the scale is 1 and the bars are 100 high, so
    /// (0, 100) is the top left corner.
    /// </summary>
    [Theory]
    // window, point in the window -> canvas point (pixels from the centre, y up)
    [InlineData(540, 960, 0, 0, -360, 640)]         // exact fit: top left corner
    [InlineData(540, 960, 270, 480, 0, 0)]          // centre
    [InlineData(540, 960, 540, 960, 360, -640)]     // bottom right
    [InlineData(800, 600, 231.25f, 0, -360, 640)]   // wide window: bars left and right
    [InlineData(800, 600, 400, 300, 0, 0)]
    [InlineData(720, 1480, 0, 100, -360, 640)]      // tall window: bars above and below
    [InlineData(720, 1480, 720, 1380, 360, -640)]
    public void Window_points_map_to_canvas_points_through_the_letterbox(float w, float h, float x, float y, float cx, float cy)
    {
        var c = Renderer.WindowToCanvas(new Vector2(x, y), w, h, 720, 1280);
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
    }
}
