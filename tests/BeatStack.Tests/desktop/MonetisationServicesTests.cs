/*
 * Checks how names and addresses given as text choose the services a game gets: an advert network
 * and a store through MonetisationServices, an online backend through OnlineServices. Both have a
 * Problem method that judges the text without making anything, and a second method that makes the
 * services and must refuse with the same message. So a mistake can be told early and in the same
 * words.
 */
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
        // Names match in any letter case. With "off" the property stays null, and "is" gives false
        // for null, so the same line covers both outcomes.
        Assert.Equal(hasAds, services.AdNetwork is HouseAdNetwork);
        Assert.Equal(hasStore, services.Store is TipJar);
        if (hasAds) Assert.Equal(AdUnits.House, services.AdUnits);
    }

    [Theory]
    [InlineData("elsewhere", "tipjar", "no advert network is called \"elsewhere\" (known: house, off)")]
    [InlineData("house", "market", "no store is called \"market\" (known: tipjar, off)")]
    public void An_unknown_name_is_refused_with_the_names_known(string ads, string store, string message)
    {
        // told before the window opens, with the same words
        Assert.Equal(message, MonetisationServices.Problem(ads, store));
        using var services = new GameServices();
        // In the second row "house" is a valid network and only the store is wrong, yet AdNetwork
        // must stay null. Both names therefore have to be checked before either service is added.
        Assert.False(MonetisationServices.AddTo(services, new ListLog(), out var error, ads, store));
        Assert.Equal(message, error);
        // nothing joined the bundle of a choice refused
        Assert.Null(services.AdNetwork);
        Assert.Null(services.Store);
    }

    [Theory]
    [InlineData("house", "tipjar")]
    [InlineData("Off", "OFF")]
    public void Known_names_have_no_problem(string ads, string store) =>
        Assert.Null(MonetisationServices.Problem(ads, store));

}

public class OnlineServicesTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("embedded", null)]
    [InlineData("EMBEDDED", null)]
    [InlineData("board.example", "the backend address \"board.example\" is not a URL")]
    [InlineData("ftp://board.example/", "no client speaks to a ftp: backend (ftp://board.example/)")]
    public void A_backend_address_the_program_cannot_speak_to_is_told_before_any_service_is_made(string address, string problem)
    {
        Assert.Equal(problem, OnlineServices.Problem(address));
        // A null problem means the address is usable, and the test stops there without creating a
        // service. Only the refused addresses go on to Create, which must return null and give the
        // same words.
        if (problem == null) return;
        Assert.Null(OnlineServices.Create(address, Path.GetTempPath(), new ListLog(), out var error));
        Assert.Equal(problem, error);
    }
}
