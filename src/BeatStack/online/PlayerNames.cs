using System.Text.Json;
using System.Text.Json.Nodes;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The names of the players who signed in on this machine, by their board id. The board keeps
/// ids and scores only, and an id is the name made a key plus a code ("Lee-vzz3"); the lobby,
/// the ranking and the wide window's top places show the name wherever one is known here.
/// </summary>
public static class PlayerNames
{
    public const string Key = "player_names";
    /// <summary>Most names kept; the ones signed in longest ago go first.</summary>
    public const int MaxKept = 32;

    /// <summary>A sign-in told the name of this id.</summary>
    public static void Remember(string id, string name)
    {
        if (string.IsNullOrEmpty(id)) return;
        name = BidiControls.Remove(name ?? "").Trim();
        if (name.Length == 0) return;
        var all = Read();
        if (all.TryGetPropertyValue(id, out var was) && was?.GetValueKind() == JsonValueKind.String && was.GetValue<string>() == name
            && all.Count > 0 && LastKey(all) == id) return;
        all.Remove(id);
        all[id] = name;
        while (all.Count > MaxKept) all.Remove(FirstKey(all));
        Prefs.SetString(Key, all.ToJsonString());
    }

    /// <summary>The name of the player with this id, or the id itself where no name is known.</summary>
    public static string Of(string id)
    {
        if (string.IsNullOrEmpty(id)) return id ?? "";
        return Names().TryGetValue(id, out var name) ? name : id;
    }

    sealed record Parsed(string Text, Dictionary<string, string> Map);

    // the ranking asks for a dozen names at each redraw: the stored text is parsed once while it
    // stays the same (shared by every world, since the text alone decides the map)
    static Parsed last = new("", new());

    static Dictionary<string, string> Names()
    {
        var text = Prefs.GetString(Key, "");
        var p = last;
        if (p.Text == text) return p.Map;
        var map = new Dictionary<string, string>();
        foreach (var kv in Read())
            if (kv.Value?.GetValueKind() == JsonValueKind.String && kv.Value.GetValue<string>() is { Length: > 0 } n) map[kv.Key] = n;
        last = new Parsed(text, map);
        return map;
    }

    static JsonObject Read()
    {
        var text = Prefs.GetString(Key, "");
        if (text.Length == 0) return new JsonObject();
        try { return JsonNode.Parse(text) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); } // a damaged list only loses the names
    }

    static string FirstKey(JsonObject o) { foreach (var kv in o) return kv.Key; return null; }

    static string LastKey(JsonObject o) { string last = null; foreach (var kv in o) last = kv.Key; return last; }
}
