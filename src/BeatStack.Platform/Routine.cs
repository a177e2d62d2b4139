using System.Collections;

namespace BeatStack.Platform;

/// <summary>Wait this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public readonly double seconds;
    public WaitForSeconds(double seconds) { this.seconds = seconds; }
}

/// <summary>Wait until the condition holds (checked once per frame, after the updates).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Wait while the condition holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>A running timed sequence. Yielding null waits one frame; a
/// <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/> or <see cref="WaitWhile"/> waits as named;
/// an <see cref="IEnumerator"/> runs as a nested sequence; a <see cref="Routine"/> waits for it to end.</summary>
public sealed class Routine
{
    internal Component owner;
    // the running sequence, and the ones that wait for their nested sequence to end (made only
    // when a sequence nests one, so a plain sequence costs one object less)
    IEnumerator top;
    Stack<IEnumerator> below;
    /// <summary>Started without a handle given out: back to the world's spares once it ends.</summary>
    internal bool pooled;
    /// <summary>A timer: no steps, this is called when its wait is over.</summary>
    Action<Component> then;
    enum Wait { None, Frame, Seconds, Until, While, Other }
    Wait wait;
    long waitFrame;
    double target;
    Func<bool> condition;
    Routine other;
    public bool isDone { get; private set; }

    internal Routine(Component owner, IEnumerator e)
    {
        this.owner = owner;
        Push(e);
    }

    internal Routine() { }

    void Push(IEnumerator e)
    {
        if (top != null) (below ??= new Stack<IEnumerator>()).Push(top);
        top = e;
    }

    void Pop() => top = below != null && below.Count > 0 ? below.Pop() : null;

    /// <summary>A spare from the world's pool takes a new sequence or timer.</summary>
    internal void Reuse(Component owner, IEnumerator e, Action<Component> then)
    {
        this.owner = owner;
        this.then = then;
        isDone = false;
        wait = Wait.None;
        if (e != null) Push(e);
    }

    /// <summary>Starts the timer's wait, as a sequence's first step would.</summary>
    internal void StartTimer(World w, double seconds)
    {
        waitFrame = w.frameCount;
        wait = Wait.Seconds;
        target = w.timeAsDouble + seconds;
    }

    public void Stop()
    {
        isDone = true;
        top = null;
        below?.Clear();
        condition = null;
        other = null;
        then = null;
    }

    internal void Release()
    {
        Stop();
        owner = null;
    }

    internal bool Ready(World w)
    {
        if (isDone) return false;
        if (w.frameCount <= waitFrame) return false;
        switch (wait)
        {
            case Wait.Frame: return true;
            case Wait.Seconds: return w.timeAsDouble + 1e-9 >= target;
            case Wait.Until: return condition();
            case Wait.While: return !condition();
            case Wait.Other: return other.isDone;
            default: return true;
        }
    }

    /// <summary>Runs the sequence up to its next wait.</summary>
    internal void Step(World w)
    {
        if (then != null)
        {
            var a = then;
            var c = owner;
            Stop();
            try { a(c); }
            catch (Exception e) { w.ReportException(c, e); }
            return;
        }
        while (!isDone)
        {
            var current = top;
            if (current == null) { isDone = true; return; }
            bool moved;
            try { moved = current.MoveNext(); }
            catch (Exception e)
            {
                w.ReportException(owner, e);
                Stop();
                return;
            }
            if (isDone) return; // stopped by its own step
            if (!moved)
            {
                Pop();
                continue;
            }
            waitFrame = w.frameCount;
            switch (current.Current)
            {
                case null:
                    wait = Wait.Frame; return;
                case WaitForSeconds s:
                    wait = Wait.Seconds; target = w.timeAsDouble + s.seconds; return;
                case WaitUntil u:
                    wait = Wait.Until; condition = u.condition;
                    if (condition()) continue;
                    return;
                case WaitWhile ww:
                    wait = Wait.While; condition = ww.condition;
                    if (!condition()) continue;
                    return;
                case IEnumerator nested:
                    Push(nested); continue;
                case Routine r:
                    if (r.isDone) continue;
                    wait = Wait.Other; other = r; return;
                default:
                    wait = Wait.Frame; return;
            }
        }
    }
}
