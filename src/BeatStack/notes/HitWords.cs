using BeatStack.Platform;

namespace BeatStack;

/// <summary>The judgement words share one place over the centre mark; this keeps the newest one
/// and tells the one before it to make way, so quick hits never stack into an unreadable pile.</summary>
public sealed class HitWords : Component
{
    public HitYield newest;

    public void Push(HitYield word)
    {
        var before = newest;
        newest = word;
        if (before != null && before != word && before.node.ActiveInHierarchy) before.Yield();
    }

    public void Forget(HitYield word)
    {
        if (newest == word) newest = null;
    }
}
