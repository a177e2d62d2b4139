/*
 * Publishes the server with the dotnet command into a scratch folder, starts the resulting program
 * from a different, empty folder and plays one score through it. The score is then read straight
 * from Redis, and the folders are inspected to see which settings and storage the program used.
 * The order matters: the publish must succeed first, and the server must report ready before a
 * player signs in. The whole scratch folder is deleted at the end.
 */
using System.Diagnostics;
using System.Net;
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

/// <summary>The server as an operator ships it: published self-contained for linux-x64, started from
/// another folder against a private Redis.</summary>
public sealed class PublishedServerTests
{
    /// <summary>
    /// Climbs from the test output until a folder holds the solution file. The parent of the root
    /// is null, which ends the loop and leads to the exception.
    /// </summary>
    static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BeatStack.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    [RedisFact]
    public async Task A_published_server_runs_from_any_folder_with_its_own_settings_and_storage()
    {
        var scratch = Directory.CreateTempSubdirectory("beatstack-publish-").FullName;
        try
        {
            var output = Path.Combine(scratch, "server");
            // Each argument is passed on its own, so paths with spaces need no quoting. Redirected
            // output requires UseShellExecute to be false.
            var publish = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { "publish", Path.Combine(Repository(), "src", "BeatStack.Server"), "-c", "Release", "-r", "linux-x64", "-o", output, "-nologo", "-v", "q" },
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using (var p = Process.Start(publish)!)
            {
                // Both outputs are read while the process runs. A pipe that nobody empties fills
                // up and blocks the publish until the time limit.
                var said = p.StandardOutput.ReadToEndAsync();
                var err = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(TimeSpan.FromMinutes(8)), "dotnet publish did not finish");
                Assert.True(p.ExitCode == 0, "dotnet publish failed: " + await said + await err);
            }
            var program = Path.Combine(output, "BeatStack.Server");
            Assert.True(File.Exists(program));
            Assert.True(File.Exists(Path.Combine(output, "libhostfxr.so")), "the publish carries its own runtime");

            // The server starts here with DOTNET_ROOT pointing to a folder that does not exist, so
            // it has to live on what was published beside it. The folder is checked to be still
            // empty at the end.
            var elsewhere = Directory.CreateDirectory(Path.Combine(scratch, "elsewhere")).FullName;
            using var redis = new RedisChild();
            // no key prefix given: the one in the published appsettings.json is used
            using var server = new ServerChild(redis.Configuration, new Dictionary<string, string> { ["DOTNET_ROOT"] = "/nonexistent" }, dll: program, workDir: elsewhere);
            using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(20) };
            var until = DateTime.UtcNow.AddSeconds(30);
            // Asks every 200 ms for up to 30 seconds, since the process may accept requests before
            // it is ready.
            while ((await http.GetAsync("readyz")).StatusCode != HttpStatusCode.OK)
            {
                Assert.True(DateTime.UtcNow < until, "the published server did not get ready: " + server.Output);
                await Task.Delay(200);
            }
            var me = await http.SignIn("Shipped");
            Assert.Equal(42, await http.Put(me, 42));
            // Read past the server: the key is the prefix from the published settings followed by
            // "user", so this fails if those settings were not loaded.
            using (var r = await ConnectionMultiplexer.ConnectAsync(redis.Configuration))
                Assert.Equal(42, await r.GetDatabase().SortedSetScoreAsync("beatstack:user", me.Uid));

            // the storage lies beside the program, not in the folder it was started from
            Assert.True(Directory.Exists(Path.Combine(output, "storage", "image")));
            Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
            // Fetches a picture by a name found in the published folder, which ties the served
            // storage to that folder.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("storage/o/image/" + Path.GetFileName(Directory.GetFiles(Path.Combine(output, "storage", "image"))[0]) + "?alt=media")).StatusCode);
        }
        finally
        {
            // The server and Redis are disposed before this runs. A file that still cannot be
            // deleted must not hide the result of the test.
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }
}
