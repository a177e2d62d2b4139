#nullable enable
using System.Net;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Services.Network;

/// <summary>How a dropped stream comes back: the first wait, the longest wait, and how long a
/// stream may stay silent (the server sends keep-alives) before it counts as dropped.</summary>
public sealed class StreamTiming
{
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(0.5);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan Silence { get; init; } = TimeSpan.FromSeconds(75);

    /// <summary>The wait before retry number <paramref name="attempt"/> (from 0): doubling, capped, with a little jitter
    /// so that many games do not come back at the same instant.</summary>
    public TimeSpan Backoff(int attempt)
    {
        double s = FirstRetry.TotalSeconds * Math.Pow(2, Math.Min(attempt, 20));
        s = Math.Min(s, LongestRetry.TotalSeconds);
        return TimeSpan.FromSeconds(s * (0.8 + 0.4 * Random.Shared.NextDouble()));
    }
}

/// <summary>
/// The event streams of one game, one per address. Every subscription to the same address shares
/// its stream and still gets every event, one at a time and in order, on the stream's worker.
/// A subscription that joins an open stream gets the current value at once.
/// </summary>
sealed class EventStreams : IDisposable
{
    readonly HttpClient http;
    readonly ILog log;
    readonly StreamTiming timing;
    readonly Dictionary<(string, QueryOrder), SharedStream> open = new();
    bool disposed;

    public EventStreams(HttpClient http, ILog log, StreamTiming timing)
    {
        this.http = http;
        this.log = log;
        this.timing = timing;
    }

    public int Count { get { lock (open) return open.Count; } }

    public IDisposable Subscribe(string address, string? key, QueryOrder order, Action<ValueChangedEventArgs> handler)
    {
        lock (open)
        {
            if (disposed) throw new ObjectDisposedException(nameof(EventStreams));
            if (open.TryGetValue((address, order), out var s) && s.Add(handler) is { } joined) return joined;
            // none yet, or the last one just closed as its last subscriber left
            s = new SharedStream(this, address, key, order);
            open[(address, order)] = s;
            s.Start();
            // a stream just made is not closing: it takes the subscription
            return s.Add(handler)!;
        }
    }

    void Closed(SharedStream s)
    {
        lock (open)
            if (open.TryGetValue((s.Address, s.Order), out var now) && now == s) open.Remove((s.Address, s.Order));
    }

    public void Dispose()
    {
        SharedStream[] all;
        lock (open)
        {
            disposed = true;
            all = open.Values.ToArray();
            open.Clear();
        }
        foreach (var s in all) s.Stop();
    }

    sealed class SharedStream
    {
        readonly EventStreams owner;
        public readonly string Address;
        public readonly QueryOrder Order;
        readonly string? key;
        readonly List<Subscriber> subscribers = new();
        // everything that touches the value or calls handlers runs on this one queue, in order
        readonly Channel<Action> work = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
        readonly CancellationTokenSource stop = new();
        JsonNode? value;
        bool hasValue;
        string? lastDelivered;
        DataSnapshot? current;

        public SharedStream(EventStreams owner, string address, string? key, QueryOrder order)
        {
            this.owner = owner;
            Address = address;
            this.key = key;
            Order = order;
        }

        public void Start()
        {
            _ = Task.Run(Deliver);
            _ = Task.Run(ReadUntilStopped);
        }

        /// <summary>Reads and comes back after drops until the stream is stopped; a fault the
        /// loop itself did not foresee is logged and the reading starts over, so a stream never
        /// ends unheard.</summary>
        async Task ReadUntilStopped()
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await Read();
                    return;
                }
                catch (Exception e)
                {
                    owner.log?.Write(LogLevel.Error, $"the board stream {Address} failed ({e.GetType().Name}: {e.Message}); reading it again");
                    try { await Task.Delay(owner.timing.FirstRetry, stop.Token); }
                    catch (OperationCanceledException) { return; }
                }
            }
        }

        bool closing;

        /// <summary>The new subscription; null when the stream is closing.</summary>
        public IDisposable? Add(Action<ValueChangedEventArgs> handler)
        {
            var sub = new Subscriber(this, handler);
            lock (subscribers)
            {
                if (closing) return null;
                subscribers.Add(sub);
            }
            work.Writer.TryWrite(() =>
            {
                if (current != null && !sub.Ended) Call(sub, new ValueChangedEventArgs(current));
            });
            return sub;
        }

        void Remove(Subscriber sub)
        {
            bool last;
            lock (subscribers)
            {
                subscribers.Remove(sub);
                last = subscribers.Count == 0;
                if (last) closing = true;
            }
            if (last) Stop();
        }

        public void Stop()
        {
            if (stop.IsCancellationRequested) return;
            stop.Cancel();
            work.Writer.TryComplete();
            owner.Closed(this);
        }

        async Task Deliver()
        {
            await foreach (var a in work.Reader.ReadAllAsync())
            {
                try { a(); }
                catch (Exception e) { owner.log?.Write(LogLevel.Error, "a board event could not be handled: " + e.Message); }
            }
        }

        void Call(Subscriber sub, ValueChangedEventArgs e)
        {
            try { sub.Handler(e); }
            catch (Exception ex) { owner.log?.Write(LogLevel.Error, "a board event handler failed: " + ex); }
        }

        void Publish(DataSnapshot snapshot, string text)
        {
            // a reconnect repeats the whole value; the game hears about it only when it changed
            if (hasValue && text == lastDelivered) return;
            hasValue = true;
            lastDelivered = text;
            current = snapshot;
            Subscriber[] all;
            lock (subscribers) all = subscribers.ToArray();
            var e = new ValueChangedEventArgs(snapshot);
            foreach (var s in all) if (!s.Ended) Call(s, e);
        }

        void Fail(string message)
        {
            Subscriber[] all;
            lock (subscribers) all = subscribers.ToArray();
            var e = new ValueChangedEventArgs(new DatabaseError(message));
            foreach (var s in all) if (!s.Ended) Call(s, e);
        }

        async Task Read()
        {
            int failures = 0;
            var cancel = stop.Token;
            while (!cancel.IsCancellationRequested)
            {
                bool gotEvent = false;
                string reason;
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, Address);
                    request.Headers.Accept.ParseAdd("text/event-stream");
                    using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                    watchdog.CancelAfter(owner.timing.Silence);
                    using var r = await BoardHttp.SendAsync(owner.http, request, HttpCompletionOption.ResponseHeadersRead, watchdog.Token);
                    if (r.StatusCode is >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError
                        and not HttpStatusCode.RequestTimeout and not HttpStatusCode.TooManyRequests)
                    {
                        // the server refuses this subscription for good: tell the subscribers, as a database error
                        string why;
                        try { await BoardHttp.ReadAsync(r, cancel); why = "refused"; }
                        catch (BoardServerException e) { why = e.Message; }
                        owner.log?.Write(LogLevel.Warning, $"the board stream {Address} was refused: {why}");
                        work.Writer.TryWrite(() => Fail(why));
                        Stop();
                        return;
                    }
                    if (!r.IsSuccessStatusCode) await BoardHttp.ReadAsync(r, cancel); // throws with the server's reason
                    await using var body = await r.Content.ReadAsStreamAsync(watchdog.Token);
                    await foreach (var item in SseParser.Create(body).EnumerateAsync(watchdog.Token))
                    {
                        watchdog.CancelAfter(owner.timing.Silence);
                        if (!gotEvent && failures > 0) owner.log?.Write(LogLevel.Info, $"the board stream {Address} is back");
                        gotEvent = true;
                        failures = 0;
                        if (item.EventType is "put" or "patch" or "view")
                        {
                            var type = item.EventType;
                            var data = item.Data;
                            work.Writer.TryWrite(() => Apply(type, data));
                        }
                        else if (item.EventType is "cancel" or "auth_revoked")
                        {
                            var data = item.Data;
                            work.Writer.TryWrite(() => Fail("the server ended the subscription: " + data));
                            Stop();
                            return;
                        }
                    }
                    reason = "the server closed it";
                }
                catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
                catch (OperationCanceledException) { reason = "it was silent too long"; }
                catch (BoardServerException e) { reason = e.Message; }
                catch (Exception e) when (e is HttpRequestException or IOException or JsonException) { reason = e.Message; }
                // whatever else the connection or the parser throws, the stream comes back
                catch (Exception e) { reason = $"{e.GetType().Name}: {e.Message}"; }
                var wait = owner.timing.Backoff(failures);
                if (failures == 0 || failures % 5 == 0)
                    owner.log?.Write(LogLevel.Warning, $"the board stream {Address} dropped ({reason}); trying again in {wait.TotalSeconds:0.0} s");
                failures++;
                try { await Task.Delay(wait, cancel); }
                catch (OperationCanceledException) { return; }
            }
        }

        void Apply(string type, string data)
        {
            if (type == "view")
            {
                var view = RankedViews.Parse(data);
                var snapshot = RankedViews.Snapshot(key, view);
                Publish(snapshot, "view:" + data);
                return;
            }
            using var doc = JsonDocument.Parse(data);
            var path = doc.RootElement.GetProperty("path").GetString();
            var node = JsonNode.Parse(doc.RootElement.GetProperty("data").GetRawText());
            if (type == "put") value = Set(value, Keys(path), node);
            else if (node is JsonObject o)
                foreach (var (k, v) in o.ToList())
                    value = Set(value, Keys(path).Concat(Keys(k)).ToArray(), v?.DeepClone());
            Publish(JsonTree.Snapshot(key, value, Order), value?.ToJsonString() ?? "null");
        }

        static string[] Keys(string? path) => (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);

        /// <summary>The tree with the value at <paramref name="keys"/> replaced; null deletes, and an
        /// object left empty disappears, as in the server's tree.</summary>
        static JsonNode? Set(JsonNode? tree, string[] keys, JsonNode? v)
        {
            if (keys.Length == 0) return v;
            var o = tree as JsonObject ?? new JsonObject();
            var child = o[keys[0]];
            o.Remove(keys[0]);
            var next = Set(child?.DeepClone(), keys[1..], v);
            if (next != null) o[keys[0]] = next;
            return o.Count == 0 ? null : o;
        }

        sealed class Subscriber : IDisposable
        {
            readonly SharedStream stream;
            public readonly Action<ValueChangedEventArgs> Handler;
            volatile bool ended;
            public Subscriber(SharedStream stream, Action<ValueChangedEventArgs> handler)
            {
                this.stream = stream;
                Handler = handler;
            }
            public bool Ended => ended;
            public void Dispose()
            {
                if (ended) return;
                ended = true;
                stream.Remove(this);
            }
        }
    }
}
