namespace BeatStack.Server;

/// <summary>Keeps one subscriber's place on a big board up to date from the changes themselves, so that
/// a change reads Redis only for the few subscribers whose neighbours it touches. The ranking's order:
/// higher score first, equal scores by id (as Redis orders its members: byte by byte).</summary>
public sealed class ViewTracker
{
    readonly string? ownId;
    BoardView? last;

    public ViewTracker(string? ownId) { this.ownId = string.IsNullOrEmpty(ownId) ? null : ownId; }

    /// <summary>The view after a fresh read from Redis.</summary>
    public void Reset(BoardView view) => last = view;

    /// <summary>The view after the changes, when it follows from them alone; null when it must be read.</summary>
    public BoardView? Apply(IReadOnlyList<Change> batch)
    {
        if (last == null) return null;
        var v = last;
        foreach (var c in batch)
        {
            if (c.Resync || c.Before == null) return null;
            if (ownId == null || v.Rank == 0)
            {
                // no place of its own (or not on the board yet): only the size changes, unless it arrives
                if (ownId != null && c.Entries.Any(e => e.Id == ownId)) return null;
                v = v with { Total = c.Total };
                continue;
            }
            long rank = v.Rank, from = v.AroundFrom, own = v.Score ?? 0;
            var around = v.Around;
            bool topClamped = from == 1, bottomClamped = from + around.Count - 1 >= v.Total;
            foreach (var e in c.Entries)
            {
                if (e.Id == ownId) return null;
                long was = c.Before[e.Id];
                bool isNew = was < 0;
                bool aboveNow = Above(e.Score, e.Id, own, ownId);
                bool aboveBefore = !isNew && Above(was, e.Id, own, ownId);
                if (around.Count == 0) return null;
                foreach (var n in around) if (n.Id == e.Id) return null;
                // it lands between the first and the last neighbour: the neighbours change
                var first = around[0];
                var lastOne = around[^1];
                if (Above(first.Score, first.Id, e.Score, e.Id) && Above(e.Score, e.Id, lastOne.Score, lastOne.Id)) return null;
                bool crosses = aboveNow && !aboveBefore;
                // a window cut off by either end of the board grows or moves otherwise
                if (topClamped && crosses) return null;
                if (bottomClamped && (crosses || isNew)) return null;
                if (crosses)
                {
                    rank++;
                    from++;
                }
            }
            v = v with { Total = c.Total, Rank = rank, AroundFrom = from };
        }
        last = v;
        return v;
    }

    /// <summary>Whether (score a, id a) ranks above (score b, id b).</summary>
    static bool Above(long scoreA, string idA, long scoreB, string idB) =>
        scoreA > scoreB || (scoreA == scoreB && CompareBytes(idA, idB) < 0);

    static int CompareBytes(string a, string b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            char x = a[i], y = b[i];
            if (x == y) continue;
            // below the surrogates UTF-16's order is UTF-8's byte order; above, the bytes decide
            if (x < 0xD800 && y < 0xD800) return x - y;
            return ((ReadOnlySpan<byte>)System.Text.Encoding.UTF8.GetBytes(a[i..])).SequenceCompareTo(System.Text.Encoding.UTF8.GetBytes(b[i..]));
        }
        return a.Length - b.Length;
    }
}
