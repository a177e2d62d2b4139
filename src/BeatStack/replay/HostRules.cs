using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// What the desktop host can produce, so that the board can refuse a record no player at the
/// desktop could have made: the host paces its frames to at most <see cref="MaxFps"/>, and it reads
/// each key, the pointer and a game pad about once a millisecond, a press being a change from up to
/// down. A key that pressed a button is still down until the host reads it let go, so a frame, and
/// two frames in a row, hold no more presses of one button than its inputs make in that time.
/// </summary>
public sealed class HostRules
{
    /// <summary>The desktop's ceiling on frames a second; its `--fps 0` runs no faster either.</summary>
    public const int MaxFps = 500;

    /// <summary>Frames a second a record may reach in any second of its play: a host that paces its
    /// frames misses now and then and makes up for it with a short one, so a little room is left.</summary>
    public double FramesPerSecond { get; init; } = MaxFps * 1.1 + 5;

    /// <summary>Lanes a record may find queued from earlier games: a game's phrase book queues at
    /// most a phrase of them, so more would let a record bring notes of its own choosing.</summary>
    public int MaxQueuedLanes { get; init; } = 32;

    public static readonly HostRules Desktop = new();

    /// <summary>Between frames the desktop reads its input about every millisecond, so an input is
    /// seen down and then up again, and can press once more, every two of those reads.</summary>
    public const double PressGap = 0.002;

    /// <summary>Presses that inputs make in a stretch of time: each once, and once more for every
    /// press gap the stretch holds.</summary>
    static int Allowed(int inputs, double seconds) => inputs * (1 + (int)Math.Min(1e6, Math.Floor(seconds / PressGap)));

    /// <summary>How many of the host's inputs press a button: each key it lists (Enter also from the
    /// keypad), the pointer, and a game pad.</summary>
    public static int Sources(Button b)
    {
        int n = 2;
        foreach (var k in b.keys) n += k == Key.Enter ? 2 : 1;
        return n;
    }

    /// <summary>Why the desktop could not have made the record, or null when it could.</summary>
    /// <param name="sources">for each of the record's buttons, the inputs that press it</param>
    public string Check(GameRecord r, IReadOnlyList<int> sources)
    {
        if (r.queuedLanes.Length > MaxQueuedLanes)
            return $"the record starts with {r.queuedLanes.Length} lanes queued; a game leaves at most {MaxQueuedLanes}";

        // frames in any second of play, by the host's own clock
        double windowStart = 0, t = 0;
        int from = 0, limit = (int)Math.Floor(FramesPerSecond);
        var frames = r.frames;
        for (int i = 0; i < frames.Length; i++)
        {
            t += frames[i];
            while (t - windowStart > 1.0) windowStart += frames[from++];
            if (i - from + 1 > limit)
                return string.Create(CultureInfo.InvariantCulture,
                    $"the record runs {i - from + 1} frames in one second at frame {i}; the desktop runs at most {MaxFps}");
        }

        // presses of each button in a frame and in two frames in a row: each input presses once,
        // and again only after the host has read it let go
        var counts = r.pressCounts;
        var previous = new int[r.buttons.Length];
        var current = new int[r.buttons.Length];
        int at = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            Array.Clear(current);
            for (int k = 0; k < counts[i]; k++) current[r.presses[at++]]++;
            for (int b = 0; b < current.Length; b++)
            {
                if (current[b] == 0) continue;
                int one = Allowed(sources[b], frames[i]);
                if (current[b] > one)
                    return $"frame {i} of the record presses \"{r.buttons[b]}\" {current[b]} times; the desktop's {sources[b]} inputs that press it make at most {one} in it";
                int two = i == 0 ? one : Allowed(sources[b], frames[i - 1] + frames[i]);
                if (current[b] + previous[b] > two)
                    return $"frames {i - 1} and {i} of the record press \"{r.buttons[b]}\" {previous[b] + current[b]} times; its {sources[b]} inputs each press it once until they are let go, {two} times in all";
            }
            (previous, current) = (current, previous);
        }
        return null;
    }
}
