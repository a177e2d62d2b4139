using System.Text.Json.Nodes;
using BeatStack.Platform;
using Microsoft.Data.Sqlite;

namespace BeatStack.Services.Embedded;

/// <summary>
/// The realtime database kept in one SQLite file: a JSON tree as one row per leaf. The file runs
/// in WAL mode with full syncs, and every write is one transaction, so a crash at any moment
/// leaves the tree as it was before or after a write. Work runs on one worker thread in the
/// order it was asked for; events go out on a second worker, one at a time.
/// </summary>
public sealed partial class SqliteRealtimeDatabase : IRealtimeDatabase, IDisposable
{
    readonly ILog? log;
    SqliteConnection? db;
    Exception? openFailure;
    // guarded threads: a fault of any kind in one piece of work is logged, and the next runs
    readonly ServiceThread work;
    readonly ServiceThread events;
    readonly List<Subscription> subscriptions = new();
    volatile bool disposed;

    public string FilePath { get; }

    public SqliteRealtimeDatabase(string filePath, ILog? log = null)
    {
        this.log = log;
        FilePath = Path.GetFullPath(filePath);
        work = new ServiceThread("database", e => log?.Write(LogLevel.Error, $"database work failed: {e}"));
        events = new ServiceThread("database events", e => log?.Write(LogLevel.Error, $"a database event failed: {e}"));
        // opened and checked on the worker, first of all its work: a large file's check must not
        // hold up the thread that asked for the database
        work.Post(() =>
        {
            try
            {
                string? folder = Path.GetDirectoryName(FilePath);
                if (string.IsNullOrEmpty(folder)) throw new IOException("the path names no file in a folder");
                Directory.CreateDirectory(folder);
                db = OpenChecked();
            }
            catch (Exception e)
            {
                // whatever the file or the folder throws, the game plays on an unopened database
                openFailure = e;
                log?.Write(LogLevel.Error, $"the database {FilePath} cannot be opened: {e.Message}");
            }
        });
    }

    SqliteConnection Db => db ?? throw new InvalidOperationException("the database is not open: " + openFailure?.Message, openFailure);

    // --- the interface ---------------------------------------------------------------------

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode> updates)
    {
        var writes = new List<(string path, JsonNode? value)>();
        foreach (var (p, v) in updates ?? new Dictionary<string, JsonNode>())
        {
            var keys = DatabasePath.Split(p, out var problem);
            if (keys == null) return Task.FromException(new ArgumentException($"the path \"{p}\" is not valid: {problem}"));
            writes.Add((Normal(keys), v?.DeepClone()));
        }
        for (int i = 0; i < writes.Count; i++)
            for (int j = 0; j < writes.Count; j++)
                if (i != j && Within(writes[j].path, writes[i].path))
                    return Task.FromException(new ArgumentException($"the paths {writes[i].path} and {writes[j].path} overlap"));
        return Run(() => Write(writes));
    }

    public Task SetValueAsync(string path, JsonNode value)
    {
        var keys = DatabasePath.Split(path, out var problem);
        if (keys == null) return Task.FromException(new ArgumentException($"the path \"{path}\" is not valid: {problem}"));
        var copy = value?.DeepClone();
        return Run(() => Write(new() { (Normal(keys), copy) }));
    }

    public Task<DataSnapshot> GetValueAsync(string path, QueryOrder order = QueryOrder.ByKey)
    {
        var keys = DatabasePath.Split(path, out var problem);
        if (keys == null) return Task.FromException<DataSnapshot>(new ArgumentException($"the path \"{path}\" is not valid: {problem}"));
        return Run(() => Read(Normal(keys), keys, order));
    }

    public IDisposable SubscribeValue(string path, QueryOrder order, Action<ValueChangedEventArgs> handler)
    {
        var keys = DatabasePath.Split(path, out var problem);
        // one of a path that is not valid only hears of its error, and is never listed
        var sub = new Subscription(this, keys == null ? "" : Normal(keys), keys ?? Array.Empty<string>(), order, handler);
        if (keys == null)
        {
            Deliver(sub, new ValueChangedEventArgs(new DatabaseError($"the path \"{path}\" is not valid: {problem}")));
            return sub;
        }
        lock (subscriptions) subscriptions.Add(sub);
        // the first report comes from the worker, in line with the writes asked for before it
        Post(() => Report(sub));
        return sub;
    }

    // --- the worker's side -----------------------------------------------------------------

    // the root is "" and every other path starts with "/"
    static string Normal(string[] keys) => keys.Length == 0 ? "" : "/" + string.Join('/', keys);

    static bool Within(string path, string ancestor) =>
        ancestor.Length == 0 || path == ancestor || path.StartsWith(ancestor + "/", StringComparison.Ordinal);

    void Write(List<(string path, JsonNode? value)> writes)
    {
        var rows = new List<List<(string, string)>>();
        foreach (var (p, v) in writes)
        {
            var leaves = JsonTree.Leaves(p, v, out var problem);
            if (leaves == null) throw new ArgumentException($"the value for {p} is not valid: {problem}");
            rows.Add(leaves);
        }
        using (var tx = Db.BeginTransaction())
        {
            for (int i = 0; i < writes.Count; i++)
            {
                var p = writes[i].path;
                DeleteBelow(tx, p);
                // a leaf on the way down would hide the new value: the new value replaces it
                for (int cut = p.LastIndexOf('/'); cut >= 0; cut = p.LastIndexOf('/', cut - 1))
                {
                    DeleteAt(tx, p[..cut]);
                    if (cut == 0) break;
                }
                foreach (var (lp, json) in rows[i]) Insert(tx, lp, json);
            }
            tx.Commit();
        }
        Changed(writes);
    }

    void DeleteBelow(SqliteTransaction tx, string p)
    {
        using var cmd = Db.CreateCommand();
        cmd.Transaction = tx;
        // "/" sorts just before "0", so this range is exactly the paths below p
        cmd.CommandText = "DELETE FROM tree WHERE path = $p OR (path > $lo AND path < $hi)";
        cmd.Parameters.AddWithValue("$p", p);
        cmd.Parameters.AddWithValue("$lo", p + "/");
        cmd.Parameters.AddWithValue("$hi", p + "0");
        cmd.ExecuteNonQuery();
    }

    void DeleteAt(SqliteTransaction tx, string p)
    {
        using var cmd = Db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "DELETE FROM tree WHERE path = $p";
        cmd.Parameters.AddWithValue("$p", p);
        cmd.ExecuteNonQuery();
    }

    void Insert(SqliteTransaction tx, string p, string json)
    {
        using var cmd = Db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO tree (path, value) VALUES ($p, $v)";
        cmd.Parameters.AddWithValue("$p", p);
        cmd.Parameters.AddWithValue("$v", json);
        cmd.ExecuteNonQuery();
    }

    DataSnapshot Read(string path, string[] keys, QueryOrder order)
    {
        var rows = new List<(string, string)>();
        using (var cmd = Db.CreateCommand())
        {
            cmd.CommandText = "SELECT path, value FROM tree WHERE path = $p OR (path > $lo AND path < $hi) ORDER BY path";
            cmd.Parameters.AddWithValue("$p", path);
            cmd.Parameters.AddWithValue("$lo", path + "/");
            cmd.Parameters.AddWithValue("$hi", path + "0");
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
                rows.Add((r.GetValue(0) as string ?? "", r.GetValue(1) as string ?? ""));
            }
        }
        var value = JsonTree.Build(path, rows, out int unreadable);
        if (unreadable > 0) log?.Write(LogLevel.Warning, $"the database skipped {unreadable} unreadable entries under {(path.Length == 0 ? "/" : path)}");
        return JsonTree.Snapshot(keys.Length == 0 ? null : keys[^1], value, order);
    }

    void Changed(List<(string path, JsonNode? value)> writes)
    {
        Subscription[] subs;
        lock (subscriptions) subs = subscriptions.ToArray();
        foreach (var s in subs)
        {
            foreach (var (p, _) in writes)
            {
                if (Within(p, s.path) || Within(s.path, p)) { Report(s); break; }
            }
        }
    }

    void Report(Subscription s)
    {
        if (s.ended) return;
        ValueChangedEventArgs e;
        try { e = new ValueChangedEventArgs(Read(s.path, s.keys, s.order)); }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            e = new ValueChangedEventArgs(new DatabaseError(ex.Message));
            s.Dispose();
        }
        Deliver(s, e);
    }

    void Deliver(Subscription s, ValueChangedEventArgs e)
    {
        // refused when closing: no more events
        events.TryPost(() =>
        {
            if (s.ended && e.DatabaseError == null) return;
            try { s.handler(e); }
            catch (Exception ex) { log?.Write(LogLevel.Error, $"a database event handler failed: {ex}"); }
        });
    }

    Task Run(Action a) => Run<object?>(() => { a(); return null; });

    Task<T> Run<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Post(() =>
            {
                try { done.SetResult(f()); }
                catch (Exception e) { done.SetException(e); }
            }))
            done.SetException(new ObjectDisposedException(nameof(SqliteRealtimeDatabase), "the database is closed"));
        return done.Task;
    }

    bool Post(Action a) => !disposed && work.TryPost(a);

    /// <summary>Finishes the work asked for so far, delivers its events and closes the file.</summary>
    public void Dispose()
    {
        lock (subscriptions)
        {
            if (disposed) return;
            disposed = true;
        }
        work.Finish(TimeSpan.FromSeconds(10));
        events.Finish(TimeSpan.FromSeconds(10));
        db?.Dispose();
    }

    sealed class Subscription : IDisposable
    {
        readonly SqliteRealtimeDatabase owner;
        public readonly string path;
        public readonly string[] keys;
        public readonly QueryOrder order;
        public readonly Action<ValueChangedEventArgs> handler;
        public volatile bool ended;

        public Subscription(SqliteRealtimeDatabase owner, string path, string[] keys, QueryOrder order, Action<ValueChangedEventArgs> handler)
        {
            this.owner = owner;
            this.path = path;
            this.keys = keys;
            this.order = order;
            this.handler = handler;
        }

        public void Dispose()
        {
            ended = true;
            lock (owner.subscriptions) owner.subscriptions.Remove(this);
        }
    }
}
