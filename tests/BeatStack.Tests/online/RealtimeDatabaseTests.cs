/*
 * Exercises `SqliteRealtimeDatabase` on real files: writes, ordering, key rules, subscriptions,
 * and what happens when the file cannot be used. `TempDatabase` gives each test its own folder,
 * log and open database, and `Listing` turns a snapshot into one line that also shows the order of
 * its children. Tests that tamper with the file dispose `db` first, change the folder, and then
 * assign a new `Open()` to `db`, so that the final `Dispose` closes the right one.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Online;

/// <summary>A database over a temporary folder, removed afterwards.</summary>
sealed class TempDatabase : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run in parallel out of each other's files.
    /// </summary>
    public readonly string folder = Path.Combine(Path.GetTempPath(), "beatstack-db-" + Guid.NewGuid().ToString("N"));
    public readonly ListLog log = new();
    public SqliteRealtimeDatabase db;

    public TempDatabase() { db = Open(); }

    public string File => Path.Combine(folder, "database.sqlite");

    /// <summary>
    /// Only returns a new database on the same file and log; the caller must store it in `db`, or
    /// nothing here will dispose it.
    /// </summary>
    public SqliteRealtimeDatabase Open() => new(File, log);

    public void Reopen()
    {
        // Closing first makes the new instance read what was stored in the file, not share it with
        // a live one.
        db.Dispose();
        db = Open();
    }

    public void Dispose()
    {
        db.Dispose();
        // Deleting comes after the close, and a file still held by the system does not fail a test
        // that has passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds one batch, so ("ann", 120) becomes "/user/ann" = 120. An id given twice throws in
    /// `ToDictionary`.
    /// </summary>
    public static Dictionary<string, JsonNode> Scores(params (string id, int score)[] entries) =>
        entries.ToDictionary(e => "/user/" + e.id, e => (JsonNode)JsonValue.Create(e.score));
}

public class RealtimeDatabaseTests
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    static string Listing(DataSnapshot s) => string.Join(" ", s.Children.Select(c => c.Key + "=" + c.ValueText));

    [Fact]
    public async Task Update_children_changes_only_the_named_members_and_outlives_a_reopen()
    {
        using var t = new TempDatabase();
        await t.db.UpdateChildrenAsync(TempDatabase.Scores(("ann", 120), ("bob", 80)));
        await t.db.UpdateChildrenAsync(TempDatabase.Scores(("ann", 300)));
        t.Reopen();
        var user = await t.db.GetValueAsync("/user", QueryOrder.ByKey);
        Assert.Equal("ann=300 bob=80", Listing(user));
        Assert.Equal(2, user.ChildrenCount);
    }

    [Fact]
    public async Task Values_are_ordered_by_value_then_key_as_the_tree_orders_kinds()
    {
        using var t = new TempDatabase();
        var mixed = new Dictionary<string, JsonNode>
        {
            ["/v/t"] = JsonValue.Create("text"),
            ["/v/n2"] = JsonValue.Create(10),
            ["/v/b"] = JsonValue.Create(5),
            ["/v/a"] = JsonValue.Create(5),
            ["/v/neg"] = JsonValue.Create(-3.5),
            ["/v/yes"] = JsonValue.Create(true),
            ["/v/no"] = JsonValue.Create(false),
            ["/v/obj"] = new JsonObject { ["x"] = 1 },
        };
        await t.db.UpdateChildrenAsync(mixed);
        var v = await t.db.GetValueAsync("/v", QueryOrder.ByValue);
        // Kinds come first: false, true, numbers, text, objects. Numbers compare by size, so 5
        // precedes 10, and the tie at 5 falls to the keys, a before b. The entries were written in
        // another order.
        Assert.Equal("no=False yes=True neg=-3.5 a=5 b=5 n2=10 t=text obj={\"x\":1}", Listing(v));
    }

    [Theory]
    [InlineData("/user/a.b")]
    [InlineData("/user/a#b")]
    [InlineData("/user/a$b")]
    [InlineData("/user/a[b")]
    [InlineData("/user/a]b")]
    [InlineData("/user/a\u0001b")]
    public async Task A_write_with_an_invalid_key_fails_and_changes_nothing(string bad)
    {
        using var t = new TempDatabase();
        await t.db.UpdateChildrenAsync(TempDatabase.Scores(("keep", 1)));
        // A valid entry shares the batch with the bad one; the listing below shows that it was not
        // written either.
        var updates = new Dictionary<string, JsonNode> { ["/user/fine"] = JsonValue.Create(2), [bad] = JsonValue.Create(3) };
        await Assert.ThrowsAsync<ArgumentException>(() => t.db.UpdateChildrenAsync(updates));
        Assert.Equal("keep=1", Listing(await t.db.GetValueAsync("/user")));
    }

    [Fact]
    public async Task A_key_over_768_bytes_is_refused_and_one_of_768_is_kept()
    {
        using var t = new TempDatabase();
        // "é" takes two bytes in UTF-8, so the second key has 768 characters but 769 bytes: the
        // limit counts bytes.
        string ok = new string('k', 768), tooLong = new string('k', 767) + "é";
        await t.db.SetValueAsync("/user/" + ok, JsonValue.Create(1));
        await Assert.ThrowsAsync<ArgumentException>(() => t.db.SetValueAsync("/user/" + tooLong, JsonValue.Create(1)));
        Assert.Equal(1, (await t.db.GetValueAsync("/user")).ChildrenCount);
    }

    [Fact]
    public async Task Setting_a_path_replaces_what_was_below_and_above_it()
    {
        using var t = new TempDatabase();
        await t.db.SetValueAsync("/a", new JsonObject { ["x"] = 1, ["y"] = new JsonObject { ["z"] = 2 } });
        // The object with z gives way to the number, while its sibling x stays.
        await t.db.SetValueAsync("/a/y", JsonValue.Create(7));
        Assert.Equal("{\"x\":1,\"y\":7}", (await t.db.GetValueAsync("/a")).Value.ToJsonString());
        await t.db.SetValueAsync("/a/y/deeper", JsonValue.Create(8)); // the leaf 7 gives way
        Assert.Equal("{\"x\":1,\"y\":{\"deeper\":8}}", (await t.db.GetValueAsync("/a")).Value.ToJsonString());
        // Writing null removes the whole subtree.
        await t.db.SetValueAsync("/a", null);
        Assert.False((await t.db.GetValueAsync("/a")).Exists);
    }

    [Fact]
    public async Task A_subscription_reports_at_once_and_after_each_change_below_it_on_a_worker_thread()
    {
        using var t = new TempDatabase();
        // Events arrive on another thread, so they are handed over through a blocking collection,
        // with a flag telling whether the callback ran on the test's own thread.
        var events = new BlockingCollection<(string listing, bool frameThread)>();
        int testThread = Environment.CurrentManagedThreadId;
        using var sub = t.db.SubscribeValue("/user", QueryOrder.ByValue,
            e => events.Add((Listing(e.Snapshot), Environment.CurrentManagedThreadId == testThread)));

        Assert.True(events.TryTake(out var first, Wait));
        // The first event comes before any write and carries an empty snapshot.
        Assert.Equal("", first.listing);
        Assert.False(first.frameThread);

        await t.db.UpdateChildrenAsync(TempDatabase.Scores(("cat", 50), ("ann", 120)));
        Assert.True(events.TryTake(out var second, Wait));
        Assert.Equal("cat=50 ann=120", second.listing);

        await t.db.SetValueAsync("/other/x", JsonValue.Create(1)); // elsewhere: no event
        await t.db.SetValueAsync("/user/bob", JsonValue.Create(50));
        Assert.True(events.TryTake(out var third, Wait));
        // Had the write to /other raised an event, this would be the old listing, without bob. The
        // two 50s are ordered by key.
        Assert.Equal("bob=50 cat=50 ann=120", third.listing);
        // Nothing may follow; the 200 ms give a surplus event time to show up.
        Assert.False(events.TryTake(out _, TimeSpan.FromMilliseconds(200)));

        sub.Dispose();
        await t.db.SetValueAsync("/user/dan", JsonValue.Create(1));
        Assert.False(events.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task A_file_that_is_not_a_database_is_set_aside_and_a_new_tree_starts()
    {
        using var t = new TempDatabase();
        t.db.Dispose();
        // Clears the whole folder, so no companion file of the old database stays beside the text
        // file.
        foreach (var f in Directory.GetFiles(t.folder)) File.Delete(f);
        File.WriteAllText(t.File, "this is not a database, just some text that is long enough to look like a header");
        t.db = t.Open();
        await t.db.SetValueAsync("/user/a", JsonValue.Create(1));
        Assert.Equal("a=1", Listing(await t.db.GetValueAsync("/user")));
        Assert.Single(Directory.GetFiles(t.folder, "database.sqlite.damaged-*"));
        Assert.Contains(t.log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("set aside"));
    }

    [Fact]
    public async Task A_path_that_names_no_file_fails_its_calls_and_leaves_the_process_running()
    {
        // the root names no folder to make: the opening throws a kind of error of its own, which
        // once ended the process from the database's thread
        var log = new ListLog();
        using var db = new SqliteRealtimeDatabase("/", log);
        // The constructor returns normally; the failed opening shows up in each call as an
        // `InvalidOperationException`.
        var read = await Assert.ThrowsAsync<InvalidOperationException>(() => db.GetValueAsync("/user"));
        Assert.Contains("not open", read.Message);
        await Assert.ThrowsAsync<InvalidOperationException>(() => db.SetValueAsync("/user/a", JsonValue.Create(1)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be opened"));
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("another program's tables")]
    [InlineData("another program's id")]
    public async Task A_database_that_is_a_folder_or_another_programs_file_is_set_aside_untouched(string kind)
    {
        using var t = new TempDatabase();
        await t.db.SetValueAsync("/user/mine", JsonValue.Create(5));
        t.db.Dispose();
        // Pooled connections can keep the file open after a dispose, which would hinder the
        // deletion on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in Directory.GetFiles(t.folder)) File.Delete(f);
        byte[] foreign = null;
        // Creates a folder at the very path where the database file belongs, with a subfolder to
        // recognise it by later.
        if (kind == "a folder") Directory.CreateDirectory(Path.Combine(t.File, "inside"));
        else
        {
            // Without pooling, the end of this block really closes the file, so the bytes read
            // afterwards are final.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={t.File};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // One case sets an `application_id` beside a table named tree; the other leaves
                // the id at SQLite's default of 0 and holds an unrelated table.
                cmd.CommandText = kind == "another program's id"
                    ? "PRAGMA application_id=1234; CREATE TABLE tree (path TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID"
                    : "CREATE TABLE invoices (id INTEGER PRIMARY KEY, total REAL); INSERT INTO invoices VALUES (1, 9.5)";
                cmd.ExecuteNonQuery();
            }
            foreign = File.ReadAllBytes(t.File);
        }
        t.db = t.Open();
        await t.db.SetValueAsync("/user/a", JsonValue.Create(1));
        Assert.Equal("a=1", Listing(await t.db.GetValueAsync("/user")));
        // Looks for files and folders alike, since in the first case it is a folder that was set
        // aside.
        var aside = Assert.Single(Directory.GetFileSystemEntries(t.folder, "database.sqlite.damaged-*"));
        Assert.Contains(t.log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("set aside"));
        // Byte equality shows that the other program's file was moved, not altered; `foreign` is
        // null only in the folder case.
        if (foreign != null) Assert.Equal(foreign, File.ReadAllBytes(aside));
        else Assert.True(Directory.Exists(Path.Combine(aside, "inside")));

        // the new file is the game's own: the next start keeps it
        t.Reopen();
        Assert.Equal("a=1", Listing(await t.db.GetValueAsync("/user")));
        // Still one entry: the reopen did not set the new file aside as well.
        Assert.Single(Directory.GetFileSystemEntries(t.folder, "database.sqlite.damaged-*"));
    }
}
