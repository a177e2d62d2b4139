namespace BeatStack.Server;

/// <summary>The whole board read once for many callers. A flood of whole-board reads of a big board
/// costs Redis one read per batch of changes rather than one per caller: a caller gets a snapshot
/// whose read began after every change this instance had seen when it asked, and at most one read
/// runs at a time. Changes made in Redis by hand (an operator removing an entry) publish nothing:
/// a snapshot is never older than a second, nor of another size than the board now.</summary>
public sealed class BoardSnapshot
{
    /// <summary>The entries in ascending order of score (equal scores by id), as one object of JSON too.</summary>
    public sealed class Snap
    {
        public Snap(IReadOnlyList<Entry> entries)
        {
            Entries = entries;
            json = new Lazy<string>(() => entries.Count == 0 ? "null" : BoardJson.Object(entries));
        }
        public IReadOnlyList<Entry> Entries { get; }
        readonly Lazy<string> json;
        /// <summary>The board as the reply of a read ("null" when empty).</summary>
        public string Json => json.Value;
    }

    sealed class Build
    {
        public long For;
        public bool Started;
        public long StartedAt;
        public Task<Snap> Task = null!; // set as it is made
    }

    static readonly long MaxAge = System.Diagnostics.Stopwatch.Frequency;

    readonly BoardStore store;
    readonly ChangeFeed feed;
    readonly object gate = new();
    Build? latest;

    public BoardSnapshot(BoardStore store, ChangeFeed feed)
    {
        this.store = store;
        this.feed = feed;
    }

    /// <summary>How many reads of the whole board went to Redis (for the metrics and the tests).</summary>
    public long Reads => Interlocked.Read(ref reads);
    long reads;

    /// <summary>A snapshot of the board, which holds <paramref name="count"/> entries now.</summary>
    public Task<Snap> GetAsync(long count)
    {
        lock (gate)
        {
            long v = feed.Version;
            // a read that has not started yet will see everything up to now as well
            if (latest != null && !latest.Task.IsFaulted && !latest.Task.IsCanceled
                && (!latest.Started || (latest.For >= v && System.Diagnostics.Stopwatch.GetTimestamp() - latest.StartedAt < MaxAge
                    && (!latest.Task.IsCompletedSuccessfully || latest.Task.Result.Entries.Count == count))))
                return latest.Task;
            var b = new Build { For = v };
            var before = latest?.Task;
            b.Task = Run(b, before);
            latest = b;
            return b.Task;
        }
    }

    async Task<Snap> Run(Build b, Task? before)
    {
        if (before != null && !before.IsCompleted)
            try { await before; } catch { /* its callers saw its failure; this read is a new try */ }
        lock (gate)
        {
            b.Started = true;
            b.StartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            b.For = feed.Version;
        }
        Interlocked.Increment(ref reads);
        BoardMetrics.SnapshotReads.Add(1);
        return new Snap(await store.ReadBoardAsync(BoardQuery.None));
    }

    /// <summary>The snapshot's entries that a filtered read asks for, as the store would answer it.</summary>
    public static IReadOnlyList<Entry> Filter(IReadOnlyList<Entry> all, BoardQuery q)
    {
        int lo = 0, hi = all.Count;
        if (q.StartAt is double start) lo = LowerBound(all, start, false);
        if (q.EndAt is double end) hi = LowerBound(all, end, true);
        if (hi < lo) hi = lo;
        if (q.LimitToFirst is int first) hi = Math.Min(hi, lo + first);
        if (q.LimitToLast is int last) lo = Math.Max(lo, hi - last);
        var list = new Entry[hi - lo];
        for (int i = lo; i < hi; i++) list[i - lo] = all[i];
        return list;
    }

    // the first index whose score is at or above the bound (after it, when past is true)
    static int LowerBound(IReadOnlyList<Entry> all, double bound, bool past)
    {
        int lo = 0, hi = all.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            bool before = past ? all[mid].Score <= bound : all[mid].Score < bound;
            if (before) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
