/*
 * Keeps the server's measures on one meter. Counters and histograms are recorded as things happen,
 * while the judge queue and open streams are plain longs that call-backs read whenever the
 * measures are collected. Streams are wrapped in Counted to keep their number right, and delivered
 * batches go through Delivered for their delay.
 */
using System.Diagnostics.Metrics;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;

namespace BeatStack.Server;

/// <summary>What the server measures of itself, exported at /metrics for Prometheus (with the
/// framework's own request and runtime measures beside it).</summary>
public static class BoardMetrics
{
    public const string MeterName = "BeatStack.Server";
    /// <summary>
    /// Must stay above the instruments: static initialisers run in textual order, and those below
    /// call this meter.
    /// </summary>
    static readonly Meter meter = new(MeterName);
    static long openStreams;

    /// <summary>
    /// Runs at the first use of a static member, after the field initialisers; reading the constant
    /// MeterName does not trigger it. Until then batch sizes are not recorded here and neither
    /// observable instrument exists.
    /// </summary>
    static BoardMetrics()
    {
        var batch = meter.CreateHistogram<int>("beatstack.write.batch", unit: "{entry}", description: "entries written to Redis in one call");
        WriteBatcher.BatchSize = n => batch.Record(n);
        meter.CreateObservableGauge("beatstack.judge.queue", () => Interlocked.Read(ref JudgeLineLength),
            unit: "{record}", description: "game records waiting in the judges' line or being judged");
        meter.CreateObservableUpDownCounter("beatstack.streams.open", () => Interlocked.Read(ref openStreams),
            unit: "{stream}", description: "event streams open on this instance");
    }

    public static readonly Counter<long> Writes = meter.CreateCounter<long>("beatstack.writes",
        unit: "{entry}", description: "board entries written by this instance");

    public static readonly Histogram<double> EventDelay = meter.CreateHistogram<double>("beatstack.stream.event_delay",
        unit: "ms", description: "from a write in Redis to its event handed to a stream client");

    public static readonly Counter<long> RedisTimeouts = meter.CreateCounter<long>("beatstack.redis.timeouts",
        unit: "{request}", description: "requests that failed because Redis did not answer in time");

    public static readonly Counter<long> RedisFailures = meter.CreateCounter<long>("beatstack.redis.failures",
        unit: "{request}", description: "requests that failed because Redis could not be reached");

    /// <summary>Records in the judges' line, as a judge of this instance last saw it.</summary>
    public static long JudgeLineLength;

    public static readonly Histogram<double> JudgeTime = meter.CreateHistogram<double>("beatstack.judge.duration",
        unit: "ms", description: "time to re-judge one game record");

    public static readonly Counter<long> SnapshotReads = meter.CreateCounter<long>("beatstack.snapshot.reads",
        unit: "{read}", description: "reads of the whole board for the snapshot that big-board reads share");

    public static readonly Counter<long> StreamsRefused = meter.CreateCounter<long>("beatstack.streams.refused",
        unit: "{stream}", description: "stream opens answered 429 while many opened at once");

    /// <summary>The event delay of each change of a batch just delivered.</summary>
    public static void Delivered(List<Change> batch)
    {
        // One reading of the clock serves the whole batch. A change written at 1380 and delivered
        // at 1500 records 120 ms; if the writer's clock runs ahead, the negative difference
        // becomes 0. Changes without a positive write time are skipped.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var c in batch)
            if (c.WrittenAtMs > 0) EventDelay.Record(Math.Max(0, now - c.WrittenAtMs));
    }

    /// <summary>The stream's events, counted among the open streams while it runs.</summary>
    public static async IAsyncEnumerable<SseItem<string>> Counted(IAsyncEnumerable<SseItem<string>> events,
        [EnumeratorCancellation] CancellationToken cancel = default)
    {
        // An iterator's body starts with the first read, so a stream that is never enumerated is
        // not counted. The finally block then takes it off again on normal end, failure,
        // cancellation or early disposal.
        Interlocked.Increment(ref openStreams);
        try
        {
            await foreach (var e in events.WithCancellation(cancel)) yield return e;
        }
        finally { Interlocked.Decrement(ref openStreams); }
    }
}
