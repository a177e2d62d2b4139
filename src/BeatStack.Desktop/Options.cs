using System.Globalization;

namespace BeatStack.Desktop;

/// <summary>One screenshot to take: a PNG of the window once that much real time has passed.</summary>
public readonly record struct Shot(double Seconds, string File);

/// <summary>The command line of the desktop program.</summary>
public sealed class Options
{
    public string DataDir;
    public int Width = 540;
    public int Height = 960;
    public bool Mute;
    public bool AutoPlay;
    /// <summary>The bot stops tapping after this many taps (and starts one game only).</summary>
    public int? AutoPlayTaps;
    /// <summary>The bot pauses its game this many seconds after it started, and resumes 2 s later.</summary>
    public double? AutoPlayPause;
    public bool SampleRanking;
    public bool Help;
    public readonly List<Shot> Shots = new();

    public const string Usage =
        "Usage: BeatStack.Desktop [options]\n" +
        "  --help                  show these options and exit\n" +
        "  --data-dir DIR          folder for saves and the log (default: the user's data folder)\n" +
        "  --size WxH              window size in pixels (default 540x960)\n" +
        "  --mute                  play without sound\n" +
        "  --screenshot FILE       write a PNG of the window, then quit (time given by --after)\n" +
        "  --after SECONDS         when --screenshot is taken (default 2)\n" +
        "  --shot SECONDS:FILE     a PNG of the window at that time; repeatable, quits after the last\n" +
        "  --autoplay              a bot starts games and taps the notes as they reach the centre\n" +
        "  --autoplay-taps N       the bot stops tapping after N taps: one game, ending with a miss\n" +
        "  --autoplay-pause SECONDS  the bot pauses its game that long after it started, resumes 2 s later\n" +
        "  --sample-ranking        fill the ranking with sample players and open the ranking panel\n";

    /// <summary>Reads the arguments; a wrong one gives a message in <paramref name="error"/>.</summary>
    public static Options Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new Options();
        error = null;
        string screenshot = null;
        double? after = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--help": case "-h": o.Help = true; break;
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--mute": o.Mute = true; break;
                    case "--autoplay": o.AutoPlay = true; break;
                    case "--autoplay-taps":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                            throw new FormatException($"--autoplay-taps wants a whole number of taps, not \"{v}\"");
                        o.AutoPlayTaps = n;
                        break;
                    }
                    case "--autoplay-pause": o.AutoPlayPause = Seconds(Value(), "--autoplay-pause"); break;
                    case "--sample-ranking": o.SampleRanking = true; break;
                    case "--size":
                    {
                        var v = Value();
                        var parts = v.ToLowerInvariant().Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height)
                            || o.Width < 1 || o.Height < 1 || o.Width > 16384 || o.Height > 16384)
                            throw new FormatException($"--size wants WIDTHxHEIGHT, such as 540x960, not \"{v}\"");
                        break;
                    }
                    case "--screenshot": screenshot = Value(); break;
                    case "--after": after = Seconds(Value(), "--after"); break;
                    case "--shot":
                    {
                        var v = Value();
                        int colon = v.IndexOf(':');
                        if (colon <= 0 || colon == v.Length - 1)
                            throw new FormatException($"--shot wants SECONDS:FILE, such as 3:play.png, not \"{v}\"");
                        o.Shots.Add(new Shot(Seconds(v[..colon], "--shot"), v[(colon + 1)..]));
                        break;
                    }
                    default:
                        throw new FormatException($"unknown option \"{a}\"");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return o;
            }
        }
        if (after != null && screenshot == null)
        {
            error = "--after goes with --screenshot FILE";
            return o;
        }
        if ((o.AutoPlayTaps != null || o.AutoPlayPause != null) && !o.AutoPlay)
        {
            error = (o.AutoPlayTaps != null ? "--autoplay-taps" : "--autoplay-pause") + " goes with --autoplay";
            return o;
        }
        if (screenshot != null) o.Shots.Add(new Shot(after ?? 2, screenshot));
        o.Shots.Sort((x, y) => x.Seconds.CompareTo(y.Seconds));
        return o;
    }

    static double Seconds(string v, string option)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s))
            throw new FormatException($"{option} wants a number of seconds, not \"{v}\"");
        return s;
    }
}
