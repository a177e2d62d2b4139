using System.Text.Json;

namespace BeatStack.Server;

/// <summary>What a signed-in player may write: their own entry "user"/id, as a whole number from 0 to
/// 1,000,000,000. Everything else in the tree is read-only to clients. The store never lowers an entry.</summary>
public static class WriteRules
{
    public const long MaxScore = 1_000_000_000;

    public readonly record struct Refusal(int Status, string Message);

    /// <summary>The entries a PUT (the value at the path) or a PATCH (an object of relative paths) asks
    /// to write, checked against the rules for the player <paramref name="uid"/>; or the refusal.</summary>
    public static IReadOnlyList<Entry>? Check(DbPath target, JsonElement body, bool isPatch, string uid, out Refusal? refusal)
    {
        refusal = null;
        var writes = new List<Entry>();
        if (!isPatch)
        {
            if (!Accept(target, body, uid, writes, out refusal)) return null;
            return writes;
        }
        if (body.ValueKind != JsonValueKind.Object)
        {
            refusal = new Refusal(StatusCodes.Status400BadRequest, "an update wants an object of paths and values");
            return null;
        }
        foreach (var member in body.EnumerateObject())
        {
            var relative = DbPath.Parse(member.Name, out var error);
            if (relative == null || relative.IsRoot)
            {
                refusal = new Refusal(StatusCodes.Status400BadRequest, error ?? "an update's path is empty");
                return null;
            }
            if (!Accept(target.Child(relative), member.Value, uid, writes, out refusal)) return null;
        }
        return writes;
    }

    static bool Accept(DbPath path, JsonElement value, string uid, List<Entry> writes, out Refusal? refusal)
    {
        refusal = null;
        if (!path.IsEntry)
        {
            refusal = new Refusal(StatusCodes.Status403Forbidden, $"\"/{path}\" is read-only: only your own entry under \"user\" is writable");
            return false;
        }
        if (path.EntryId != uid)
        {
            refusal = new Refusal(StatusCodes.Status403Forbidden, "you can write only your own entry");
            return false;
        }
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var score) || score < 0 || score > MaxScore)
        {
            refusal = new Refusal(StatusCodes.Status403Forbidden, "a score is a whole number from 0 to 1,000,000,000");
            return false;
        }
        writes.Add(new Entry(path.EntryId, score));
        return true;
    }
}
