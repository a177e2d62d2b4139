namespace BeatStack.Server;

/// <summary>How many streams may be opening at once on this instance (reading their first value). A
/// burst beyond it waits its turn for a moment, and past that is answered 429 with Retry-After,
/// instead of piling reads onto Redis until they time out.</summary>
public sealed class StreamGate
{
    readonly SemaphoreSlim slots;
    readonly TimeSpan wait;

    public StreamGate(Microsoft.Extensions.Options.IOptions<BoardOptions> o)
    {
        slots = new SemaphoreSlim(Math.Max(1, o.Value.StreamOpensAtOnce));
        wait = TimeSpan.FromSeconds(Math.Max(0, o.Value.StreamOpenWaitSeconds));
        RetryAfterSeconds = Math.Max(1, (int)Math.Ceiling(o.Value.StreamOpenWaitSeconds));
    }

    public int RetryAfterSeconds { get; }

    /// <summary>A place among the opening streams, given back once (disposing twice is harmless).</summary>
    public sealed class Turn(SemaphoreSlim? held) : IDisposable
    {
        SemaphoreSlim? slot = held;
        public bool Entered { get; } = held != null;
        public void Dispose() => Interlocked.Exchange(ref slot, null)?.Release();
    }

    public async Task<Turn> EnterAsync(CancellationToken cancel) =>
        new(await slots.WaitAsync(wait, cancel) ? slots : null);
}
