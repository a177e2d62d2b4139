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
    readonly BoardOptions options;
    readonly DbPath path;
    readonly string ownId;
    readonly bool forceView;

    public BoardStream(BoardStore store, ChangeFeed feed, BoardOptions options, DbPath path, string ownId, bool forceView)
    {
        this.store = store;
        this.feed = feed;
        this.options = options;
        this.path = path;
        this.ownId = ownId;
        this.forceView = forceView && path.IsBoard;
    }

    bool viewMode;

    /// <summary>Subscribes and reads the first event, so that a store that cannot be reached is an
    /// error answer rather than an empty stream. The caller owns the listener.</summary>
    public async Task<(ChangeFeed.Listener Listener, SseItem<string> First)> OpenAsync()
    {
        // Listen before reading, so nothing written in between is missed (a change seen twice is harmless:
        // entries only go up).
        var listener = feed.Listen();
        try
        {
            SseItem<string> first;
            if (path.IsBoard)
            {
                viewMode = forceView || await store.CountAsync() > options.WholeObjectLimit;
                first = viewMode ? await ViewEvent() : Whole(await store.ReadBoardAsync(BoardQuery.None));
            }
            else if (path.IsRoot)
                first = new SseItem<string>(BoardJson.Event("/", await RootJson()), Put);
            else if (path.IsEntry)
                first = new SseItem<string>(BoardJson.Event("/", Number(await store.ReadEntryAsync(path.EntryId))), Put);
            else if (path.IsBelowEntry)
                first = new SseItem<string>(BoardJson.Event("/", "null"), Put);
            else
                first = new SseItem<string>(BoardJson.Event("/", await store.ReadTreeAsync(path)), Put);
            return (listener, first);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    async Task<string> RootJson()
    {
        var board = BoardJson.Object(await store.ReadBoardAsync(BoardQuery.None));
        var tree = await store.ReadTreeAsync(DbPath.Root);
        if (tree == "null") return board == "{}" ? "null" : "{\"user\":" + board + "}";
        return "{\"user\":" + board + "," + tree[1..];
    }

    static string Number(long? v) => v is long n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "null";

    static SseItem<string> Whole(IReadOnlyList<Entry> board) =>
        new(BoardJson.Event("/", board.Count == 0 ? "null" : BoardJson.Object(board)), Put);

    async Task<SseItem<string>> ViewEvent()
    {
        var mine = await store.ViewAsync(ownId, 0, options.NeighbourCount);
        var top = await feed.TopAsync();
        return new SseItem<string>(BoardJson.View(mine with { Top = top }), View);
    }

    public async IAsyncEnumerable<SseItem<string>> Events(ChangeFeed.Listener listener, SseItem<string> first,
        [EnumeratorCancellation] CancellationToken cancel)
    {
        using var _ = listener;
        yield return first;
        var keepAlive = TimeSpan.FromSeconds(Math.Max(0.05, options.KeepAliveSeconds));
        var reader = listener.Reader;
        var batch = new List<Change>();
        while (!cancel.IsCancellationRequested)
        {
            bool ready;
            using (var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                wait.CancelAfter(keepAlive);
                try { ready = await reader.WaitToReadAsync(wait.Token); }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { ready = true; }
            }
            if (cancel.IsCancellationRequested) yield break;
            batch.Clear();
            while (reader.TryRead(out var c)) batch.Add(c);
            if (batch.Count == 0)
            {
                if (reader.Completion.IsCompleted) yield break; // dropped or shutting down: the client reconnects
                yield return new SseItem<string>("null", KeepAlive);
                continue;
            }
            foreach (var e in await EventsFor(batch)) yield return e;
        }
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
                viewMode = true;
                events.Add(await ViewEvent());
                return events;
            }
            if (viewMode)
            {
                // the board shrank below the limit (a new, emptied Redis): back to the whole object
                viewMode = false;
                events.Add(Whole(await store.ReadBoardAsync(BoardQuery.None)));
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
