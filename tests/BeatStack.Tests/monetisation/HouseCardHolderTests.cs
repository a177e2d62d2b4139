/*
 * Checks that a card holder built without its card nodes still calls the close callback of each
 * advert, so that a caller waiting for it is not left hanging.
 */
using BeatStack.Platform;
using BeatStack.Services.Embedded;
using BeatStack.Tests.Platform;

namespace BeatStack.Tests.Monetisation;

public class HouseCardHolderTests
{
    [Fact]
    public void A_holder_without_its_cards_closes_each_advert_at_once_and_earns_no_reward()
    {
        var t = new TestWorld();
        var cards = new Node("HouseAds", t.Root).AddComponent<HouseAdCards>();
        t.world.Start();
        int closed = 0, finished = 0;

        cards.ShowInterstitial(() => closed++);
        Assert.Equal(1, closed);
        cards.ShowRewarded(5, () => finished++, () => closed++);
        Assert.Equal(2, closed);

        // Runs 600 frames so that a reward arriving late would still be counted.
        t.Frames(10 * 60);
        Assert.Equal(0, finished);
        Assert.False(cards.IsShowing);
        // the close buttons of cards that never showed do nothing
        cards.OnClickCloseInterstitial();
        cards.OnClickCloseRewarded();
        Assert.Equal(2, closed);
    }
}
