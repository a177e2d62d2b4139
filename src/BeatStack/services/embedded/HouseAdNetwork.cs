#nullable enable
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>How the house advert network behaves: deployment identifiers, how long a load takes,
/// which kind fails, what a video earns and how long it plays.</summary>
public sealed record HouseAdSettings
{
    public AdUnits Units { get; init; } = AdUnits.House;
    /// <summary>How long a load takes; <see cref="Never"/>: no load ever completes.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);
    public bool FailInterstitial { get; init; }
    public bool FailRewarded { get; init; }
    public string RewardType { get; init; } = "cookie";
    public double RewardAmount { get; init; } = 1;
    public double VideoSeconds { get; init; } = 5;

    public static readonly TimeSpan Never = Timeout.InfiniteTimeSpan;
}

/// <summary>Where the house network draws its cards. Called on the frame thread; each card calls
/// back on the frame thread when it closes.</summary>
public interface IHouseAdScreen
{
    void ShowInterstitial(Action closed);
    /// <summary><paramref name="finished"/> is called if the countdown runs to its end, before
    /// <paramref name="closed"/>; a card closed early calls only <paramref name="closed"/>.</summary>
    void ShowRewarded(double seconds, Action finished, Action closed);
}

/// <summary>
/// An advert network that serves house cards promoting the game itself. Loads take a moment and
/// every notification comes from the network's own thread, as with a real network, so the game's
/// hand-off to the frame thread is exercised on every run.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IDisposable
{
    readonly HouseAdSettings settings;
    readonly ILog? log;
    internal readonly ServiceThread thread;
    readonly HouseRewardedVideo video;

    /// <summary>The cards; set by the scene that draws them. Without it an advert opens and closes at once.</summary>
    public IHouseAdScreen? screen { get; set; }
    /// <summary>The application named by <see cref="Initialize"/>; null before it.</summary>
    public string? appId { get; private set; }

    public HouseAdNetwork(HouseAdSettings? settings, ILog? log)
    {
        this.settings = settings ?? new HouseAdSettings();
        this.log = log;
        thread = new ServiceThread("house adverts", e => log?.Write(LogLevel.Error, $"house advert notification failed: {e}"));
        video = new HouseRewardedVideo(this);
    }

    internal HouseAdSettings Settings => settings;

    public void Initialize(string appId)
    {
        this.appId = appId;
        log?.Write(LogLevel.Info, $"house adverts for application '{appId}'");
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);

    public IRewardBasedVideoAd RewardBasedVideo => video;

    /// <summary>Why a load of this unit fails, or null when it loads.</summary>
    internal string? LoadFailure(string unitId, string expectedUnit, bool failSetting)
    {
        if (failSetting) return "No fill: house adverts are switched off by a setting";
        if (unitId != expectedUnit) return $"Unknown advert unit '{unitId}'";
        return null;
    }

    public void Dispose() => thread.Dispose();
}

/// <summary>A house interstitial: a full-window card with a close button.</summary>
sealed class HouseInterstitial : IInterstitialAd
{
    enum State { Idle, Loading, Loaded, Failed, Showing, Shown, Destroyed }

    readonly HouseAdNetwork network;
    readonly string unitId;
    readonly object gate = new();
    readonly CancellationTokenSource cancel = new();
    State state;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    // the house card promotes this game and never sends the player elsewhere
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public HouseInterstitial(HouseAdNetwork network, string unitId)
    {
        this.network = network;
        this.unitId = unitId;
    }

    public void LoadAd(AdRequest request)
    {
        lock (gate)
        {
            if (state is State.Loading or State.Showing or State.Destroyed) return;
            state = State.Loading;
        }
        var s = network.Settings;
        if (s.LoadDelay == HouseAdSettings.Never) return;
        network.thread.PostAfter(s.LoadDelay, () =>
        {
            string? failure = network.LoadFailure(unitId, s.Units.InterstitialUnitId, s.FailInterstitial);
            lock (gate)
            {
                if (state != State.Loading) return;
                state = failure == null ? State.Loaded : State.Failed;
            }
            if (failure == null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
        }, cancel.Token);
    }

    public bool IsLoaded()
    {
        lock (gate) return state == State.Loaded;
    }

    public void Show()
    {
        lock (gate)
        {
            if (state != State.Loaded) return;
            state = State.Showing;
        }
        Notify(OnAdOpening);
        var screen = network.screen;
        if (screen == null) Closed();
        else screen.ShowInterstitial(Closed);
    }

    void Closed()
    {
        lock (gate)
        {
            if (state != State.Showing) return;
            state = State.Shown;
        }
        Notify(OnAdClosed);
    }

    void Notify(EventHandler<EventArgs>? which) =>
        network.thread.Post(() => { if (!IsDestroyed) which?.Invoke(this, EventArgs.Empty); });

    bool IsDestroyed { get { lock (gate) return state == State.Destroyed; } }

    public void Destroy()
    {
        lock (gate) state = State.Destroyed;
        cancel.Cancel();
    }
}

/// <summary>The house rewarded video: a countdown card that earns its reward when it runs to the end.</summary>
sealed class HouseRewardedVideo : IRewardBasedVideoAd
{
    enum State { Idle, Loading, Loaded, Failed, Showing }

    readonly HouseAdNetwork network;
    readonly object gate = new();
    State state;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { } remove { } }

    public HouseRewardedVideo(HouseAdNetwork network) { this.network = network; }

    public void LoadAd(AdRequest request, string unitId)
    {
        lock (gate)
        {
            if (state is State.Loading or State.Loaded or State.Showing) return;
            state = State.Loading;
        }
        var s = network.Settings;
        if (s.LoadDelay == HouseAdSettings.Never) return;
        network.thread.PostAfter(s.LoadDelay, () =>
        {
            string? failure = network.LoadFailure(unitId, s.Units.RewardedUnitId, s.FailRewarded);
            lock (gate)
            {
                if (state != State.Loading) return;
                state = failure == null ? State.Loaded : State.Failed;
            }
            if (failure == null) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
        });
    }

    public bool IsLoaded()
    {
        lock (gate) return state == State.Loaded;
    }

    public void Show()
    {
        lock (gate)
        {
            if (state != State.Loaded) return;
            state = State.Showing;
        }
        var s = network.Settings;
        network.thread.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        network.thread.Post(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
        var reward = new Reward(s.RewardType, s.RewardAmount);
        var screen = network.screen;
        if (screen == null) Closed();
        else screen.ShowRewarded(s.VideoSeconds, () => network.thread.Post(() => OnAdRewarded?.Invoke(this, reward)), Closed);
    }

    void Closed()
    {
        lock (gate)
        {
            if (state != State.Showing) return;
            state = State.Idle;
        }
        network.thread.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }
}
