using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>The house advert network and the tip jar, added to a bundle that releases them.</summary>
public static class EmbeddedMonetisation
{
    public static void AddTo(GameServices services, HouseAdSettings adverts, TipJarSettings tipJar, ILog log)
    {
        adverts ??= new HouseAdSettings();
        services.AdNetwork = services.Own(new HouseAdNetwork(adverts, log));
        services.AdUnits = adverts.Units;
        services.Store = services.Own(new TipJar(tipJar, log));
    }
}
