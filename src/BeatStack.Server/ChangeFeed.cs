using System.Text.Json;
using System.Threading.Channels;
using StackExchange.Redis;

namespace BeatStack.Server;

/// <summary>One batch of raised entries as Redis applied it, with the board's size after it, and
/// when Redis applied it (Unix milliseconds, 0 when unknown). A resync carries no entries: the
/// connection to Redis was lost, changes may have been missed (or Redis lost some), so each stream
/// reads its whole value again.</summary>
public sealed record Change(long Total, IReadOnlyList<Entry> Entries, long WrittenAtMs = 0)
{
    /// <summary>Each changed entry's score before the change, -1 for a new entry; null when unknown.</summary>
    public IReadOnlyDictionary<string, long>? Before { get; init; }

    public bool Resync { get; private init; }
    public static readonly Change ResyncAll = new(-1, Array.Empty<Entry>()) { Resync = true };

    /// <summary>A tick for the keep-alive of quiet streams: no change at all.</summary>
    public bool KeepAlive { get; private init; }
    public static readonly Change Tick = new(-1, Array.Empty<Entry>()) { KeepAlive = true };
}

/// <summary>Listens to the board's Redis channel and hands every change to this instance's stream
/// clients, so several server instances behind one Redis serve one board.</summary>
public sealed class ChangeFeed : IHostedService
{
    readonly IConnectionMultiplexer redis;
    readonly BoardStore store;
    readonly BoardOptions options;
    readonly ILogger<ChangeFeed> logger;
    readonly object gate = new();
    readonly HashSet<Listener> listeners = new();
    long version;
    (long Version, Task<(IReadOnlyList<Entry> List, string Json)>? Top) top = (-1, null);

    public ChangeFeed(IConnectionMultiplexer redis, BoardStore store, Microsoft.Extensions.Options.IOptions<BoardOptions> options, ILogger<ChangeFeed> logger)
    {
        this.redis = redis;
        this.store = store;
        this.options = options.Value;
        this.logger = logger;
    }

    public int ListenerCount { get { lock (gate) return listeners.Count; } }

    /// <summary>Whether the channel is subscribed right now (for the readiness check).</summary>
    public bool Subscribed => subscribed && redis.GetSubscriber().IsConnected(store.Channel);
    volatile bool subscribed;

    /// <summary>Changes since the server started, resyncs included; a snapshot of the board older than
    /// this is stale.</summary>
    public long Version { get { lock (gate) return version; } }

    /// <summary>One stream's queue of changes. A client that falls too far behind is dropped
    /// rather than letting its queue grow without end.</summary>
    public sealed class Listener : IDisposable
    {
        readonly ChangeFeed feed;
        internal readonly Channel<Change> queue;
        internal Listener(ChangeFeed feed, int backlog)
        {
            this.feed = feed;
            queue = System.Threading.Channels.Channel.CreateBounded<Change>(new BoundedChannelOptions(backlog) { SingleReader = true });
        }
        public ChannelReader<Change> Reader => queue.Reader;
        public void Dispose() => feed.Remove(this);
    }

    /// <summary>Every change and resync as it arrives, before the streams see it.</summary>
    public event Action<Change>? Changed;

    public Listener Listen()
    {
        var l = new Listener(this, Math.Max(1, options.StreamBacklog));
        lock (gate) listeners.Add(l);
        return l;
    }

    void Remove(Listener l)
    {
        lock (gate) listeners.Remove(l);
        l.queue.Writer.TryComplete();
    }

    readonly CancellationTokenSource stopping = new();

    Timer? keepAlive;

    /// <summary>One tick for every stream of this instance, instead of a timer for each: a stream
    /// that had nothing to send since the last tick sends a keep-alive.</summary>
    void KeepAliveTick()
    {
        Listener[] targets;
        lock (gate) targets = listeners.ToArray();
        foreach (var l in targets)
            if (l.queue.Reader.Count == 0) l.queue.Writer.TryWrite(Change.Tick);
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var period = TimeSpan.FromSeconds(Math.Max(0.05, options.KeepAliveSeconds));
        keepAlive = new Timer(_ => KeepAliveTick(), null, period, period);
        redis.ConnectionRestored += (_, e) =>
        {
            logger.LogInformation("Redis is back ({Connection}): every stream reads its value again", e.ConnectionType);
            Broadcast(Change.ResyncAll);
            // once more when the channel is surely subscribed again, for writes made in between
            if (e.ConnectionType == ConnectionType.Subscription)
                _ = Task.Delay(500, stopping.Token).ContinueWith(t => { if (!t.IsCanceled) Broadcast(Change.ResyncAll); }, TaskScheduler.Default);
        };
        // this instance's own writes make a snapshot stale at once, before their message comes back
        store.Written += () => { lock (gate) version++; };

        // The server starts even while Redis is away (its requests answer 503 meanwhile); the
        // subscription is made as soon as Redis answers, and the multiplexer renews it after that.
        _ = Task.Run(async () =>
        {
            for (int attempt = 0; !stopping.IsCancellationRequested; attempt++)
            {
                try
                {
                    await redis.GetSubscriber().SubscribeAsync(store.Channel, (_, message) => Publish(message));
                    subscribed = true;
                    if (attempt > 0) logger.LogInformation("listening to the board's changes");
                    return;
                }
                catch (Exception e) when (e is RedisException or RedisTimeoutException)
                {
                    if (attempt == 0) logger.LogWarning("cannot listen to the board's changes yet: {Reason}", e.GetType().Name);
                    try { await Task.Delay(TimeSpan.FromSeconds(1), stopping.Token); } catch (OperationCanceledException) { return; }
                }
            }
        });
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        keepAlive?.Dispose();
        lock (gate)
            foreach (var l in listeners) l.queue.Writer.TryComplete();
        try { await redis.GetSubscriber().UnsubscribeAsync(store.Channel); }
        catch (Exception e) when (e is RedisException or RedisTimeoutException) { }
    }

    internal void Publish(RedisValue message)
    {
        Change change;
        try { change = Parse(message.ToString()); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            logger.LogWarning("ignored a malformed change message: {Reason}", e.Message);
            return;
        }
        Broadcast(change);
    }

    void Broadcast(Change change)
    {
        Listener[] targets;
        lock (gate)
        {
            version++;
            targets = listeners.ToArray();
        }
        Changed?.Invoke(change);
        foreach (var l in targets)
            if (!l.queue.Writer.TryWrite(change))
            {
                logger.LogWarning("a stream client fell {Backlog} changes behind and was dropped", options.StreamBacklog);
                Remove(l);
            }
    }

    static Change Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var entries = new List<Entry>();
        foreach (var p in root.GetProperty("w").EnumerateObject())
        {
            var path = DbPath.Parse(p.Name, out _);
            if (path is { IsEntry: true }) entries.Add(new Entry(path.EntryId!, p.Value.GetInt64()));
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
        long at = root.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetInt64() : 0;
        Dictionary<string, long>? before = null;
        if (root.TryGetProperty("o", out var o) && o.ValueKind == JsonValueKind.Object)
        {
            before = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var p in o.EnumerateObject())
                if (DbPath.Parse(p.Name, out _) is { IsEntry: true } path && p.Value.TryGetInt64(out var was)) before[path.EntryId!] = was;
            if (entries.Any(e => !before.ContainsKey(e.Id))) before = null;
        }
        return new Change(root.GetProperty("n").GetInt64(), entries, at) { Before = before };
    }

    /// <summary>The top list after the latest change, read once for all of this instance's big-board streams.</summary>
    public Task<(IReadOnlyList<Entry> List, string Json)> TopAsync()
    {
        lock (gate)
        {
            if (top.Version != version || top.Top == null || top.Top.IsFaulted)
                top = (version, ReadTop());
            return top.Top;
        }
    }

    // the top list with its JSON, written once for every stream that shows it
    async Task<(IReadOnlyList<Entry>, string)> ReadTop()
    {
        var list = (await store.ViewAsync(null, options.TopCount, 0)).Top;
        return (list, BoardJson.PairsJson(list));
    }
}
