/*
 * Checks the log from both ends: what FileLog writes to disk from its writer thread, and what the
 * static Log calls hand on when given an interpolated string. The first test logs from a reused
 * character buffer, disposes the log, then reads the file back. The second sends lines through Log
 * into a ListLog and compares them with plain interpolation under several cultures.
 */
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Tests.Performance;

public class LogWriterTests
{
    [Fact]
    public void The_writer_thread_keeps_every_line_in_order_and_the_caller_makes_no_garbage()
    {
        // A new name for each run keeps parallel or earlier runs apart. The folder is not made
        // here, so opening the log has to make it.
        string dir = Path.Combine(Path.GetTempPath(), "beatstack-log-" + Guid.NewGuid().ToString("N")[..12]);
        string path = Path.Combine(dir, "game.log");
        try
        {
            long bytes;
            // The log must be disposed before the file is read below: the count of 10001 is 10000
            // numbered lines and one long one, and it holds only once all are written out.
            using (var log = new FileLog(path, verbose: false, console: TextWriter.Null))
            {
                var line = new char[40];
                // lines that fit the buffers as they are: whatever the writer thread does meanwhile,
                // the caller only copies characters
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 200; i++) Write(log, line, i);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // a burst far larger than the buffers: they grow, and nothing is lost
                for (int i = 200; i < 10000; i++) Write(log, line, i);
                log.Write(LogLevel.Error, new string('x', 20000)); // longer than the buffer
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(10001, lines.Length);
            for (int i = 0; i < 10000; i++) Assert.EndsWith($" [Warning] line {i}", lines[i]);
            Assert.EndsWith(" [Error] " + new string('x', 20000), lines[^1]);
            Assert.Matches(@"^\d\d.\d\d.\d\d.\d\d\d \[", lines[0]);
            Assert.Equal(0, bytes);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Write(FileLog log, char[] buffer, int i)
    {
        "line ".CopyTo(buffer);
        // The number goes in after the five characters of "line ", so i = 42 gives n = 2 and a
        // slice of 7. Formatting into the buffer rather than to a string keeps this helper from
        // adding garbage to the measured count.
        i.TryFormat(buffer.AsSpan(5), out int n, default, CultureInfo.InvariantCulture);
        log.Write(LogLevel.Warning, buffer.AsSpan(0, 5 + n));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("fr-FR")]
    [InlineData("de-CH")]
    public void An_interpolated_line_reads_as_the_same_interpolated_string(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var log = new ListLog();
            // The world is the only thing given this list, so building it is what leads the static
            // Log calls below there.
            var w = new World(log, new MemorySettings(), new SystemClock(), new SeededRandom(1), CultureInfo.InvariantCulture, null);
            float f = 0.31666672f;
            double d = 1234.5678;
            int k = -12345;
            string s = "text";
            Log.Warning($"ADD FEVER CNT : {(k > 0 ? "True" : "False")} : {k}");
            Log.Info($"{f} {d:0.00} [{k,8}] [{s,-6}] {DateTime.UnixEpoch:yyyy-MM-dd} {TimeSpan.FromSeconds(75)} {(object)null}");
            Log.Error(CultureInfo.InvariantCulture, $"{f} {d:n1} {k:n0}");
            Log.Info($"{new string('y', 600)}{k}"); // past the first buffer
            Assert.Equal(new[]
            {
                $"ADD FEVER CNT : {(k > 0 ? "True" : "False")} : {k}",
                $"{f} {d:0.00} [{k,8}] [{s,-6}] {DateTime.UnixEpoch:yyyy-MM-dd} {TimeSpan.FromSeconds(75)} {(object)null}",
                string.Create(CultureInfo.InvariantCulture, $"{f} {d:n1} {k:n0}"),
                new string('y', 600) + k,
            }, log.Lines.Select(l => l.Text));
            Assert.Equal(new[] { LogLevel.Warning, LogLevel.Info, LogLevel.Error, LogLevel.Info }, log.Lines.Select(l => l.Level));
            GC.KeepAlive(w);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
