#nullable enable
using System.Collections.Concurrent;

namespace BeatStack.Services.Embedded;

/// <summary>One background thread that runs a service's work and notifications in the order they
/// were queued, as a real service's own thread would; delayed work joins the queue when it is due.</summary>
public sealed class ServiceThread : IDisposable
{
    readonly BlockingCollection<Action> queue = new();
    readonly Thread thread;
    readonly Action<Exception>? onError;

    public ServiceThread(string name, Action<Exception>? onError = null)
    {
        this.onError = onError;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == thread;

    public void Post(Action? a) => TryPost(a);

    /// <summary>Queues <paramref name="a"/>; false when the thread takes no more work (disposed).</summary>
    public bool TryPost(Action? a)
    {
        if (a == null) return false;
        try { queue.Add(a); return true; }
        catch (InvalidOperationException) { return false; } // disposed: nobody is listening any more
    }

    /// <summary>Queues <paramref name="a"/> once <paramref name="delay"/> has passed, unless cancelled first.</summary>
    public void PostAfter(TimeSpan delay, Action a, CancellationToken cancel = default)
    {
        if (delay <= TimeSpan.Zero) { Post(a); return; }
        Task.Delay(delay, cancel).ContinueWith(t => { if (!t.IsCanceled) Post(a); }, TaskScheduler.Default);
    }

    void Run()
    {
        foreach (var a in queue.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { onError?.Invoke(e); }
        }
    }

    public void Dispose() => queue.CompleteAdding();

    /// <summary>Takes no more work and waits up to <paramref name="timeout"/> for the work queued
    /// so far (not when called from the thread itself, which would wait for itself).</summary>
    public void Finish(TimeSpan timeout)
    {
        queue.CompleteAdding();
        if (!IsCurrent) thread.Join(timeout);
    }
}
