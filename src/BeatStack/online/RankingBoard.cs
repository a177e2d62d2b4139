using System.Text.Json.Nodes;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The players' entries ranked highest score first; equal scores keep the database's order
/// (by key). It gives the two ranking lists: the top entries, and the player's own entry with
/// its neighbours. Made from a snapshot on any thread; immutable afterwards.
/// </summary>
public sealed class RankingBoard
{
    public const int TopCount = 100;
    public const int Neighbours = 5;

    readonly User[] ranked;
    readonly Dictionary<string, int> placeOf;

    RankingBoard(User[] ranked)
    {
        this.ranked = ranked;
        placeOf = new Dictionary<string, int>(ranked.Length, StringComparer.Ordinal);
        for (int i = 0; i < ranked.Length; i++) placeOf.TryAdd(ranked[i].id, i);
    }

    // a big board's view, ranked by the backend: the lists come from it as they are
    readonly RankedView view;

    RankingBoard(RankedView view) : this(Array.Empty<User>()) { this.view = view; }

    public int Count => view != null ? (int)Math.Min(int.MaxValue, view.Total) : ranked.Length;

    /// <summary>The members of "user" as the database gave them (ascending score). A member whose
    /// value is not a whole number in the score's range is no entry.</summary>
    public static RankingBoard From(DataSnapshot users)
    {
        if (users?.Ranking != null) return new RankingBoard(users.Ranking);
        var ascending = new List<User>();
        if (users != null)
            foreach (var child in users.Children)
                if (Score(child.Value, out int s)) ascending.Add(new User(child.Key, s));
        // stable, so the database's key order stays among equal scores
        var ranked = ascending.Select((u, i) => (u, i))
            .OrderByDescending(x => x.u.score).ThenBy(x => x.i)
            .Select(x => x.u).ToArray();
        return new RankingBoard(ranked);
    }

    static bool Score(JsonNode v, out int score)
    {
        score = 0;
        if (v is not JsonValue || v.GetValueKind() != System.Text.Json.JsonValueKind.Number) return false;
        // read from the JSON text: a value made in code and one read from the database alike
        if (!double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var d)) return false;
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        score = (int)d;
        return true;
    }

    /// <summary>The top list, the list around <paramref name="ownId"/>, the place (from 1) of that
    /// list's first entry, and the player's own place (0 when the player has no entry).
    /// Without an own entry the list around is the top of the board, so the ranking still opens.</summary>
    public (List<User> top, List<User> around, int firstPlace, int ownPlace) Lists(string ownId)
    {
        if (view != null) return ViewLists();
        var top = new List<User>(Math.Min(TopCount, ranked.Length));
        for (int i = 0; i < ranked.Length && i < TopCount; i++) top.Add(Copy(ranked[i]));

        int own = ownId != null && placeOf.TryGetValue(ownId, out var p) ? p : -1;
        int from = own < 0 ? 0 : Math.Max(0, own - Neighbours);
        int to = own < 0 ? Math.Min(ranked.Length, 2 * Neighbours + 1) : Math.Min(ranked.Length, own + Neighbours + 1);
        var around = new List<User>(to - from);
        for (int i = from; i < to; i++) around.Add(Copy(ranked[i]));
        return (top, around, from + 1, own + 1);
    }

    (List<User> top, List<User> around, int firstPlace, int ownPlace) ViewLists()
    {
        static List<User> Users(IReadOnlyList<RankedEntry> e) =>
            e.Select(x => new User(x.Id, (int)Math.Clamp(x.Score, int.MinValue, int.MaxValue))).ToList();
        var top = Users(view.Top);
        // without an own entry the list around is the top of the board, as for a whole board
        if (view.OwnPlace <= 0) return (top, top.Take(2 * Neighbours + 1).ToList(), 1, 0);
        return (top, Users(view.Around), Math.Max(1, view.AroundFrom), view.OwnPlace);
    }

    // the lists are the game's to change; the board stays as it was made
    static User Copy(User u) => new(u.id, u.score);
}
