using System.Globalization;

namespace BeatStack.Desktop;

/// <summary>One screenshot to take: a PNG of the window once that much real time has passed.</summary>
public sealed record Shot(double Seconds, string File);

/// <summary>A key of the game pressed at a time of the run (a demo and test aid).</summary>
public sealed record Press(double Seconds, BeatStack.Platform.Key Key);

/// <summary>The window given a size at a time of the run (a look at how smooth a resize is).</summary>
public sealed record WindowResize(double Seconds, int Width, int Height);

// The values read from the command line are classes, not structs or tuples: the runtime's
// compiled-ahead lists and closures serve classes, while one over a struct of the game's is
// compiled at the start.

/// <summary>The command line of the desktop program.</summary>
/// <remarks>Every option is declared once, in <see cref="Declare"/>, together with what it sets
/// here; a check that spans several options goes in <see cref="Check"/>.</remarks>
public sealed class Options
{
    public string DataDir;
    public int Width = 540;
    public int Height = 960;
    /// <summary>--size was given: it wins over the size the window had last time.</summary>
    public bool SizeGiven;
    public bool Mute;
    public bool AutoPlay;
    /// <summary>The bot stops tapping after this many taps (and starts one game only).</summary>
    public int? AutoPlayTaps;
    /// <summary>The bot pauses its game this many seconds after it started, and resumes 2 s later.</summary>
    public double? AutoPlayPause;
    public bool SampleRanking;
    /// <summary>A recorded game to watch instead of playing.</summary>
    public string Replay;
    /// <summary>The backend's address: a board server's http(s) URL, or "embedded"; null for the default.</summary>
    public string Backend;
    /// <summary>A monetisation screen to open at the start (<see cref="PanelDemo.Names"/>).</summary>
    public string OpenPanel;
    /// <summary>Signs in with this name through the dialog, as a player would (a demo aid).</summary>
    public string SignInName;
    /// <summary>After the sign-in, the ranking button is pressed.</summary>
    public bool OpenRanking;
    /// <summary>Every log line on standard error too, not only the errors.</summary>
    public bool Verbose;
    /// <summary>Frames a second to aim for; 0 for no limit. With vertical sync the display's
    /// refresh caps it too.</summary>
    public int Fps = 60;
    /// <summary>Do not wait for the display's vertical sync.</summary>
    public bool Vsync;
    /// <summary>The play runs by frames: every frame is <see cref="FrameStep"/> of play, and shot
    /// times count frames, so a shot shows the same moment however busy the machine is.</summary>
    public bool FrameClock;
    /// <summary>Seconds of play a frame makes under <see cref="FrameClock"/>: one frame at the aimed rate.</summary>
    public double FrameStep => 1.0 / (Fps > 0 ? Fps : 60);
    public readonly List<Shot> Shots = new();
    public readonly List<Press> Presses = new();
    /// <summary>A storage folder to paint the banner pictures into, instead of playing.</summary>
    public string PaintBanners;
    /// <summary>The window is given this size once that much real time has passed (a resize
    /// while playing, for a look at how smooth it is).</summary>
    public WindowResize ResizeAt;
    /// <summary>Seconds a large picture goes undrawn before it is packed away; 0: never.</summary>
    public double PackAfter = PictureCache.DefaultPackAfter;

    /// <summary>Help or the version was asked for: print <see cref="Info"/> and exit.</summary>
    public bool Help;
    public string Info;

    // --screenshot and --after, folded into Shots once everything is read
    string screenshot;
    double? after;

    public const int MinWidth = 90, MinHeight = 160, MaxSide = 16384;

    static void Declare(Declarations d)
    {
        d.Value<string>("--data-dir", "DIR", "folder for saves and the log (default: the user's data folder)",
            Text, (o, v) => o.DataDir = v);
        d.Value<WindowSize>("--size", "WxH", "window size in pixels (default 540x960)",
            Size, (o, v) => { (o.Width, o.Height) = (v.Width, v.Height); o.SizeGiven = true; });
        d.Flag("--mute", "play without sound", o => o.Mute = true);
        d.Flag("--verbose", "every log line on standard error too (the log file always has them all)", o => o.Verbose = true);
        d.Value<string>("--screenshot", "FILE", "write a PNG of the window, then quit (time given by --after)",
            Text, (o, v) => o.screenshot = v);
        d.Value<double>("--after", "SECONDS", "when --screenshot is taken (default 2)",
            Seconds, (o, v) => o.after = v);
        d.Many<Shot>("--shot", "SECONDS:FILE", "a PNG of the window at that time; repeatable, quits after the last",
            ShotValue, (o, v) => o.Shots.Add(v));
        d.Value<WindowResize>("--resize", "SECONDS:WxH", "give the window that size at that time, as dragging its edge would",
            ResizeValue, (o, v) => o.ResizeAt = v);
        d.Many<Press>("--press", "SECONDS:KEY", "press a key of the game at that time, on the clock of --shot (Escape, Enter, Up, Down, Left, Right, Space, ...); repeatable",
            PressValue, (o, v) => o.Presses.Add(v));
        d.Flag("--autoplay", "a bot starts games and taps the notes as they reach the centre", o => o.AutoPlay = true);
        d.Value<int>("--autoplay-taps", "N", "the bot stops tapping after N taps: one game, ending with a miss",
            Count, (o, v) => o.AutoPlayTaps = v);
        d.Value<double>("--autoplay-pause", "SECONDS", "the bot pauses its game that long after it started, resumes 2 s later",
            Seconds, (o, v) => o.AutoPlayPause = v);
        d.Value<string>("--backend", "URL", "play on a shared board: its server's address, such as http://127.0.0.1:8080/ (default: embedded, or the BEATSTACK_BACKEND setting)",
            Text, (o, v) => o.Backend = v);
        d.Flag("--sample-ranking", "fill the ranking with sample players and open the ranking panel", o => o.SampleRanking = true);
        d.Value<string>("--paint-banners", "DIR", "paint the banner pictures into a storage folder (DIR/image/…), keeping those already there, and quit",
            Text, (o, v) => o.PaintBanners = v);
        d.Value<string>("--replay", "FILE", "watch a recorded game (the best one is best.replay in the data folder); Space pauses, Escape quits",
            Text, (o, v) => o.Replay = v);
        d.Value<string>("--open", "PANEL", "open a screen at the start: " + string.Join(", ", PanelDemo.Names),
            Panel, (o, v) => o.OpenPanel = v);
        d.Value<int>("--fps", "N", $"frames a second to aim for, up to {MaxFps} (default 60; 0 for no limit of its own, up to {MaxFps})",
            FrameRate, (o, v) => o.Fps = v);
        d.Flag("--vsync", "follow the display's vertical sync instead of pacing the frames by the clock (input is then read once a frame)", o => o.Vsync = true);
        d.Flag("--no-vsync", "do not wait for the display's vertical sync (the default)", o => o.Vsync = false);
        d.Flag("--frame-clock", "every frame is one frame of play at the --fps rate, however long it took, and shot times count frames (pictures of the same moment on a busy machine)",
            o => o.FrameClock = true);
        d.Value<string>("--sign-in", "NAME", "sign in with NAME through the sign-in dialog, as a player would",
            Text, (o, v) => o.SignInName = v);
        d.Flag("--open-ranking", "after --sign-in, press the ranking button", o => o.OpenRanking = true);
        d.Value<double>("--pack-after", "SECONDS", $"a large picture not drawn that long (a panel not open) is kept packed in memory, not as a texture, until it is drawn again (default {PictureCache.DefaultPackAfter:0}, during a game {PictureCache.PackInPlayAfter:0} at most; 0: never)",
            Seconds, (o, v) => o.PackAfter = v);
    }

    /// <summary>The board's judges refuse records of faster play than this host makes.</summary>
    public const int MaxFps = HostRules.MaxFps;

    static bool FrameRate(string option, string text, out int value, out string error)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= MaxFps)
        {
            error = null;
            return true;
        }
        error = $"{option} wants a whole number of frames a second from 0 to {MaxFps}, not \"{text}\"";
        return false;
    }

    /// <summary>What the options mean together; null when they agree.</summary>
    string Check()
    {
        if (after != null && screenshot == null) return "--after goes with --screenshot FILE";
        if (AutoPlayTaps != null && !AutoPlay) return "--autoplay-taps goes with --autoplay";
        if (AutoPlayPause != null && !AutoPlay) return "--autoplay-pause goes with --autoplay";
        if (Replay != null && AutoPlay) return "--replay shows a recorded game; it does not go with --autoplay";
        if (OpenRanking && SignInName == null) return "--open-ranking goes with --sign-in NAME";
        return null;
    }

    void Finish()
    {
        if (screenshot != null) Shots.Add(new Shot(after ?? 2, screenshot));
        Shots.Sort((x, y) => x.Seconds.CompareTo(y.Seconds));
        Presses.Sort((x, y) => x.Seconds.CompareTo(y.Seconds));
    }

    // ---- value readers: a value, or an error message that names the option ----

    /// <summary>Reads one value of an option; false with a message when it is wrong.</summary>
    public delegate bool Reader<T>(string option, string text, out T value, out string error);

    static bool Text(string option, string text, out string value, out string error)
    {
        value = text;
        error = text.Length == 0 ? $"{option} wants a value, not an empty text" : null;
        return error == null;
    }

    static bool Panel(string option, string text, out string value, out string error)
    {
        value = text;
        error = PanelDemo.Names.Contains(text) ? null : $"{option} wants one of {string.Join(", ", PanelDemo.Names)}, not \"{text}\"";
        return error == null;
    }

    static bool Seconds(string option, string text, out double value, out string error)
    {
        // "NaN" and "Infinity" parse as numbers, but no clock ever reaches them
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value) && value >= 0)
        {
            error = null;
            return true;
        }
        error = $"{option} wants a number of seconds, not \"{text}\"";
        return false;
    }

    static bool Count(string option, string text, out int value, out string error)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
        {
            error = null;
            return true;
        }
        error = $"{option} wants a whole number, not \"{text}\"";
        return false;
    }

    sealed record WindowSize(int Width, int Height);

    static bool Size(string option, string text, out WindowSize value, out string error)
    {
        value = default;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            error = $"{option} wants WIDTHxHEIGHT, such as 540x960, not \"{text}\"";
            return false;
        }
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
        {
            error = $"{option} wants a width of {MinWidth} to {MaxSide} and a height of {MinHeight} to {MaxSide} pixels, not \"{text}\"";
            return false;
        }
        value = new WindowSize(w, h);
        error = null;
        return true;
    }

    static bool ResizeValue(string option, string text, out WindowResize value, out string error)
    {
        value = default;
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = $"{option} wants SECONDS:WxH, such as 5:1080x1920, not \"{text}\"";
            return false;
        }
        if (!Seconds(option, text[..colon], out double s, out error)) return false;
        if (!Size(option, text[(colon + 1)..], out var size, out error)) return false;
        value = new WindowResize(s, size.Width, size.Height);
        return true;
    }

    static bool ShotValue(string option, string text, out Shot value, out string error)
    {
        value = default;
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = $"{option} wants SECONDS:FILE, such as 3:play.png, not \"{text}\"";
            return false;
        }
        if (!Seconds(option, text[..colon], out double s, out error)) return false;
        value = new Shot(s, text[(colon + 1)..]);
        return true;
    }

    static bool PressValue(string option, string text, out Press value, out string error)
    {
        value = default;
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1
            || !Enum.TryParse<BeatStack.Platform.Key>(text[(colon + 1)..], ignoreCase: true, out var key) || key == BeatStack.Platform.Key.None
            || !Enum.IsDefined(key) || int.TryParse(text[(colon + 1)..], out _))
        {
            error = $"{option} wants SECONDS:KEY, such as 3:Escape, not \"{text}\"";
            return false;
        }
        if (!Seconds(option, text[..colon], out double s, out error)) return false;
        value = new Press(s, key);
        return true;
    }

    // ---- parsing ----

    const string Description = "BeatStack: a two-lane rhythm game. Tap the notes as they reach the centre.";
    static readonly string[] HelpNames = { "-?", "-h", "--help", "/?" };
    const string VersionName = "--version";

    /// <summary>Reads the arguments; a wrong one gives a message in <paramref name="error"/>.</summary>
    /// <remarks>An option's value is the next argument, or follows its name after "=" or ":"
    /// (--size=600x900); after "--" every argument is a stray one. Help wins over everything;
    /// the version goes alone.</remarks>
    public static Options Parse(IReadOnlyList<string> args, out string error)
    {
        args ??= Array.Empty<string>();
        var d = new Declarations();
        var o = new Options();
        var stray = new List<string>();
        int helpAt = -1, versionAt = -1, others = 0;
        bool rest = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            others++;
            if (rest) { stray.Add(arg); continue; }
            if (arg == "--") { rest = true; continue; }
            string name = arg, inline = null;
            if (!d.Knows(arg))
            {
                int split = arg.IndexOfAny(new[] { '=', ':' });
                if (split <= 0 || !d.Knows(arg[..split])) { stray.Add(arg); continue; }
                (name, inline) = (arg[..split], arg[(split + 1)..]);
            }
            if (Array.IndexOf(HelpNames, name) >= 0) { if (helpAt < 0) helpAt = i; continue; }
            if (name == VersionName) { if (versionAt < 0) versionAt = i; others--; continue; }
            var option = d.Find(name);
            if (!option.TakesValue)
            {
                // a switch takes no value: one written after it is a stray argument
                if (!string.IsNullOrEmpty(inline)) stray.Add(inline);
                option.Given.Add(null);
                continue;
            }
            string value = null;
            if (inline != null) value = inline.Length > 0 ? inline : null;
            else if (i + 1 < args.Count && args[i + 1] != "--") value = args[++i];
            option.Given.Add(value ?? Missing);
        }
        if (helpAt > versionAt)
        {
            o.Help = true;
            o.Info = HelpText(d);
            error = null;
            return o;
        }
        if (versionAt >= 0)
        {
            if (others > 0)
            {
                error = "--version option cannot be combined with other arguments.";
                return o;
            }
            o.Help = true;
            o.Info = Version() + Environment.NewLine;
            error = null;
            return o;
        }
        var errors = new List<string>();
        foreach (var s in stray) errors.Add($"Unrecognized command or argument '{s}'.");
        foreach (var option in d.Options) option.Read(o, errors);
        if (errors.Count > 0)
        {
            error = string.Join(Environment.NewLine, errors);
            return o;
        }
        error = o.Check();
        if (error == null) o.Finish();
        return o;
    }

    /// <summary>Stands for an option given without its value.</summary>
    const string Missing = "\0";

    /// <summary>The help text, as --help prints it.</summary>
    public static string Usage => HelpText(new Declarations());

    static string HelpText(Declarations d)
    {
        var rows = d.Options.Select(x => (x.TakesValue ? $"{x.Name} <{x.HelpName}>" : x.Name, x.Description))
            .Append(("-?, -h, --help", "Show help and usage information"))
            .Append((VersionName, "Show version information"))
            .ToList();
        int width = rows.Max(r => r.Item1.Length);
        var text = new StringWriter();
        text.WriteLine("Description:");
        text.WriteLine("  " + Description);
        text.WriteLine();
        text.WriteLine("Usage:");
        text.WriteLine("  BeatStack.Desktop [options]");
        text.WriteLine();
        text.WriteLine("Options:");
        foreach (var (label, description) in rows) text.WriteLine($"  {label.PadRight(width)}  {description}");
        text.WriteLine();
        return text.ToString();
    }

    static string Version()
    {
        var assembly = typeof(Options).Assembly;
        return assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                   is [System.Reflection.AssemblyInformationalVersionAttribute v, ..]
            ? v.InformationalVersion
            : assembly.GetName().Version?.ToString() ?? "";
    }

    /// <summary>An option as declared: its name, its help, and how its values reach the options.</summary>
    sealed class Declared
    {
        public string Name, HelpName, Description;
        public bool TakesValue;
        /// <summary>Each time it was given: its value (<see cref="Missing"/> without one; null for a switch).</summary>
        public readonly List<string> Given = new();
        /// <summary>Checks the values given and sets them on the options; a wrong one adds its message.</summary>
        public Action<Options, List<string>> Read;
    }

    /// <summary>The options in the order they are declared (and listed in the help), by name.</summary>
    sealed class Declarations
    {
        public readonly List<Declared> Options = new();
        readonly Dictionary<string, Declared> byName = new(StringComparer.Ordinal);

        public Declarations() => Declare(this);

        public bool Knows(string name) => byName.ContainsKey(name) || name == VersionName || Array.IndexOf(HelpNames, name) >= 0;

        public Declared Find(string name) => byName[name];

        Declared Add(string name, string helpName, string description, bool takesValue)
        {
            var d = new Declared { Name = name, HelpName = helpName, Description = description, TakesValue = takesValue };
            Options.Add(d);
            byName.Add(name, d);
            return d;
        }

        public void Flag(string name, string description, Action<Options> set)
        {
            var d = Add(name, null, description, false);
            d.Read = (o, errors) => { if (d.Given.Count > 0) set(o); };
        }

        public void Value<T>(string name, string helpName, string description, Reader<T> reader, Action<Options, T> set)
        {
            var d = Add(name, helpName, description, true);
            d.Read = (o, errors) =>
            {
                if (d.Given.Count == 0) return;
                if (d.Given.Contains(Missing)) errors.Add($"Required argument missing for option: '{name}'.");
                else if (d.Given.Count > 1) errors.Add($"Option '{name}' expects a single argument but {d.Given.Count} were provided.");
                else if (reader(name, d.Given[0], out var v, out var error)) set(o, v);
                else errors.Add(error);
            };
        }

        public void Many<T>(string name, string helpName, string description, Reader<T> reader, Action<Options, T> add)
        {
            var d = Add(name, helpName, description, true);
            d.Read = (o, errors) =>
            {
                if (d.Given.Contains(Missing))
                {
                    errors.Add($"Required argument missing for option: '{name}'.");
                    return;
                }
                foreach (var text in d.Given)
                {
                    if (!reader(name, text, out var v, out var error))
                    {
                        errors.Add(error);
                        return;
                    }
                    add(o, v);
                }
            };
        }
    }
}
