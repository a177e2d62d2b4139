#nullable enable
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>
/// How a JSON tree is kept as rows: one row per leaf, its full path ("/user/abc") and its value
/// as JSON text. An object exists through its leaves, so an empty object is nothing, and
/// writing a value replaces everything below its path. Pure rules, no storage.
/// </summary>
public static class JsonTree
{
    /// <summary>The leaves of <paramref name="value"/> stored at <paramref name="path"/>.
    /// Arrays become objects keyed "0", "1", ...; null (and an empty object) gives no leaf.
    /// Fails with the reason when a key inside the value is not a valid key.</summary>
    public static List<(string path, string json)>? Leaves(string path, JsonNode? value, out string? problem)
    {
        var list = new List<(string, string)>();
        problem = null;
        Walk(path, value, list, ref problem);
        return problem == null ? list : null;
    }

    static void Walk(string path, JsonNode? v, List<(string, string)> into, ref string? problem)
    {
        if (problem != null || v == null) return;
        switch (v)
        {
            case JsonObject o:
                foreach (var (k, child) in o)
                {
                    var p = DatabasePath.KeyProblem(k);
                    if (p != null) { problem = p; return; }
                    Walk(path + "/" + k, child, into, ref problem);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    Walk(path + "/" + i.ToString(CultureInfo.InvariantCulture), a[i], into, ref problem);
                break;
            default:
                var json = v.ToJsonString();
                if (json == "null") return;
                into.Add((path, json));
                break;
        }
    }

    /// <summary>Builds the value at <paramref name="path"/> from its rows (the row at the path
    /// itself, or the rows below it). Rows whose JSON does not read are skipped and counted.</summary>
    public static JsonNode? Build(string path, IEnumerable<(string path, string json)> rows, out int unreadable)
    {
        unreadable = 0;
        JsonObject? root = null;
        foreach (var (p, json) in rows)
        {
            JsonNode? leaf;
            try { leaf = JsonNode.Parse(json); }
            catch (JsonException) { unreadable++; continue; }
            if (leaf == null || leaf is JsonObject || leaf is JsonArray) { unreadable++; continue; }
            if (p == path) return leaf;
            if (!p.StartsWith(path + "/", StringComparison.Ordinal)) continue;
            var keys = p[(path.Length + 1)..].Split('/');
            root ??= new JsonObject();
            var at = root;
            bool ok = true;
            for (int i = 0; i < keys.Length - 1 && ok; i++)
            {
                var next = at[keys[i]];
                if (next == null) { next = new JsonObject(); at[keys[i]] = next; }
                if (next is JsonObject o) at = o;
                else ok = false; // a leaf and a subtree at one path: a damaged store; keep the leaf
            }
            if (!ok || at.ContainsKey(keys[^1])) { unreadable++; continue; }
            at[keys[^1]] = leaf;
        }
        return root;
    }

    /// <summary>A snapshot of <paramref name="value"/> whose direct children come in
    /// <paramref name="order"/> and whose deeper children come by key.</summary>
    public static DataSnapshot Snapshot(string? key, JsonNode? value, QueryOrder order)
    {
        if (value is not JsonObject o) return new DataSnapshot(key, value?.DeepClone());
        var kids = new List<DataSnapshot>(o.Count);
        foreach (var (k, v) in o) kids.Add(Snapshot(k, v, QueryOrder.ByKey));
        kids.Sort(order == QueryOrder.ByValue ? CompareByValue : CompareByKey);
        return new DataSnapshot(key, o.DeepClone(), kids);
    }

    static int CompareByKey(DataSnapshot a, DataSnapshot b) => CompareKeys(a.Key, b.Key);

    static int CompareByValue(DataSnapshot a, DataSnapshot b)
    {
        int c = CompareValues(a.Value, b.Value);
        return c != 0 ? c : CompareKeys(a.Key, b.Key);
    }

    /// <summary>Keys that are 32-bit integers come first, in numeric order; then the rest by
    /// their text, ordinal.</summary>
    public static int CompareKeys(string? a, string? b)
    {
        bool ia = IntKey(a, out int na), ib = IntKey(b, out int nb);
        if (ia && ib) return na.CompareTo(nb);
        if (ia) return -1;
        if (ib) return 1;
        return string.CompareOrdinal(a, b);
    }

    static bool IntKey(string? k, out int n)
    {
        n = 0;
        if (string.IsNullOrEmpty(k)) return false;
        // "007" and "+1" are texts, not numbers
        if (k.Length > 1 && (k[0] == '0' || (k[0] == '-' && k[1] == '0'))) return false;
        return (k[0] == '-' || char.IsAsciiDigit(k[0])) && int.TryParse(k, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>Null, false, true, numbers, texts, objects; numbers by size, texts ordinal;
    /// objects count as equal, so their keys decide.</summary>
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        // a rank past 0 is a value's: neither is null there
        switch (ra)
        {
            case 3: return Number(a!).CompareTo(Number(b!));
            case 4: return string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>());
            default: return 0;
        }
    }

    static int Rank(JsonNode? v)
    {
        if (v == null) return 0;
        if (v is JsonObject || v is JsonArray) return 5;
        var kind = v.GetValueKind();
        return kind switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        };
    }

    // a value made in code (an int) and one read from JSON text compare alike
    static double Number(JsonNode v) =>
        double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
}
