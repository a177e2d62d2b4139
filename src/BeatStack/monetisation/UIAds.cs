using BeatStack.Platform;

namespace BeatStack;

/// <summary>The offer shown when no life is left: watch a video for one more cookie, or not.</summary>
public sealed class UIAds : Component
{
    public Node objEffOK;
    public Node objEffCancel;
    public RewardedAds rewardedAds;

    protected override void OnEnable()
    {
        objEffOK?.SetActive(false);
        objEffCancel?.SetActive(false);
    }

    public void OnClickShow()
    {
        rewardedAds?.UserOptToWatchAd();
        objEffOK?.SetActive(true);
        node.SetActive(false);
    }

    public void OnClickCancel()
    {
        objEffCancel?.SetActive(true);
        node.SetActive(false);
    }
}
