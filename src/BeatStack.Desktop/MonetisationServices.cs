using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Desktop;

/// <summary>
/// The one place that chooses the advert network and the store. The house network and the tip jar
/// are the defaults; another network or store joins <see cref="AdNetworks"/> or <see cref="Stores"/>
/// under a name and is chosen by the environment variables <see cref="AdsVariable"/> and
/// <see cref="StoreVariable"/>, without a change to the game. "off" runs without one.
/// </summary>
public static class MonetisationServices
{
    public const string AdsVariable = "BEATSTACK_ADS";
    public const string StoreVariable = "BEATSTACK_STORE";
    public const string Off = "off";

    /// <summary>Advert networks by name: each is made for the bundle it joins and the log, and
    /// sets the network and its identifiers.</summary>
    public static readonly Dictionary<string, Action<GameServices, ILog>> AdNetworks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["house"] = (s, log) =>
        {
            var settings = new HouseAdSettings();
            s.AdNetwork = s.Own(new HouseAdNetwork(settings, log));
            s.AdUnits = settings.Units;
        },
    };

    public static readonly Dictionary<string, Action<GameServices, ILog>> Stores = new(StringComparer.OrdinalIgnoreCase)
    {
        ["tipjar"] = (s, log) => s.Store = s.Own(new TipJar(new TipJarSettings(), log)),
    };

    /// <summary>Adds the chosen network and store to <paramref name="services"/>; false with a
    /// message when a name is not known.</summary>
    public static bool AddTo(GameServices services, ILog log, out string error, string ads = null, string store = null)
    {
        ads ??= ChosenAds();
        store ??= ChosenStore();
        error = Problem(ads, store);
        if (error != null) return false;
        Add(services, log, AdNetworks, ads, "advert network");
        Add(services, log, Stores, store, "store");
        return true;
    }

    /// <summary>Why the network or the store named cannot be had (a name not known), or null:
    /// checked before the window opens, the services being made beside it.</summary>
    public static string Problem(string ads = null, string store = null) =>
        Unknown(AdNetworks, ads ?? ChosenAds(), "advert network") ?? Unknown(Stores, store ?? ChosenStore(), "store");

    static string ChosenAds() => Environment.GetEnvironmentVariable(AdsVariable) is { Length: > 0 } a ? a.Trim() : "house";
    static string ChosenStore() => Environment.GetEnvironmentVariable(StoreVariable) is { Length: > 0 } b ? b.Trim() : "tipjar";

    static string Unknown(Dictionary<string, Action<GameServices, ILog>> choices, string name, string what) =>
        name.Equals(Off, StringComparison.OrdinalIgnoreCase) || choices.ContainsKey(name) ? null
        : $"no {what} is called \"{name}\" (known: {string.Join(", ", choices.Keys)}, {Off})";

    static void Add(GameServices services, ILog log, Dictionary<string, Action<GameServices, ILog>> choices, string name, string what)
    {
        if (name.Equals(Off, StringComparison.OrdinalIgnoreCase))
        {
            log.Write(LogLevel.Info, $"{what}: off");
            return;
        }
        log.Write(LogLevel.Info, $"{what}: {name}");
        choices[name](services, log);
    }
}
