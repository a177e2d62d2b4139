using System.Collections;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>One flash of a judgement; it hides itself 1.2 seconds after it is shown.</summary>
public sealed class HitEffect : Component
{
    static readonly WaitForSeconds showTime = new(1.2);

    protected override void OnEnable() => StartCoroutine(WaitForEnd());

    IEnumerator WaitForEnd()
    {
        yield return showTime;
        node.SetActive(false);
    }
}
