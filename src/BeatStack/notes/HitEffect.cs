using BeatStack.Platform;

namespace BeatStack;

/// <summary>One flash of a judgement; it hides itself 1.2 seconds after it is shown.</summary>
public sealed class HitEffect : Component
{
    const double ShowTime = 1.2;

    // a timer rather than a sequence: a flash at every judgement allocates nothing
    protected override void OnEnable() => StartTimer(ShowTime, static c => c.node.SetActive(false));
}
