namespace BeatStack.Desktop;

/// <summary>
/// The timing offset's calibration: a click on every beat (four to count in, then sixteen),
/// the player taps along to what they hear, and the median of how late the taps came is taken
/// off the offset in use. The clicks sound through the music's offset, as the music does, so
/// whatever offset the calibration starts from, taps on the heard beat propose the same offset.
/// Time is the host's frame clock, in seconds since the calibration began.
/// </summary>
public sealed class OffsetCalibration
{
    public const int CountIn = 4, Beats = 16;
    /// <summary>Fewer taps than this propose nothing.</summary>
    public const int MinTaps = 8;
    /// <summary>The first click comes this long after the start, so the player is ready.</summary>
    public const double FirstClick = 1.0;

    public readonly double beat;
    public readonly int startOffsetMs;
    readonly List<double> late = new();
    readonly bool[] tapped = new bool[Beats];
    double now;
    int nextClick;

    public OffsetCalibration(double beatSeconds, int startOffsetMs)
    {
        if (!(beatSeconds > 0) || !double.IsFinite(beatSeconds)) throw new ArgumentOutOfRangeException(nameof(beatSeconds));
        beat = beatSeconds;
        this.startOffsetMs = startOffsetMs;
    }

    public double Now => now;

    /// <summary>When click <paramref name="i"/> is due (0 to 3 count in, 4 to 19 the beats to tap).</summary>
    public double ClickTime(int i) => FirstClick + i * beat;

    public int Clicks => CountIn + Beats;

    /// <summary>Clicks heard so far, counting in included.</summary>
    public int ClicksDue => nextClick;

    public int Taps => late.Count;

    /// <summary>The last beat has passed by a beat: nothing more to tap.</summary>
    public bool Finished => now > ClickTime(Clicks - 1) + beat;

    /// <summary>Moves the clock on; gives how long ago, in seconds, each click now due was due
    /// (the host starts it that far in), one call per click.</summary>
    public bool NextClick(double time, out double lateBy)
    {
        now = Math.Max(now, time);
        lateBy = 0;
        if (nextClick >= Clicks || now < ClickTime(nextClick)) return false;
        lateBy = now - ClickTime(nextClick);
        nextClick++;
        return true;
    }

    /// <summary>A tap at <paramref name="time"/>: counted for the nearest of the sixteen beats
    /// within half a beat of it, once per beat.</summary>
    public void Tap(double time)
    {
        now = Math.Max(now, time);
        int k = (int)Math.Round((time - ClickTime(CountIn)) / beat);
        if (k < 0 || k >= Beats || tapped[k]) return;
        double d = time - ClickTime(CountIn + k);
        if (Math.Abs(d) >= beat / 2) return;
        tapped[k] = true;
        late.Add(d);
    }

    /// <summary>How late the taps came, as the median, in milliseconds; null with too few taps.</summary>
    public double? MedianLateMs => late.Count < MinTaps ? null : Median(late) * 1000;

    /// <summary>The offset that puts the heard beat on the taps: the one in use less the taps'
    /// median lateness. Null with too few taps.</summary>
    public int? ProposedMs => MedianLateMs is double m
        ? (int)Math.Clamp(Math.Round(startOffsetMs - m), -HostPreferences.MaxOffsetMs, HostPreferences.MaxOffsetMs)
        : null;

    static double Median(List<double> values)
    {
        var s = values.ToArray();
        Array.Sort(s);
        int n = s.Length;
        return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }
}
