using System.Threading.Channels;

namespace BeatStack.Server;

/// <summary>Writes of many players made at the same moment go to Redis together: one script call
/// (one change message, one sync of Redis's append-only file) for all the writes waiting, instead
/// of one each. A write waits for no timer: whatever queued while the previous call was under way
/// goes in the next, so a lone write goes at once and a crowd shares the round trips.</summary>
public sealed class WriteBatcher
{
    readonly Func<IReadOnlyList<Entry>, Task<long[]>> write;
    readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = false });
    readonly int maxEntries;

    sealed record Pending(IReadOnlyList<Entry> Writes, TaskCompletionSource<long[]> Done);

    /// <param name="write">One call to Redis with all the entries of a batch; gives their stored scores.</param>
    /// <param name="callsInFlight">Batches under way at once, so the round trips overlap.</param>
    public WriteBatcher(Func<IReadOnlyList<Entry>, Task<long[]>> write, int callsInFlight, int maxEntries)
    {
        this.write = write;
        this.maxEntries = Math.Max(1, maxEntries);
        for (int i = 0; i < Math.Max(1, callsInFlight); i++) _ = Task.Run(Loop);
    }

    /// <summary>Histogram of the entries per call (for the metrics).</summary>
    public static Action<int>? BatchSize { get; set; }

    public Task<long[]> WriteAsync(IReadOnlyList<Entry> writes)
    {
        var done = new TaskCompletionSource<long[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Writer.TryWrite(new Pending(writes, done));
        return done.Task;
    }

    async Task Loop()
    {
        var batch = new List<Pending>();
        var entries = new List<Entry>();
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            entries.Clear();
            while (entries.Count < maxEntries && queue.Reader.TryRead(out var p))
            {
                batch.Add(p);
                entries.AddRange(p.Writes);
            }
            if (batch.Count == 0) continue;
            BatchSize?.Invoke(entries.Count);
            try
            {
                var stored = await write(entries.ToArray());
                int at = 0;
                foreach (var p in batch)
                {
                    p.Done.TrySetResult(stored[at..(at + p.Writes.Count)]);
                    at += p.Writes.Count;
                }
            }
            catch (Exception e)
            {
                foreach (var p in batch) p.Done.TrySetException(e);
            }
        }
    }
}
