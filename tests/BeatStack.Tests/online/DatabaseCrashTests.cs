/*
 * Kills a separate writer process in the middle of its work and checks what the database holds
 * afterwards. `StartWriter` launches the process and collects the numbers it reports as done; the
 * test then opens the same file and compares it with that list. The file passes back and forth, so
 * the test closes its own database before each writer starts.
 */
using System.Diagnostics;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Online;

public class DatabaseCrashTests
{
    /// <summary>Starts the writer on a database file; it prints "done N" after each completed update.</summary>
    static Process StartWriter(string file, List<int> done)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DatabaseWriter.dll"));
        psi.ArgumentList.Add(file);
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            // Runs on a reader thread, hence the lock that the test's loop also takes. `Data` is
            // null when the stream ends; "done 17" adds 17.
            if (e.Data != null && e.Data.StartsWith("done ")) lock (done) done.Add(int.Parse(e.Data[5..]));
        };
        // Error output is read and dropped so that a full pipe cannot block the writer.
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public async Task A_writer_killed_mid_write_leaves_a_whole_database_with_every_completed_write()
    {
        using var t = new TempDatabase();
        await t.db.SetValueAsync("/user/before", System.Text.Json.Nodes.JsonValue.Create(42));
        t.db.Dispose();

        for (int round = 0; round < 3; round++)
        {
            var done = new List<int>();
            using var writer = StartWriter(t.File, done);
            var clock = Stopwatch.StartNew();
            // kill at a different point of a write each round
            int target = 20 + round * 17;
            while (true)
            {
                lock (done) if (done.Count >= target) break;
                Assert.False(writer.HasExited, "the writer ended by itself");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the writer wrote too slowly");
                Thread.Sleep(1);
            }
            writer.Kill();
            // Without a timeout this also waits for the redirected output to end, so numbers
            // printed just before the kill are in `done`.
            writer.WaitForExit();
            int[] completed;
            lock (done) completed = done.ToArray();

            t.db = t.Open();
            var user = await t.db.GetValueAsync("/user");
            var check = await t.db.GetValueAsync("/check");
            var byKey = user.Children.ToDictionary(c => c.Key, c => c.ValueText);
            Assert.Equal("42", byKey["before"]);
            // every update the writer saw completed is there, and none is there by halves
            foreach (var n in completed) Assert.Equal(n.ToString(), byKey["w" + n]);
            // The writer may have stored an update it had no time to report, so the two branches
            // are compared with each other rather than with `completed`.
            Assert.Equal(user.Children.Where(c => c.Key != "before").Select(c => c.Key + "=" + c.ValueText),
                check.Children.Select(c => c.Key + "=" + c.ValueText));
            var filler = await t.db.GetValueAsync("/filler");
            Assert.All(filler.Children, f => Assert.Equal(200, f.ChildrenCount));
            // The file must be recovered in place; setting it aside for a fresh one would lose the
            // writes.
            Assert.Empty(Directory.GetFiles(t.folder, "*.damaged-*"));
            Assert.DoesNotContain(t.log.Lines, l => l.Text.Contains("set aside") || l.Text.Contains("unreadable"));
            t.db.Dispose();
        }
        // Leaves an open database for `TempDatabase.Dispose` to close.
        t.db = t.Open();
    }
}
