using BeatStack.Desktop;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Desktop;

public class MonetisationServicesTests
{
    [Theory]
    [InlineData("house", "tipjar", true, true)]
    [InlineData("HOUSE", "TipJar", true, true)]
    [InlineData("off", "tipjar", false, true)]
    [InlineData("house", "off", true, false)]
    [InlineData("off", "off", false, false)]
    public void The_named_network_and_store_join_the_bundle(string ads, string store, bool hasAds, bool hasStore)
    {
        using var services = new GameServices();
        Assert.True(MonetisationServices.AddTo(services, new ListLog(), out var error, ads, store), error);
        Assert.Equal(hasAds, services.AdNetwork is HouseAdNetwork);
        Assert.Equal(hasStore, services.Store is TipJar);
        if (hasAds) Assert.Equal(AdUnits.House, services.AdUnits);
    }

    [Theory]
    [InlineData("elsewhere", "tipjar", "no advert network is called \"elsewhere\" (known: house, off)")]
    [InlineData("house", "market", "no store is called \"market\" (known: tipjar, off)")]
    public void An_unknown_name_is_refused_with_the_names_known(string ads, string store, string message)
    {
        using var services = new GameServices();
        Assert.False(MonetisationServices.AddTo(services, new ListLog(), out var error, ads, store));
        Assert.Equal(message, error);
    }
}
