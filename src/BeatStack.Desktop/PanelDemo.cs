namespace BeatStack.Desktop;

/// <summary>
/// A demo aid: opens one of the monetisation screens as a player would reach it, so it can be
/// looked at and photographed. It waits for the advert or the store to be ready first, as a player
/// would have to; what happens next (a reward, a tip) happens as it would for the player.
/// </summary>
public sealed class PanelDemo
{
    public static readonly IReadOnlyList<string> Names = new[] { "offer", "rewarded", "interstitial", "donation", "purchase", "settings", "help", "credits" };

    readonly string name;
    readonly BeatStack.Scene.SceneRefs scene;
    int step;

    public PanelDemo(string name, BeatStack.Scene.SceneRefs scene = null) { this.name = name; this.scene = scene; }

    public bool Done => step < 0;

    /// <summary>Called after each frame until <see cref="Done"/>.</summary>
    public void Update()
    {
        var ui = UI.inst;
        if (Done || ui == null) return;
        switch (name, step)
        {
            case ("offer" or "rewarded", 0):
                // what the lobby's start shows with no life left
                ui.uiAds.node.SetActive(true);
                step = name == "offer" ? -1 : 1;
                break;
            case ("rewarded", 1):
                var video = ui.uiAds.rewardedAds?.rewardBasedVideo;
                if (video == null) step = -1;
                else if (video.IsLoaded()) { ui.uiAds.OnClickShow(); step = -1; }
                break;
            case ("interstitial", 0):
                var ad = ui.ads.interstitial;
                if (ad == null) step = -1;
                else if (ad.IsLoaded()) { ui.ads.ShowAds(); step = -1; }
                break;
            case ("donation" or "purchase", 0):
                ui.uiStart.OnClickDonation();
                step = name == "donation" ? -1 : 1;
                break;
            case ("purchase", 1):
                if (ui.uiDonation.IsInitialized()) { ui.uiDonation.OnClickDonation(0); step = -1; }
                break;
            case ("settings", 0):
                scene?.settings?.node.SetActive(true);
                step = -1;
                break;
            case ("help", 0):
                scene?.help?.SetActive(true);
                step = -1;
                break;
            case ("credits", 0):
                scene?.credits?.SetActive(true);
                step = -1;
                break;
            default:
                step = -1;
                break;
        }
    }
}
