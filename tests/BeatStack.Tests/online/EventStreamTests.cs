/*
 * Checks that an event stream survives exceptions that are not network errors. `BreakingHandler`
 * stands in for the server: it throws on its first calls, then answers with one event. The test
 * subscribes through `EventStreams`, waits for the value to arrive, and then looks for the logged
 * warning.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using BeatStack.Platform;
using BeatStack.Services.Network;

namespace BeatStack.Tests.Online;

public class EventStreamTests
{
    /// <summary>A server whose first answers break in a way no network error does; the next
    /// ones send the value and close.</summary>
    sealed class BreakingHandler(Func<Exception> fault, int faults) : HttpMessageHandler
    {
        int calls;
        public int Calls => Volatile.Read(ref calls);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // With `faults` at 2, calls 1 and 2 throw and call 3 is the first to answer.
            if (Interlocked.Increment(ref calls) <= faults) throw fault();
            // The blank line completes the event; path "/" puts the data at the subscription's
            // root, so `ann` becomes a child of the snapshot.
            var body = "event: put\ndata: {\"path\":\"/\",\"data\":{\"ann\":120}}\n\n";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(body, Encoding.UTF8, "text/event-stream"),
            });
        }
    }

    public static TheoryData<string, Func<Exception>> Faults => new()
    {
        { "a handler in a bad state", () => new InvalidOperationException("the handler broke") },
        { "an address it cannot take", () => new NotSupportedException("no such scheme") },
        { "a closed client", () => new ObjectDisposedException("client") },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_stream_whose_reading_faults_logs_it_and_reconnects(string what, Func<Exception> fault)
    {
        var log = new ListLog();
        var handler = new BreakingHandler(fault, faults: 2);
        using var http = new HttpClient(handler) { BaseAddress = new Uri("http://board.test/") };
        // Short retries keep two failed attempts far inside the 10 s wait below.
        var timing = new StreamTiming { FirstRetry = TimeSpan.FromMilliseconds(10), LongestRetry = TimeSpan.FromMilliseconds(50) };
        using var streams = new EventStreams(http, log, timing);
        var got = new BlockingCollection<ValueChangedEventArgs>();
        // Disposal runs in reverse order: the subscription ends before the streams, and those
        // before the client they use.
        using var sub = streams.Subscribe("http://board.test/db/user", "user", QueryOrder.ByKey, got.Add);

        Assert.True(got.TryTake(out var e, TimeSpan.FromSeconds(10)), $"{what}: the stream never came back; log: " +
            string.Join(" | ", log.Lines.Select(l => l.Text)));
        Assert.Null(e.DatabaseError);
        Assert.Equal("120", e.Snapshot.Children.Single(c => c.Key == "ann").ValueText);
        // At least, not exactly, 3: the answer ends after its one event, so the stream may already
        // have connected again.
        Assert.True(handler.Calls >= 3);
        // A fresh exception from `fault` supplies the type name the warning must carry.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("dropped") && l.Text.Contains(fault().GetType().Name));
    }
}
