#nullable enable
namespace BeatStack.Platform;

/// <summary>An advert network with an interstitial unit and a rewarded-video unit. Notifications
/// may arrive on any thread the network likes; whoever subscribes hands them to the frame thread.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network for the advertising application.</summary>
    void Initialize(string appId);

    /// <summary>A new interstitial for a unit; nothing is loaded until it is asked to load.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The application's one rewarded-video object.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

/// <summary>A request for an advert; the game asks for nothing in particular.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) { Message = message ?? ""; }
    public string Message { get; }
}

/// <summary>What a watched video earned; the network decides both values.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount) { Type = type ?? ""; Amount = amount; }
    public string Type { get; }
    public double Amount { get; }
}

public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    /// <summary>Frees the advert; it raises no notification afterwards.</summary>
    void Destroy();
}

public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
}

/// <summary>The identifiers a deployment gives its advert network.</summary>
public sealed record AdUnits(string AppId, string InterstitialUnitId, string RewardedUnitId)
{
    /// <summary>The house network's own units.</summary>
    public static readonly AdUnits House = new("house-app", "house-interstitial", "house-rewarded");
}
