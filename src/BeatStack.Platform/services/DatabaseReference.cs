#nullable enable
using System.Text.Json.Nodes;

namespace BeatStack.Platform;

/// <summary>A place in a realtime database: a path and the order its children are reported in.
/// Cheap to make; it holds no connection of its own.</summary>
public sealed class DatabaseReference
{
    readonly IRealtimeDatabase db;
    readonly string[] keys;
    readonly QueryOrder order;
    readonly Dictionary<EventHandler<ValueChangedEventArgs>, List<IDisposable>> subscriptions;

    public DatabaseReference(IRealtimeDatabase db) : this(db, Array.Empty<string>(), QueryOrder.ByKey, new()) { }

    DatabaseReference(IRealtimeDatabase db, string[] keys, QueryOrder order,
        Dictionary<EventHandler<ValueChangedEventArgs>, List<IDisposable>> subscriptions)
    {
        this.db = db ?? throw new ArgumentNullException(nameof(db));
        this.keys = keys;
        this.order = order;
        this.subscriptions = subscriptions;
    }

    public IRealtimeDatabase Database => db;
    /// <summary>The last key of the path; null at the root.</summary>
    public string? Key => keys.Length == 0 ? null : keys[^1];
    public string Path => DatabasePath.Normal(keys);
    public DatabaseReference Root => new(db, Array.Empty<string>(), QueryOrder.ByKey, subscriptions);

    /// <summary>The reference at a path below this one ("a/b" goes two levels down).</summary>
    public DatabaseReference Child(string path)
    {
        var more = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        return new DatabaseReference(db, [.. keys, .. more], QueryOrder.ByKey, subscriptions);
    }

    public DatabaseReference OrderByValue() => new(db, keys, QueryOrder.ByValue, subscriptions);

    /// <summary>Sets each path (relative to this reference) in one atomic step.</summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode> updates)
    {
        if (keys.Length == 0) return db.UpdateChildrenAsync(updates);
        var under = new Dictionary<string, JsonNode>();
        foreach (var (k, v) in updates) under[Path + "/" + k.TrimStart('/')] = v;
        return db.UpdateChildrenAsync(under);
    }

    public Task SetValueAsync(JsonNode value) => db.SetValueAsync(Path, value);

    public Task<DataSnapshot> GetValueAsync() => db.GetValueAsync(Path, order);

    /// <summary>Value events of this place in this reference's order, raised on a worker thread
    /// with this reference as the sender. Each add is one more subscription.</summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add
        {
            if (value == null) return;
            var handler = value;
            var sub = db.SubscribeValue(Path, order, e => handler(this, e));
            lock (subscriptions)
            {
                if (!subscriptions.TryGetValue(value, out var list)) subscriptions[value] = list = new();
                list.Add(sub);
            }
        }
        remove
        {
            if (value == null) return;
            IDisposable? sub = null;
            lock (subscriptions)
            {
                if (subscriptions.TryGetValue(value, out var list) && list.Count > 0)
                {
                    sub = list[^1];
                    list.RemoveAt(list.Count - 1);
                }
            }
            sub?.Dispose();
        }
    }
}
