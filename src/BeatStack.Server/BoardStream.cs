using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;

namespace BeatStack.Server;

/// <summary>The events of one stream: a first put with the whole value at the path, then put and patch
/// events as it changes, and keep-alives while it is quiet. A stream of a board bigger than the
/// whole-object limit (or one that asks for a view) carries view events instead: the top list, the
/// subscriber's own place and its neighbours, after every change.</summary>
public sealed class BoardStream
{
    public const string Put = "put", Patch = "patch", View = "view", KeepAlive = "keep-alive";

    readonly BoardStore store;
    readonly ChangeFeed feed;
    readonly BoardSnapshot snapshot;
    readonly BoardOptions options;
    readonly DbPath path;
    readonly string? ownId;
    readonly bool forceView;

    public BoardStream(BoardStore store, ChangeFeed feed, BoardSnapshot snapshot, BoardOptions options, DbPath path, string? ownId, bool forceView)
    {
        this.store = store;
        this.feed = feed;
        this.snapshot = snapshot;
        this.options = options;
        this.path = path;
        this.ownId = ownId;
        this.forceView = forceView && path.IsBoard;
    }

    bool viewMode;

    /// <summary>Called after the events of a batch of changes were handed to the client (for the event delay).</summary>
    public Action<List<Change>>? Delivered { get; init; }

    /// <summary>Subscribes and reads the first event, so that a store that cannot be reached is an
    /// error answer rather than an empty stream. The caller owns the listener.</summary>
    public async Task<(ChangeFeed.Listener Listener, SseItem<string> First)> OpenAsync()
    {
        // Listen before reading, so nothing written in between is missed (a change seen twice is harmless:
        // entries only go up).
        var listener = feed.Listen();
        try { return (listener, await FirstEvent()); }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    /// <summary>The whole value (or view) now: the first event, and again after a resync.</summary>
    async Task<SseItem<string>> FirstEvent()
    {
        if (path.IsBoard)
        {
            long count = await store.CountAsync();
            viewMode = forceView || count > options.WholeObjectLimit;
            return viewMode ? await ViewEvent() : Whole(await WholeJson(count));
        }
        if (path.IsRoot)
            return new SseItem<string>(BoardJson.Event("/", DatabaseEndpoints.RootJson(await WholeJson(await store.CountAsync()), await store.ReadTreeAsync(DbPath.Root))), Put);
        if (path.IsEntry)
            return new SseItem<string>(BoardJson.Event("/", Number(await store.ReadEntryAsync(path.EntryId!))), Put);
        if (path.IsBelowEntry)
            return new SseItem<string>(BoardJson.Event("/", "null"), Put);
        return new SseItem<string>(BoardJson.Event("/", await store.ReadTreeAsync(path)), Put);
    }

    // Many streams read the whole board at once after Redis comes back: they share one read.
    async Task<string> WholeJson(long count) => resyncs > 0
        ? (await snapshot.GetAsync(count)).Json
        : BoardJson.ObjectOrNull(await store.ReadBoardAsync(BoardQuery.None));

    int resyncs;

    static string Number(long? v) => v is long n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "null";

    static SseItem<string> Whole(string boardJson) => new(BoardJson.Event("/", boardJson), Put);

    ViewTracker? tracker;

    /// <summary>The view now: the subscriber's place follows from the changes where it can (see
    /// ViewTracker), else it is read; the top list is read once for every stream of this instance.</summary>
    async Task<SseItem<string>> ViewEvent(IReadOnlyList<Change>? batch = null)
    {
        tracker ??= new ViewTracker(ownId);
        var mine = batch == null ? null : tracker.Apply(batch);
        if (mine == null)
        {
            mine = await store.ViewAsync(ownId, 0, options.NeighbourCount);
            tracker.Reset(mine);
        }
        var (top, topJson) = await feed.TopAsync();
        return new SseItem<string>(BoardJson.View(mine with { Top = top }, topJson), View);
    }

    public async IAsyncEnumerable<SseItem<string>> Events(ChangeFeed.Listener listener, SseItem<string> first,
        [EnumeratorCancellation] CancellationToken cancel)
    {
        using var _ = listener;
        yield return first;
        var reader = listener.Reader;
        var batch = new List<Change>();
        // no timer of its own: the feed's one keep-alive tick wakes every stream (see ChangeFeed)
        while (await WaitAsync(reader, cancel))
        {
            batch.Clear();
            bool tick = false;
            while (reader.TryRead(out var c))
                if (c.KeepAlive) tick = true;
                else batch.Add(c);
            if (batch.Count == 0)
            {
                if (tick) yield return new SseItem<string>("null", KeepAlive);
                continue;
            }
            if (batch.Exists(c => c.Resync))
            {
                // Redis was away: whatever happened meanwhile, the value is read again whole
                resyncs++;
                yield return await FirstEvent();
                continue;
            }
            if (path.IsRoot && batch[^1].Total > options.WholeObjectLimit)
                yield break; // the board outgrew what a root stream carries; the client's reconnect is told why
            foreach (var e in await EventsFor(batch)) yield return e;
            Delivered?.Invoke(batch);
        }
    }

    // false once the stream is to end: the request or the server stops, or the feed dropped it
    static async Task<bool> WaitAsync(System.Threading.Channels.ChannelReader<Change> reader, CancellationToken cancel)
    {
        try { return await reader.WaitToReadAsync(cancel) && !cancel.IsCancellationRequested; }
        catch (OperationCanceledException) { return false; }
    }

    async Task<IReadOnlyList<SseItem<string>>> EventsFor(List<Change> batch)
    {
        var events = new List<SseItem<string>>();
        if (path.IsBoard)
        {
            bool big = forceView || batch[^1].Total > options.WholeObjectLimit;
            if (big)
            {
                // views are coalesced: one per batch, after the last change
                // a stream that just turned to views reads its place; after that it follows the changes
                events.Add(await ViewEvent(viewMode ? batch : null));
                viewMode = true;
                return events;
            }
            if (viewMode)
            {
                // the board shrank below the limit (a new, emptied Redis): back to the whole object
                viewMode = false;
                events.Add(Whole(BoardJson.ObjectOrNull(await store.ReadBoardAsync(BoardQuery.None))));
                return events;
            }
            foreach (var c in batch)
                events.Add(c.Entries.Count == 1
                    ? new SseItem<string>(BoardJson.Event("/" + c.Entries[0].Id, Number(c.Entries[0].Score)), Put)
                    : new SseItem<string>(BoardJson.Event("/", c.Entries, ""), Patch));
        }
        else if (path.IsRoot)
        {
            foreach (var c in batch)
                events.Add(new SseItem<string>(BoardJson.Event("/", c.Entries, DbPath.Board + "/"), Patch));
        }
        else if (path.IsEntry)
        {
            foreach (var c in batch)
                foreach (var e in c.Entries)
                    if (e.Id == path.EntryId)
                        events.Add(new SseItem<string>(BoardJson.Event("/", Number(e.Score)), Put));
        }
        // other paths are read-only to clients: nothing changes them while the server runs
        return events;
    }
}
