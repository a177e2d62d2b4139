#nullable enable
using System.Text.Json.Nodes;

namespace BeatStack.Platform;

/// <summary>How the children of a subscribed value are ordered.</summary>
public enum QueryOrder
{
    /// <summary>By key.</summary>
    ByKey,
    /// <summary>By value (null, false, true, numbers, texts, objects), ties by key.</summary>
    ByValue,
}

/// <summary>
/// A JSON tree addressed by "/"-separated paths from its root. A key is not empty, holds none of
/// <c>/ . # $ [ ]</c> nor control characters, and is at most 768 bytes of UTF-8; a write with any
/// other key fails and changes nothing. Writing null deletes. Completions and events arrive on
/// worker threads; the events of one subscription arrive one at a time and in order.
/// </summary>
public interface IRealtimeDatabase
{
    /// <summary>Sets every path of <paramref name="updates"/> (relative to the root) in one
    /// atomic step: all of them or none. Siblings of the written paths stay.</summary>
    Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode> updates);

    /// <summary>Replaces the value at a path.</summary>
    Task SetValueAsync(string path, JsonNode value);

    /// <summary>The value at a path once, its children in the given order.</summary>
    Task<DataSnapshot> GetValueAsync(string path, QueryOrder order = QueryOrder.ByKey);

    /// <summary>Reports the value at a path at once and again after every change below it, each
    /// time as one snapshot of the whole value. Disposing the result ends the subscription.</summary>
    IDisposable SubscribeValue(string path, QueryOrder order, Action<ValueChangedEventArgs> handler);
}

/// <summary>A database failure as a value.</summary>
public sealed class DatabaseError
{
    public DatabaseError(string message) { Message = message; }
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>The value at one path when it was read. Children come in the query's order.</summary>
public sealed class DataSnapshot
{
    static readonly IReadOnlyList<DataSnapshot> None = Array.Empty<DataSnapshot>();

    public DataSnapshot(string? key, JsonNode? value, IReadOnlyList<DataSnapshot>? children = null)
    {
        Key = key;
        Value = value;
        Children = children ?? None;
    }

    /// <summary>The last segment of the path; null for the root.</summary>
    public string? Key { get; }
    /// <summary>The value, or null when nothing is stored there. The snapshot's own copy.</summary>
    public JsonNode? Value { get; }
    public IReadOnlyList<DataSnapshot> Children { get; }
    public bool Exists => Value != null;
    public long ChildrenCount => Children.Count;
    /// <summary>Set when the backend sent only what the ranking shows of a big board, with its places.</summary>
    public RankedView? Ranking { get; init; }

    /// <summary>The value as text: integers in plain decimal, booleans as True or False, texts as
    /// they are, objects and arrays as JSON; empty when nothing is stored.</summary>
    public string ValueText => Text(Value);

    public static string Text(JsonNode? v)
    {
        if (v is not JsonValue) return v?.ToJsonString() ?? "";
        return v.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.True => "True",
            System.Text.Json.JsonValueKind.False => "False",
            System.Text.Json.JsonValueKind.String => v.GetValue<string>(),
            // numbers as their JSON text: 120, -3.5, 1E+300
            _ => v.ToJsonString(),
        };
    }
}

/// <summary>A value event: a snapshot, or the error that ended the subscription.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot snapshot) { Snapshot = snapshot; }
    public ValueChangedEventArgs(DatabaseError error) { DatabaseError = error; }
    public DataSnapshot? Snapshot { get; }
    public DatabaseError? DatabaseError { get; }
}

/// <summary>A child event (added, changed, moved): the child's snapshot, or an error.</summary>
public sealed class ChildChangedEventArgs : EventArgs
{
    public ChildChangedEventArgs(DataSnapshot snapshot, string? previousChildName = null)
    {
        Snapshot = snapshot;
        PreviousChildName = previousChildName;
    }
    public ChildChangedEventArgs(DatabaseError error) { DatabaseError = error; }
    public DataSnapshot? Snapshot { get; }
    public string? PreviousChildName { get; }
    public DatabaseError? DatabaseError { get; }
}
