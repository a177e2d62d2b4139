using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the monetisation panels land.
public sealed class UIDonation : Component
{
    public void UpdatePos(bool right) { }
}
