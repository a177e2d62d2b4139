using System.Globalization;

namespace BeatStack.Platform;

/// <summary>
/// Log to a file, and to standard error: there errors only, unless verbose. The lines are
/// written by a thread of the log's own: the frame thread only copies a line's characters into
/// a buffer that is reused, so it never waits on the file or the terminal and makes no garbage.
/// Disposing writes what is left.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    readonly TextWriter file;
    readonly TextWriter console;
    readonly bool verbose;
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    struct Entry
    {
        public long ticks;
        public LogLevel level;
        public int start, length;
    }

    /// <summary>Lines waiting for the writer, and the ones it writes now: swapped, never reallocated
    /// once they have grown to what a burst of lines needs.</summary>
    sealed class Batch
    {
        public char[] chars = new char[8192];
        public int used;
        public Entry[] entries = new Entry[256];
        public int count;

        public void Add(long ticks, LogLevel level, ReadOnlySpan<char> text)
        {
            if (used + text.Length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, used + text.Length));
            if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            text.CopyTo(chars.AsSpan(used));
            entries[count++] = new Entry { ticks = ticks, level = level, start = used, length = text.Length };
            used += text.Length;
        }
    }

    readonly object gate = new();
    Batch pending = new();
    Batch writing = new();
    readonly char[] line = new char[64];
    bool closing;
    readonly Thread writer;

    public FileLog(string path, bool verbose = false, TextWriter console = null)
    {
        this.verbose = verbose;
        this.console = console ?? Console.Error;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(path, append: false);
        }
        catch (Exception e)
        {
            this.console.WriteLine($"[Warning] cannot open log file {path}: {e.Message}");
        }
        writer = new Thread(WriteLines) { IsBackground = true, Name = "log writer" };
        writer.Start();
        // a process that ends without disposing the log still writes its last lines
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    void OnExit(object sender, EventArgs e) => Dispose();

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    /// <summary>The clock the lines are stamped by, in local ticks; the wall clock unless a host
    /// that runs by frames stamps them by the frames.</summary>
    public Func<long> Clock { get; set; }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        long now = Clock?.Invoke() ?? DateTime.Now.Ticks;
        lock (gate)
        {
            if (closing) return;
            pending.Add(now, level, text);
            Monitor.Pulse(gate);
        }
    }

    void WriteLines()
    {
        while (true)
        {
            bool last;
            lock (gate)
            {
                while (pending.count == 0 && !closing) Monitor.Wait(gate);
                (pending, writing) = (writing, pending);
                last = closing;
            }
            for (int i = 0; i < writing.count; i++)
            {
                ref var e = ref writing.entries[i];
                var text = writing.chars.AsSpan(e.start, e.length);
                var head = Head(e.ticks, e.level);
                try
                {
                    if (file != null)
                    {
                        file.Write(head);
                        file.Write(text);
                        file.WriteLine();
                    }
                }
                catch (IOException) { }
                if (verbose || e.level == LogLevel.Error)
                {
                    try
                    {
                        console.Write(head);
                        console.Write(text);
                        console.WriteLine();
                    }
                    catch (IOException) { }
                    catch (ObjectDisposedException) { }
                }
            }
            writing.count = 0;
            writing.used = 0;
            try { file?.Flush(); } catch (IOException) { }
            try { console.Flush(); } catch (IOException) { } catch (ObjectDisposedException) { }
            if (last) return;
        }
    }

    /// <summary>"HH:mm:ss.fff [Level] ", the time of the moment the line was logged.</summary>
    ReadOnlySpan<char> Head(long ticks, LogLevel level)
    {
        var span = line.AsSpan();
        new DateTime(ticks).TryFormat(span, out int n, "HH:mm:ss.fff", culture);
        string name = level switch { LogLevel.Info => " [Info] ", LogLevel.Warning => " [Warning] ", LogLevel.Error => " [Error] ", _ => " [" + level + "] " };
        name.CopyTo(span[n..]);
        return span[..(n + name.Length)];
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closing) return;
            closing = true;
            Monitor.Pulse(gate);
        }
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        if (Thread.CurrentThread != writer) writer.Join();
        try { file?.Dispose(); } catch (IOException) { }
    }
}
