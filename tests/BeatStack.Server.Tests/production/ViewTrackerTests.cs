/*
 * Plays random score changes on a board and compares ViewTracker with a full sort after each one.
 * Every watcher starts from Reset with a true view and is then given the changes through Apply.
 * Apply returns the new view, or null when the watcher needs a fresh read, which the test supplies
 * with another Reset. The random numbers come from the seed, so a failing run can be repeated.
 */
namespace BeatStack.Server.Tests;

/// <summary>A subscriber's place kept from the changes alone matches the place read afresh.</summary>
public sealed class ViewTrackerTests
{
    /// <summary>
    /// Has to equal the number of entries the tracker keeps on each side, or the compared windows
    /// differ.
    /// </summary>
    const int Neighbours = 2;

    /// <summary>
    /// Compares UTF-8 bytes, as Redis does for members of equal score. An ordinal string comparison
    /// goes by UTF-16 units and can place emoji differently.
    /// </summary>
    static int Cmp(string a, string b) => ((ReadOnlySpan<byte>)System.Text.Encoding.UTF8.GetBytes(a)).SequenceCompareTo(System.Text.Encoding.UTF8.GetBytes(b));

    // what the server's view script answers, computed the slow way
    static BoardView Truth(Dictionary<string, long> board, string own)
    {
        var order = board.Select(p => new Entry(p.Key, p.Value)).ToList();
        // Higher scores come first and ties go by id. Ids are unique, so the order is complete and
        // does not depend on the sort being stable.
        order.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : Cmp(a.Id, b.Id));
        int i = order.FindIndex(e => e.Id == own);
        // A null id or one that is not on the board gets rank 0 and no neighbours, but still the
        // total.
        if (i < 0) return new BoardView(order.Count, Array.Empty<Entry>(), 0, null, 0, Array.Empty<Entry>());
        // Ranks count from 1 and the window is cut at both ends. Of 60 entries, rank 30 sees 28 to
        // 32, rank 1 sees 1 to 3 and rank 60 sees 58 to 60.
        long rank = i + 1, from = Math.Max(1, rank - Neighbours), to = Math.Min(order.Count, rank + Neighbours);
        return new BoardView(order.Count, Array.Empty<Entry>(), rank, board[own], from, order.Skip((int)from - 1).Take((int)(to - from + 1)).ToList());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kept_place_is_the_place_read_afresh_and_most_changes_need_no_read(int seed)
    {
        var rng = new Random(seed);
        // a few equal scores and ids beyond ASCII, where the order of ties matters
        string Id(int i) => i % 7 == 0 ? $"p{i}-é" : i % 11 == 0 ? $"p{i}-😀" : $"p{i}";
        // Sixty entries share 40 possible scores, so there are ties from the start.
        var board = Enumerable.Range(0, 60).ToDictionary(Id, i => (long)rng.Next(0, 40));
        // A dictionary takes no null key, so the watcher without an id is filed under "" and
        // turned back into null when its truth is computed.
        var watchers = board.Keys.Take(30).Append("nobody").Append(null).ToDictionary(k => k ?? "", k => new ViewTracker(k));
        foreach (var (id, t) in watchers) t.Reset(Truth(board, id == "" ? null : id));
        int kept = 0, read = 0;
        for (int step = 0; step < 400; step++)
        {
            // a change of one or a few entries: raised, or new
            var entries = new List<Entry>();
            var before = new Dictionary<string, long>();
            for (int k = rng.Next(1, 3); k > 0; k--)
            {
                // One pick in five is a new id. Those count from 1000 and use the step, so they
                // meet neither the first 60 nor each other.
                string id = rng.Next(5) == 0 ? Id(1000 + step * 3 + k) : board.Keys.ElementAt(rng.Next(board.Count));
                if (before.ContainsKey(id)) continue;
                // The -1 marks a newcomer, so a new entry with 0 points still counts as a change,
                // while an entry at 12 that gains 0 is skipped below.
                long was = board.TryGetValue(id, out var w) ? w : -1;
                long now = Math.Max(was, 0) + rng.Next(0, 8);
                if (now <= was) continue;
                before[id] = was;
                board[id] = now;
                entries.Add(new Entry(id, now));
            }
            if (entries.Count == 0) continue;
            // The board already holds the new scores here, so the change carries the total after
            // it and, in Before, the scores it replaced.
            var change = new Change(board.Count, entries) { Before = before };
            foreach (var (id, t) in watchers)
            {
                var truth = Truth(board, id == "" ? null : id);
                var got = t.Apply(new[] { change });
                if (got == null)
                {
                    read++;
                    t.Reset(truth);
                    continue;
                }
                kept++;
                Assert.Equal(truth.Total, got.Total);
                Assert.Equal(truth.Rank, got.Rank);
                Assert.Equal(truth.AroundFrom, got.AroundFrom);
                Assert.Equal(truth.Around, got.Around);
            }
        }
        // Without this, a tracker that asked for a fresh read each time would pass, as no view
        // would ever be compared.
        Assert.True(kept > read, $"{kept} views were kept and {read} read again");
    }
}
