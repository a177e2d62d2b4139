using System.Diagnostics;
using System.Globalization;
using System.Text;
using BeatStack.Platform;

namespace BeatStack.Desktop;

/// <summary>
/// Times the start-up in its phases, up to the first frame on screen, and the frames of the run:
/// the game's logic per frame and the frames drawn a second. The log gets one line for the first
/// frame, one when every picture and sound is ready, and one at the end; the benchmark reads them.
/// </summary>
public sealed class RunStats
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    /// <summary>Seconds from the process's start to this object: the runtime's own start-up. Read
    /// from the system once the first frame is on screen (the process's start time takes a few
    /// tens of milliseconds to look up the first time), from the moment this object was made.</summary>
    double runtime = double.NaN;
    readonly DateTime made = DateTime.UtcNow;
    readonly StringBuilder phases = new();
    double lastMark;
    double firstFrameAt = -1, picturesAt = -1, soundsAt = -1;
    bool readyLogged;

    // the logic time of each frame, kept from the start; a long run keeps its first frames only
    readonly long[] logic = new long[1 << 17];
    int logicCount;
    long frames;
    double loopStart = -1;
    readonly object gate = new();

    // the pacing: every interval between two frames on screen, and the process's processor time
    // once the start-up's painting is over (3 s into the loop), for the CPU a frame costs
    readonly float[] intervals = new float[1 << 17];
    int intervalCount;
    long lastPresented;
    // the same at each frame's start, after the wait: where the window library's own pacing stamps its frames
    readonly float[] starts = new float[1 << 17];
    int startCount;
    long lastStart;
    const double SteadyAfter = 3;
    long steadyFrom = -1;
    TimeSpan steadyCpu;
    double steadyThreadCpu;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>Processor seconds of the calling thread (the frame thread), NaN where the system has no such clock.</summary>
    static double ThreadCpu()
    {
        try { return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0 ? t.sec + t.nsec * 1e-9 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    double Runtime
    {
        get
        {
            double r = Volatile.Read(ref runtime);
            if (!double.IsNaN(r)) return r;
            try { r = Math.Max(0, (made - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { r = 0; }
            Volatile.Write(ref runtime, r);
            return r;
        }
    }

    /// <summary>Seconds since the process started.</summary>
    public double Now
    {
        get
        {
            // the clock first: looking up the start is not part of the moment
            double since = watch.Elapsed.TotalSeconds;
            return Runtime + since;
        }
    }

    /// <summary>The phase that ends now and how long it took since the last one.</summary>
    public void Mark(string phase)
    {
        double now = watch.Elapsed.TotalSeconds;
        phases.Append(CultureInfo.InvariantCulture, $", {phase} {now - lastMark:0.000} s");
        lastMark = now;
    }

    /// <summary>Steps that ran on a worker beside the window's opening: the services, the scene's
    /// building, its components' creation moments and the labels' glyphs.</summary>
    public void Beside(double services, double scene, double creation, double glyphs)
    {
        phases.Append(CultureInfo.InvariantCulture, $" (beside the window: services {services:0.000} s, scene {scene:0.000} s, creation moments {creation:0.000} s, glyphs {glyphs:0.000} s)");
    }

    public void SoundsMade()
    {
        lock (gate) soundsAt = Now;
    }

    /// <summary>The world's frame took that many stopwatch ticks.</summary>
    public void Logic(long ticks)
    {
        if (logicCount < logic.Length) logic[logicCount++] = ticks;
    }

    // the frames after a change of the window's size, for the line that says how smooth it was
    const double ResizeWatch = 2;
    int resizeFrom = -1;
    long resizeAt;
    string resizedTo;

    /// <summary>The parts of a frame, timed while a resize is watched, so its line can say where
    /// the longest frames went.</summary>
    public enum Phase { Wait, Logic, Labels, Atlas, Uploads, Draw, Present }
    static readonly string[] PhaseNames = { "wait", "logic", "labels", "atlas", "uploads", "draw", "present" };
    const int PhaseCount = 7;
    // this frame's ticks by phase, and every watched frame's, interval by interval
    readonly long[] framePhases = new long[PhaseCount];
    readonly long[] watchedPhases = new long[PhaseCount * 1024];
    long phaseMark;
    // what else the watched frames did: pixels handed to the GPU, collections run
    readonly long[] watchedPixels = new long[1024];
    readonly int[] watchedCollections = new int[1024];
    readonly long[] watchedJit = new long[1024];
    long framePixels;
    int lastCollections;
    long lastJit;

    /// <summary>The frame handed that many pixels to the GPU (pictures and atlases).</summary>
    public void Uploaded(long pixels) => framePixels += pixels;

    /// <summary>The frame's part <paramref name="phase"/> ends now (it ran since the last mark).</summary>
    public void Mark(Phase phase)
    {
        long t = Stopwatch.GetTimestamp();
        if (phaseMark != 0) framePhases[(int)phase] += t - phaseMark;
        phaseMark = t;
    }

    /// <summary>Moves ticks already counted in one part to another that ran inside it (the
    /// uploads inside the drawing).</summary>
    public void Within(Phase outer, Phase inner, long ticks)
    {
        framePhases[(int)outer] -= ticks;
        framePhases[(int)inner] += ticks;
    }

    /// <summary>The window's drawing size changed before this frame: the next seconds' frame
    /// intervals are logged, so a stall of a resize shows.</summary>
    public void Resized(int width, int height, ILog log)
    {
        ReportResize(log);
        resizeFrom = intervalCount;
        resizeAt = Stopwatch.GetTimestamp();
        resizedTo = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
    }

    void ReportResize(ILog log)
    {
        if (resizeFrom < 0) return;
        var a = intervals.AsSpan(resizeFrom, intervalCount - resizeFrom).ToArray();
        double seconds = (double)(Stopwatch.GetTimestamp() - resizeAt) / Stopwatch.Frequency;
        resizeFrom = -1;
        if (a.Length == 0) return;
        string longest = LongestFrames(a);
        Array.Sort(a);
        log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"resize to {resizedTo}: {a.Length} frames in the next {seconds:0.0} s, frame interval median {a[a.Length / 2]:0.0} ms, p99 {a[Math.Min(a.Length - 1, (int)(a.Length * 0.99))]:0.0} ms, longest {a[^1]:0.0} ms; {longest}"));
    }

    /// <summary>"the longest frames: N (ms after the resize): wait .. ms, logic .., ..." for the
    /// three longest intervals of the watch, in the order they came.</summary>
    string LongestFrames(float[] a)
    {
        int n = Math.Min(a.Length, watchedPhases.Length / PhaseCount);
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, (x, y) => a[y].CompareTo(a[x]));
        var top = order.AsSpan(0, Math.Min(3, n)).ToArray();
        Array.Sort(top);
        var sb = new StringBuilder("the longest frames:");
        foreach (int i in top)
        {
            double at = 0;
            for (int j = 0; j <= i; j++) at += a[j];
            sb.Append(CultureInfo.InvariantCulture, $" {i + 1} ({at:0} ms after, {a[i]:0.0} ms:");
            for (int p = 0; p < PhaseCount; p++)
                sb.Append(CultureInfo.InvariantCulture, $" {PhaseNames[p]} {watchedPhases[i * PhaseCount + p] * 1000.0 / Stopwatch.Frequency:0.0}");
            if (watchedPixels[i] > 0) sb.Append(CultureInfo.InvariantCulture, $"; {watchedPixels[i] / 1e6:0.00} Mpx to the GPU");
            if (watchedJit[i] > 0) sb.Append(CultureInfo.InvariantCulture, $"; {watchedJit[i]} methods compiled");
            if (watchedCollections[i] > 0) sb.Append(CultureInfo.InvariantCulture, $"; {watchedCollections[i]} collections");
            sb.Append(')');
        }
        return sb.ToString();
    }

    /// <summary>Writes what the renderer holds (textures and atlases) into the minute's memory
    /// line; false when it does not fit.</summary>
    public delegate bool DetailWriter(Span<char> into, out int written);

    /// <summary>What the renderer holds, for the minute's memory line.</summary>
    public DetailWriter MemoryDetail;
    int memoryMinutes;
    readonly char[] memoryLine = new char[1024];

    /// <summary>"memory at N min: ..." once a minute of the loop: the process's resident memory,
    /// the managed heap, and what the renderer holds on the GPU's side. Made in a buffer of its
    /// own: over a long run the line must not add to the heap it reports.</summary>
    public void LogMemory(ILog log, int minute)
    {
        // in use, garbage not yet collected included: with no collection there is no fresher figure
        var line = new LineText(memoryLine);
        line.Add("memory at ");
        line.Add(minute);
        line.Add(" min: resident ");
        line.Add(ResidentBytes() / 1048576.0, "0.0");
        line.Add(" MiB; managed heap ");
        line.Add(GC.GetTotalMemory(false) / 1048576.0, "0.0");
        line.Add(" MiB in use; ");
        var figures = line;
        line.Add(MemoryDetail);
        // a detail too long for the line leaves it out rather than the figures
        log.Write(LogLevel.Info, line.Done(out _) ? line.Text : figures.Text);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")]
    static extern unsafe int Open(byte* path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "read")]
    static extern unsafe nint Read(int fd, byte* buffer, nint count);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    static bool statm = OperatingSystem.IsLinux();

    /// <summary>The process's resident memory in bytes, as <see cref="Process.WorkingSet64"/>
    /// gives it. Where the system has /proc/self/statm it is read from there into the stack: the
    /// process object reads the stat file of every thread, about 75 KB of garbage a call.</summary>
    public static unsafe long ResidentBytes()
    {
        if (statm)
        {
            try
            {
                var path = "/proc/self/statm\0"u8;
                byte* text = stackalloc byte[256];
                int fd;
                fixed (byte* p = path) fd = Open(p, 0 /* O_RDONLY */);
                if (fd >= 0)
                {
                    nint got;
                    try { got = Read(fd, text, 255); }
                    finally { Close(fd); }
                    // "size resident shared ...", in pages
                    var fields = new ReadOnlySpan<byte>(text, (int)Math.Max(0, got));
                    int space = fields.IndexOf((byte)' ');
                    if (space > 0)
                    {
                        var rest = fields[(space + 1)..];
                        int end = rest.IndexOf((byte)' ');
                        if (end > 0 && System.Buffers.Text.Utf8Parser.TryParse(rest[..end], out long pages, out int used) && used == end)
                            return pages * Environment.SystemPageSize;
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            statm = false;
        }
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>A frame begins: the wait for its deadline is over.</summary>
    public void Started()
    {
        Mark(Phase.Wait);
        long t = Stopwatch.GetTimestamp();
        if (lastStart != 0 && frames > 0 && startCount < starts.Length)
            starts[startCount++] = (float)((t - lastStart) * 1000.0 / Stopwatch.Frequency);
        lastStart = t;
    }

    /// <summary>A frame is on screen.</summary>
    public void Presented(bool picturesComplete, ILog log)
    {
        frames++;
        long t = Stopwatch.GetTimestamp();
        if (loopStart >= 0 && watch.Elapsed.TotalSeconds - loopStart >= 60 * (memoryMinutes + 1)) LogMemory(log, ++memoryMinutes);
        if (lastPresented != 0 && intervalCount < intervals.Length)
        {
            int watched = intervalCount - resizeFrom;
            if (resizeFrom >= 0 && watched < watchedPhases.Length / PhaseCount)
            {
                Array.Copy(framePhases, 0, watchedPhases, watched * PhaseCount, PhaseCount);
                watchedPixels[watched] = framePixels;
                int collections = GC.CollectionCount(0);
                watchedCollections[watched] = collections - lastCollections;
                watchedJit[watched] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - lastJit;
            }
            intervals[intervalCount++] = (float)((t - lastPresented) * 1000.0 / Stopwatch.Frequency);
        }
        Array.Clear(framePhases);
        framePixels = 0;
        lastCollections = GC.CollectionCount(0);
        lastJit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        phaseMark = t;
        lastPresented = t;
        if (resizeFrom >= 0 && (double)(t - resizeAt) / Stopwatch.Frequency >= ResizeWatch) ReportResize(log);
        if (steadyFrom < 0 && loopStart >= 0 && watch.Elapsed.TotalSeconds - loopStart >= SteadyAfter)
        {
            steadyFrom = frames;
            steadyCpu = Process.GetCurrentProcess().TotalProcessorTime;
            steadyThreadCpu = ThreadCpu();
        }
        if (firstFrameAt < 0)
        {
            Mark("first frame");
            firstFrameAt = Now;
            loopStart = watch.Elapsed.TotalSeconds;
            log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
                $"start-up: first frame {firstFrameAt:0.000} s after the process started (runtime {Runtime:0.000} s{phases})"));
        }
        if (!picturesComplete && picturesAt >= 0) framesLacking++;
        if (picturesComplete && picturesAt < 0) picturesAt = Now;
        LogReady(log, final: false);
    }

    /// <summary>Frames drawn after the first whole one with a picture left out, still being painted.</summary>
    int framesLacking;

    void LogReady(ILog log, bool final)
    {
        if (readyLogged) return;
        double sounds;
        lock (gate) sounds = soundsAt;
        if (!final && (picturesAt < 0 || sounds < 0)) return;
        readyLogged = true;
        log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"start-up: every picture painted {When(picturesAt)}, every sound made {When(sounds)} after the process started"));
    }

    static string When(double at) => at < 0 ? "(not yet)" : string.Create(CultureInfo.InvariantCulture, $"{at:0.000} s");

    /// <summary>The line at the end of the run: frames a second, logic per frame, what the last frame drew.</summary>
    public void Finish(Renderer.DrawCounts last, ILog log)
    {
        LogReady(log, final: true);
        ReportResize(log);
        double seconds = loopStart < 0 ? 0 : watch.Elapsed.TotalSeconds - loopStart;
        var (firstMinute, after) = LogicMedians();
        log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"frames: {frames} in {seconds:0.00} s, {(seconds > 0 ? frames / seconds : 0):0.0} a second; " +
            $"logic per frame median {firstMinute:0.0} µs in the first minute{(double.IsNaN(after) ? "" : string.Create(CultureInfo.InvariantCulture, $", {after:0.0} µs after"))}; " +
            $"the last frame drew {last.quads} quads ({last.quadArea:0} pixels) and {last.glyphs} glyphs " +
            $"(size {(last.glyphs > 0 ? last.glyphSizes / last.glyphs : 0):0.0}) in {last.breaks} batches, {last.culled} out of sight"));
        log.Write(LogLevel.Info, Pacing());
        log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"frames after the first whole one that lacked a picture still being painted: {framesLacking}"));
    }

    /// <summary>"pacing: ..." the frame interval's median and 99th percentile, and the process's
    /// processor time a frame after the first seconds (sound and every thread included).</summary>
    public string Pacing()
    {
        var a = intervals.AsSpan(0, intervalCount).ToArray();
        Array.Sort(a);
        var b = starts.AsSpan(0, startCount).ToArray();
        Array.Sort(b);
        static double Q(float[] x, double q) => x.Length == 0 ? double.NaN : x[Math.Min(x.Length - 1, (int)(q * x.Length))];
        double P(double q) => Q(a, q);
        double cpu = double.NaN, thread = double.NaN;
        if (steadyFrom >= 0 && frames > steadyFrom)
        {
            cpu = (Process.GetCurrentProcess().TotalProcessorTime - steadyCpu).TotalMilliseconds / (frames - steadyFrom);
            thread = (ThreadCpu() - steadyThreadCpu) * 1000 / (frames - steadyFrom);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"pacing: frame interval median {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {P(1):0.00} ms; at the frames' starts p99 {Q(b, 0.99):0.00} ms; processor a frame: frame thread {thread:0.000} ms, whole process {cpu:0.000} ms");
    }

    (double, double) LogicMedians()
    {
        // the first minute by the frames' count at the frame rate reached
        double seconds = loopStart < 0 ? 0 : watch.Elapsed.TotalSeconds - loopStart;
        int perMinute = seconds > 0 ? (int)Math.Min(logicCount, frames / seconds * 60) : logicCount;
        return (Median(0, perMinute), Median(perMinute, logicCount));
    }

    double Median(int from, int to)
    {
        if (to <= from) return double.NaN;
        var a = logic.AsSpan(from, to - from).ToArray();
        Array.Sort(a);
        return a[a.Length / 2] * 1e6 / Stopwatch.Frequency;
    }
}
