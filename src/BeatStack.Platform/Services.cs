using System.Globalization;

namespace BeatStack
{
    public enum LogLevel { Info, Warning, Error }

    public sealed record LogLine(LogLevel Level, string Text);
}

namespace BeatStack.Platform
{
    public interface ILog
    {
        void Write(LogLevel level, string text);
        /// <summary>A line given as characters; a log that keeps no strings takes it without making one.</summary>
        void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
    }

    /// <summary>Stored settings: integers and texts with a default on read; every write is kept at once.</summary>
    public interface IStoredSettings
    {
        int GetInt(string key, int defaultValue = 0);
        string GetString(string key, string defaultValue = "");
        void SetInt(string key, int value);
        void SetString(string key, string value);
        bool HasKey(string key);

        /// <summary>Sets several keys (each an int or a string) together: a file store writes them
        /// in one save, so a crash leaves all of them old or all new.</summary>
        /// <summary>True while the last write could not be stored (a full disk, say).</summary>
        bool SaveFailing => false;

        void SetMany(IReadOnlyList<KeyValuePair<string, object>> values)
        {
            foreach (var (key, value) in values)
                if (value is int i) SetInt(key, i);
                else SetString(key, value as string ?? "");
        }
    }

    public interface IClock
    {
        /// <summary>Local date-time now.</summary>
        DateTime Now { get; }
        /// <summary>The time-zone rules that turn local time into UTC and back.</summary>
        TimeZoneInfo Zone { get; }
    }

    public interface IRandom
    {
        /// <summary>An integer in [min, max); min when the range is empty.</summary>
        int Range(int min, int max);
    }

    /// <summary>Random draws from a seed. It counts its draws: a seed and a count are its whole
    /// state, so a recorded game can start again from the very draw where it started.</summary>
    public sealed class SeededRandom : IRandom
    {
        Random rng;
        public int Seed { get; private set; }
        public long Draws { get; private set; }

        /// <param name="skip">draws to pass over first, as if that many had been made</param>
        public SeededRandom(int seed, long skip = 0)
        {
            Seed = seed;
            rng = new Random(seed);
            // every draw in a range below 2^31 takes one step of the generator, whatever the range
            for (long i = 0; i < skip; i++) rng.Next();
            Draws = Math.Max(0, skip);
        }

        /// <summary>Starts the draws again from another seed, as a game started from a board's ticket does.</summary>
        public void Reseed(int seed)
        {
            Seed = seed;
            rng = new Random(seed);
            Draws = 0;
        }

        public int Range(int min, int max)
        {
            if (max <= min) return min;
            Draws++;
            return rng.Next(min, max);
        }
    }

    public sealed class SystemClock : IClock
    {
        public DateTime Now => DateTime.Now;
        public TimeZoneInfo Zone => TimeZoneInfo.Local;
    }

    /// <summary>Log lines kept in memory, optionally passed on.</summary>
    public sealed class ListLog : ILog
    {
        readonly List<LogLine> lines = new();
        readonly ILog next;
        readonly bool keep;
        public ListLog(ILog next = null, bool keep = true) { this.next = next; this.keep = keep; }
        /// <summary>The lines so far, as a copy of their own: services write from their threads
        /// while a reader goes through them.</summary>
        public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }
        public void Write(LogLevel level, string text)
        {
            if (keep) lock (lines) lines.Add(new LogLine(level, text));
            next?.Write(level, text);
        }
        public void Write(LogLevel level, ReadOnlySpan<char> text)
        {
            if (keep) Write(level, text.ToString());
            else next?.Write(level, text);
        }
    }

    // Static facades over the current world, so components read like their rules.

    public static class Time
    {
        public static float deltaTime => World.Current.deltaTime;
        public static float time => (float)World.Current.timeAsDouble;
        public static double timeAsDouble => World.Current.timeAsDouble;
        public static float timeScale { get => World.Current.timeScale; set => World.Current.timeScale = value; }
        public static long frameCount => World.Current.frameCount;
    }

    public static class Log
    {
        public static void Info(string text) => World.Current?.log.Write(LogLevel.Info, text);
        public static void Warning(string text) => World.Current?.log.Write(LogLevel.Warning, text);
        public static void Error(string text) => World.Current?.log.Write(LogLevel.Error, text);

        // An interpolated string takes these: its line is made in a reused buffer, not a string.
        public static void Info(ref LogText text) => Write(LogLevel.Info, ref text);
        public static void Warning(ref LogText text) => Write(LogLevel.Warning, ref text);
        public static void Error(ref LogText text) => Write(LogLevel.Error, ref text);
        public static void Info(IFormatProvider provider, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("provider")] ref LogText text) => Write(LogLevel.Info, ref text);
        public static void Warning(IFormatProvider provider, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("provider")] ref LogText text) => Write(LogLevel.Warning, ref text);
        public static void Error(IFormatProvider provider, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("provider")] ref LogText text) => Write(LogLevel.Error, ref text);

        static void Write(LogLevel level, ref LogText text)
        {
            try { World.Current?.log.Write(level, text.Text); }
            finally { text.Release(); }
        }
    }

    public static class Prefs
    {
        static IStoredSettings S => World.Current.settings;
        public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
        public static string GetString(string key, string def = "") => S.GetString(key, def);
        public static void SetInt(string key, int v) => S.SetInt(key, v);
        public static void SetString(string key, string v) => S.SetString(key, v);
        public static bool HasKey(string key) => S.HasKey(key);
        public static void SetMany(IReadOnlyList<KeyValuePair<string, object>> values) => S.SetMany(values);
    }

    public static class Rand
    {
        public static int Range(int min, int max) => World.Current.random.Range(min, max);
    }

    public static class Screen
    {
        /// <summary>The canvas width, whatever the window's size.</summary>
        public static int width => (int)World.Current.canvasSize.X;
        public static int height => (int)World.Current.canvasSize.Y;
    }

    public static class Clock
    {
        public static DateTime Now => World.Current.clock.Now;
        public static TimeZoneInfo Zone => World.Current.clock.Zone;
    }

    public static class NumberFormat
    {
        public static CultureInfo Culture => World.Current.culture;
        /// <summary>A whole number with the digit groups of the current culture.</summary>
        public static string N0(long v) => string.Format(Culture, "{0:n0}", v);
        public static string Format(string format, params object[] args) => string.Format(Culture, format, args);
    }

    /// <summary>Hands work from service threads to the frame thread; the frame loop drains it.</summary>
    public sealed class Dispatcher
    {
        readonly Queue<Action> queue = new();
        readonly Queue<Action> running = new();
        // read without the lock by the frame, which most often finds nothing to run
        volatile int posted;
        public void Post(Action a)
        {
            if (a == null) return;
            lock (queue)
            {
                queue.Enqueue(a);
                posted = queue.Count;
            }
        }
        public int Pending { get { lock (queue) return queue.Count; } }
        internal void Drain(ILog log)
        {
            if (posted == 0) return;
            lock (queue)
            {
                if (queue.Count == 0) return;
                while (queue.Count > 0) running.Enqueue(queue.Dequeue());
                posted = 0;
            }
            while (running.Count > 0)
            {
                var a = running.Dequeue();
                try { a(); }
                catch (Exception e) { log.Write(LogLevel.Error, $"dispatched action failed: {e}"); }
            }
        }
    }
}
