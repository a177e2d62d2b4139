using BeatStack.Platform;

namespace BeatStack;

/// <summary>A lane light; it goes out 0.2 seconds after it is lit.</summary>
public sealed class UINoteLight : Component
{
    const double LightTime = 0.2;

    protected override void OnEnable() => StartTimer(LightTime, static c => c.node.SetActive(false));
}
