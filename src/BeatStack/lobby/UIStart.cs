using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the lobby lands.
public sealed class UIStart : Component
{
    public void RewardedLife() { }
    public void ShowRank() { }
}
