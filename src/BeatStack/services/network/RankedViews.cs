/*
 * Turns the JSON text of a view event into a RankedView in Parse, which Snapshot then lays out as
 * one child per player and carries along as Ranking.
 */
#nullable enable
using System.Text.Json;
using System.Text.Json.Nodes;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Services.Network;

/// <summary>The server's view events of a big board: {"total", "rank", "top": [[id, score]…],
/// "aroundFrom", "around": […]}, read into a snapshot whose children are the view's entries.</summary>
static class RankedViews
{
    public static RankedView Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var v = doc.RootElement;
        // Both places arrive as 64-bit numbers and are capped before the cast, so one above
        // int.MaxValue cannot wrap round to a negative place.
        return new RankedView(
            v.GetProperty("total").GetInt64(),
            Entries(v.GetProperty("top")),
            (int)Math.Min(int.MaxValue, v.GetProperty("rank").GetInt64()),
            (int)Math.Min(int.MaxValue, v.GetProperty("aroundFrom").GetInt64()),
            Entries(v.GetProperty("around")));
    }

    static RankedEntry[] Entries(JsonElement a) =>
        a.EnumerateArray().Select(p => new RankedEntry(p[0].GetString() ?? "", p[1].GetInt64())).ToArray();

    public static DataSnapshot Snapshot(string? key, RankedView view)
    {
        var o = new JsonObject();
        // A player near the top can stand in both lists; setting by id leaves one child for them.
        foreach (var e in view.Top.Concat(view.Around)) o[e.Id] = e.Score;
        var plain = JsonTree.Snapshot(key, o.Count == 0 ? null : o, QueryOrder.ByValue);
        return new DataSnapshot(plain.Key, plain.Value, plain.Children) { Ranking = view };
    }
}
