using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The interstitial advert offered after every game. One advert is kept loaded in advance: the
/// first at the start, and a fresh one each time an advert has been closed.
/// </summary>
public sealed class Ads : Component
{
    public IInterstitialAd interstitial;

    protected override void Start() => SetUp();

    void SetUp()
    {
        var network = world.services?.AdNetwork;
        if (network == null)
        {
            Log.Warning("no advert network: interstitials are off");
            return;
        }
        interstitial = network.CreateInterstitial(world.services.AdUnits.InterstitialUnitId);
        // the network may notify on a thread of its own; the handlers run on the frame thread,
        // so the replacement in HandleOnAdClosed never overlaps a ShowAds
        var frame = world.dispatcher;
        interstitial.OnAdLoaded += frame.ToFrame<EventArgs>(HandleOnAdLoaded);
        interstitial.OnAdFailedToLoad += frame.ToFrame<AdFailedToLoadEventArgs>(HandleOnAdFailedToLoad);
        interstitial.OnAdOpening += frame.ToFrame<EventArgs>(HandleOnAdOpened);
        interstitial.OnAdClosed += frame.ToFrame<EventArgs>(HandleOnAdClosed);
        interstitial.OnAdLeavingApplication += frame.ToFrame<EventArgs>(HandleOnAdLeavingApplication);
        interstitial.LoadAd(AdRequest.Empty());
    }

    public void ShowAds()
    {
        Log.Warning("SHOW ADS");
        bool loaded = interstitial != null && interstitial.IsLoaded();
        if (loaded)
        {
            Log.Warning("ADS LOADED" + (loaded ? "True" : "False"));
            interstitial.Show();
        }
    }

    public void HandleOnAdLoaded(object sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object sender, AdFailedToLoadEventArgs args) =>
        Log.Info("Interstitial failed to load: " + args.Message);

    public void HandleOnAdOpened(object sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object sender, EventArgs args)
    {
        Log.Info("HandleOnInterstitialAdClosed event received.");
        (sender as IInterstitialAd ?? interstitial)?.Destroy();
        SetUp();
    }

    public void HandleOnAdLeavingApplication(object sender, EventArgs args) =>
        Log.Info("HandleAdLeavingApplication event received");
}
