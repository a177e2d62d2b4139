using System.Buffers;
using System.Text;
using System.Text.Json;

namespace BeatStack.Server;

/// <summary>The JSON texts the database answers and streams.</summary>
static class BoardJson
{
    /// <summary>The board as one object, members in the given order (ascending score).</summary>
    public static string Object(IReadOnlyList<Entry> entries) => Write(w => WriteObject(w, entries, ""));

    /// <summary>The board as one object, or "null" when it is empty (as the tree has no empty objects).</summary>
    public static string ObjectOrNull(IReadOnlyList<Entry> entries) => entries.Count == 0 ? "null" : Object(entries);

    public static void WriteObject(Utf8JsonWriter w, IReadOnlyList<Entry> entries, string keyPrefix)
    {
        w.WriteStartObject();
        foreach (var e in entries) w.WriteNumber(keyPrefix + e.Id, e.Score);
        w.WriteEndObject();
    }

    /// <summary>The data of a put or patch event: {"path": …, "data": …} with data already JSON.</summary>
    public static string Event(string path, string dataJson) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WritePropertyName("data");
        w.WriteRawValue(dataJson, skipInputValidation: true);
        w.WriteEndObject();
    });

    public static string Event(string path, IReadOnlyList<Entry> entries, string keyPrefix) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WritePropertyName("data");
        WriteObject(w, entries, keyPrefix);
        w.WriteEndObject();
    });

    /// <summary>A view: {"total", "rank", "score", "top": [[id, score]…], "aroundFrom", "around": […]}.</summary>
    public static string View(BoardView v, string? topJson = null) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("total", v.Total);
        w.WriteNumber("rank", v.Rank);
        if (v.Score is long s) w.WriteNumber("score", s); else w.WriteNull("score");
        w.WritePropertyName("top");
        if (topJson != null) w.WriteRawValue(topJson, skipInputValidation: true);
        else Pairs(w, v.Top);
        w.WriteNumber("aroundFrom", v.AroundFrom);
        w.WritePropertyName("around");
        Pairs(w, v.Around);
        w.WriteEndObject();
    });

    /// <summary>[[id, score]…] as JSON.</summary>
    public static string PairsJson(IReadOnlyList<Entry> entries) => Write(w => Pairs(w, entries));

    static void Pairs(Utf8JsonWriter w, IReadOnlyList<Entry> entries)
    {
        w.WriteStartArray();
        foreach (var e in entries)
        {
            w.WriteStartArray();
            w.WriteStringValue(e.Id);
            w.WriteNumberValue(e.Score);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
            body(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
