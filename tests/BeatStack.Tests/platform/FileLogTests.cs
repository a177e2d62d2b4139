/*
 * Checks what the game's log keeps and shows, from two sides. The theory feeds the same three
 * lines to a log file and a captured terminal: all of them reach the file, and the verbose flag
 * decides which reach the terminal. The other test reads a running simulation's log while a second
 * thread writes to it, then checks that a copy taken earlier does not grow.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Platform;

public class FileLogTests
{
    [Theory]
    [InlineData(false, new[] { "[Error] broken" })]
    [InlineData(true, new[] { "[Info] hello", "[Warning] ADD FEVER CNT : True : 3", "[Error] broken" })]
    public void The_file_keeps_every_line_and_the_terminal_shows_errors_unless_verbose(bool verbose, string[] onTerminal)
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatstack-log-" + Guid.NewGuid().ToString("N")[..12]);
        string path = Path.Combine(dir, "game.log");
        var terminal = new StringWriter();
        try
        {
            using (var log = new FileLog(path, verbose, terminal))
            {
                log.Write(LogLevel.Info, "hello");
                log.Write(LogLevel.Warning, "ADD FEVER CNT : True : 3");
                log.Write(LogLevel.Error, "broken");
            }
            // Read only after the using block has disposed the log, so the writer is done with the
            // file.
            var file = File.ReadAllLines(path);
            Assert.Equal(3, file.Length);
            Assert.EndsWith("[Info] hello", file[0]);
            Assert.EndsWith("[Warning] ADD FEVER CNT : True : 3", file[1]);
            Assert.EndsWith("[Error] broken", file[2]);

            var shown = terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
            Assert.Equal(onTerminal.Length, shown.Length);
            for (int i = 0; i < shown.Length; i++) Assert.EndsWith(onTerminal[i], shown[i]);
        }
        finally
        {
            // A missing directory is an IOException too, so a cleanup that fails this way does not
            // hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_reader_of_the_simulation_log_goes_through_it_while_a_service_thread_writes()
    {
        using var sim = new Simulation();
        var log = sim.World.log;
        using var stop = new CancellationTokenSource();
        // the services log from threads of their own, at any moment of a test's reading
        var writer = Task.Run(() =>
        {
            int n = 0;
            while (!stop.IsCancellationRequested && n < 200_000) log.Write(LogLevel.Info, "service line " + n++);
        });
        try
        {
            long seen = 0;
            var until = DateTime.UtcNow.AddMilliseconds(300);
            while (DateTime.UtcNow < until)
                foreach (var line in sim.Log) seen += line.Text.Length;
            Assert.True(seen > 0);
        }
        finally
        {
            stop.Cancel();
            // The writer must have ended here: a line of its own after "one more" would break the
            // last assertion, and awaiting it also raises any exception it met.
            await writer;
        }
        var copy = sim.Log;
        int count = copy.Count;
        log.Write(LogLevel.Info, "one more");
        Assert.Equal(count, copy.Count);
        Assert.Equal("one more", sim.Log[^1].Text);
    }
}
