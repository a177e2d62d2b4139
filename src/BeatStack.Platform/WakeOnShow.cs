namespace BeatStack.Platform;

/// <summary>Wakes a sleeping component each time its node shows: a component that has nothing to
/// do while a panel is away sleeps, and the panel's coming back rouses it.</summary>
public sealed class WakeOnShow : Component
{
    public Component target;

    protected override void OnEnable() => target?.Wake();
}
