using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BeatStack.Desktop;

/// <summary>
/// Paces the frames on the high-resolution clock instead of the window library's wait (or the
/// display's vertical sync, which blocks the thread in the buffer swap): between frames it sleeps
/// up to a millisecond at a time and reads the window's input after every sleep, so a press is
/// seen within about a millisecond of its moment. The last fraction of a millisecond before the
/// deadline is waited without sleeping, as the library's own wait does, so frames keep their rate.
/// </summary>
sealed class FramePacer
{
    readonly long period;
    long deadline;
    static readonly long SpinMargin = Stopwatch.Frequency * 3 / 10000; // 0.3 ms
    static readonly long PollEvery = Stopwatch.Frequency / 1000;

    /// <param name="fps">frames a second; 0 for no limit (no wait: input is read once a frame)</param>
    public FramePacer(int fps) { period = fps > 0 ? Stopwatch.Frequency / fps : 0; }

    /// <summary>Waits for the next frame's deadline, calling <paramref name="poll"/> after every
    /// read of the window's events.</summary>
    public void Wait(Action poll)
    {
        if (period == 0) return;
        long now = Stopwatch.GetTimestamp();
        long next = deadline + period;
        if (now >= next)
        {
            // a frame that ran past its deadline goes at once: by less than a frame, the next
            // one makes up for it, so the frames keep their rate; by more, the count starts
            // afresh rather than rushing the frames after it
            deadline = now - next < period ? next : now;
            return;
        }
        deadline = next;
        long lastPoll = now;
        while (true)
        {
            now = Stopwatch.GetTimestamp();
            long left = deadline - now;
            if (left <= 0) break;
            if (left > SpinMargin) Sleep(Math.Min(PollEvery - (now - lastPoll), left - SpinMargin));
            else if (now - lastPoll < PollEvery) { Thread.SpinWait(32); continue; }
            now = Stopwatch.GetTimestamp();
            if (now - lastPoll < PollEvery && deadline - now > 0) continue;
            Raylib_cs.Raylib.PollInputEvents();
            lastPoll = Stopwatch.GetTimestamp();
            poll();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);

    static bool fineSleep = OperatingSystem.IsLinux();

    /// <summary>Sleeps about that many stopwatch ticks: to a few tens of microseconds where the
    /// system sleeps that finely, else a millisecond.</summary>
    static void Sleep(long ticks)
    {
        if (ticks <= 0) return;
        if (fineSleep)
        {
            try
            {
                long ns = ticks * 1_000_000_000 / Stopwatch.Frequency;
                var t = new TimeSpec { sec = ns / 1_000_000_000, nsec = ns % 1_000_000_000 };
                NanoSleep(ref t, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { fineSleep = false; }
        }
        Thread.Sleep(1);
    }
}
