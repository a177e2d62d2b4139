using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the interstitial adverts land.
public sealed class Ads : Component
{
    public void ShowAds() { }
}
