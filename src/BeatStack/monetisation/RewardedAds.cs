/*
 * Connects the advert network to the game's lives. Awake finds the network, subscribes the
 * handlers and requests the first video; UIAds later calls UserOptToWatchAd to show it. The reward
 * handler passes the life on to the start screen, and the close handler requests the next video.
 * The other handlers only write to the log.
 */
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The rewarded video that gives a player with no life left one more. One video is kept loaded in
/// advance; each closed video leads to the next request. Every reward is worth exactly one life.
/// </summary>
public sealed class RewardedAds : Component
{
    /// <summary>
    /// Stays null when Awake finds no advert network; requesting and showing then do nothing.
    /// </summary>
    public IRewardBasedVideoAd rewardBasedVideo;

    protected override void Awake()
    {
        var network = world.services?.AdNetwork;
        if (network == null)
        {
            Log.Warning("no advert network: rewarded videos are off");
            return;
        }
        network.Initialize(world.services.AdUnits.AppId);
        rewardBasedVideo = network.RewardBasedVideo;
        // the network may notify on a thread of its own; every handler runs on the frame thread
        var frame = world.dispatcher;
        rewardBasedVideo.OnAdLoaded += frame.ToFrame<EventArgs>(HandleRewardBasedVideoLoaded);
        rewardBasedVideo.OnAdFailedToLoad += frame.ToFrame<AdFailedToLoadEventArgs>(HandleOnAdFailedToLoad);
        rewardBasedVideo.OnAdOpening += frame.ToFrame<EventArgs>(HandleRewardBasedVideoOpened);
        rewardBasedVideo.OnAdStarted += frame.ToFrame<EventArgs>(HandleRewardBasedVideoStarted);
        rewardBasedVideo.OnAdRewarded += frame.ToFrame<Reward>(HandleRewardBasedVideoRewarded);
        rewardBasedVideo.OnAdClosed += frame.ToFrame<EventArgs>(HandleRewardBasedVideoClosed);
        rewardBasedVideo.OnAdLeavingApplication += frame.ToFrame<EventArgs>(HandleRewardBasedVideoLeftApplication);
        // Requested last, so that the handlers are already subscribed when the result of this
        // first load arrives.
        RequestRewardBasedVideo();
    }

    public void RequestRewardBasedVideo()
    {
        // A non-null video means Awake got past its network check, so world.services is read here
        // without a null check of its own.
        rewardBasedVideo?.LoadAd(AdRequest.Empty(), world.services.AdUnits.RewardedUnitId);
    }

    public void UserOptToWatchAd()
    {
        // Does nothing while no video is loaded, so a press never waits for one.
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
    }

    public void HandleRewardBasedVideoLoaded(object sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleOnAdFailedToLoad(object sender, AdFailedToLoadEventArgs args) =>
        Log.Info("Rewarded video ad failed to load: " + args.Message);

    public void HandleRewardBasedVideoOpened(object sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object sender, Reward args)
    {
        Log.Info("User rewarded with: " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        // The amount is only logged: a reward of 5 still makes one RewardedLife call, and none is
        // made when there is no UI or start screen.
        UI.inst?.uiStart?.RewardedLife();
    }

    public void HandleRewardBasedVideoClosed(object sender, EventArgs args) => RequestRewardBasedVideo();

    public void HandleRewardBasedVideoLeftApplication(object sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
