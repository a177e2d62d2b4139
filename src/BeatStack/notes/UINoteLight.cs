using System.Collections;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>A lane light; it goes out 0.2 seconds after it is lit.</summary>
public sealed class UINoteLight : Component
{
    static readonly WaitForSeconds lightTime = new(0.2);

    protected override void OnEnable() => StartCoroutine(Hide());

    IEnumerator Hide()
    {
        yield return lightTime;
        node.SetActive(false);
    }
}
