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
    readonly Stack<IEnumerator> stack = new();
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
        stack.Push(e);
    }

    public void Stop()
    {
        isDone = true;
        stack.Clear();
        condition = null;
        other = null;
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
        while (!isDone)
        {
            if (stack.Count == 0) { isDone = true; return; }
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                w.ReportException(owner, e);
                Stop();
                return;
            }
            if (isDone) return; // stopped by its own step
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            waitFrame = w.frameCount;
            switch (top.Current)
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
                    stack.Push(nested); continue;
                case Routine r:
                    if (r.isDone) continue;
                    wait = Wait.Other; other = r; return;
                default:
                    wait = Wait.Frame; return;
            }
        }
    }
}
