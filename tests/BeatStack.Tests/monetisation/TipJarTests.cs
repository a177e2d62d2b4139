/*
 * Drives the tip jar panel against an embedded store and reads the outcome from the log, the
 * purchase dialog and the press effects. OpenPanel shows the panel and normally waits until the
 * store is initialised; a press then opens the dialog, where Enter buys and Escape cancels. Other
 * tests delay the store, make it fail or shrink its catalogue to reach each refusal, and one calls
 * the purchase handler directly. Log counts add up over a test, so expected counts grow with each
 * repeated action.
 */
using BeatStack.Platform;
using BeatStack.Scene;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Monetisation;

public class TipJarTests
{
    /// <summary>
    /// Pass false for waitForStore when the store is delayed or fails, since the success line
    /// waited for here would not come.
    /// </summary>
    static UIDonation OpenPanel(MonetisationSim t, bool waitForStore = true)
    {
        t.Lobby.OnClickDonation();
        var panel = t.sim.Scene.uiDonation;
        Assert.True(panel.node.ActiveInHierarchy);
        if (waitForStore) t.WaitForInfo("OnInitialized: PASS");
        return panel;
    }

    [Fact]
    public void Every_tip_can_be_bought_and_bought_again_at_once_and_nothing_stored_changes()
    {
        using var t = new MonetisationSim();
        var panel = OpenPanel(t);
        var settings = (MemorySettings)t.sim.Settings;
        // Taken once the store is ready, so the comparison at the end covers the purchases alone.
        int writes = settings.Writes;
        int lives = t.Lobby.lifeCnt;

        // One index picks the product ID, the press effect and the catalogue entry, so the three
        // must keep the same order.
        for (int i = 0; i < 3; i++)
        {
            string id = MonetisationScene.ProductIds[i];
            // The second round buys the same tip straight after the first was consumed. The round
            // number doubles as the expected count of each log line.
            for (int round = 1; round <= 2; round++)
            {
                panel.OnClickDonation(i);
                Assert.True(panel.objEffDonation[i].ActiveSelf);
                Assert.Equal(round, t.Info($"Purchasing product asychronously: '{id}'"));
                Assert.True(t.Dialog.node.ActiveInHierarchy);
                // The simulation was built without tip jar settings, so a fresh default catalogue
                // holds the texts the dialog must show.
                Assert.Equal(new TipJarSettings().Catalogue[i].Title, t.Dialog.txtTitle.text);
                Assert.Equal(new TipJarSettings().Catalogue[i].Price, t.Dialog.txtPrice.text);

                t.sim.Key(Key.Enter);
                t.WaitForInfo($"ProcessPurchase: PASS. Product: '{id}'", round);
                Assert.False(t.Dialog.node.ActiveSelf);
                // the jar was told the purchase is complete and consumed it
                t.WaitForInfo($"tip jar: '{new TipJarSettings().Catalogue[i].StoreId}' consumed, nothing charged", round);
            }
        }
        Assert.Equal(writes, settings.Writes);
        Assert.Equal(lives, t.Lobby.lifeCnt);
        Assert.DoesNotContain(t.sim.Log, l => l.Text.StartsWith("OnPurchaseFailed"));
    }

    [Fact]
    public void A_cancelled_purchase_fails_with_the_store_id_and_the_reason()
    {
        using var t = new MonetisationSim();
        var panel = OpenPanel(t);
        panel.OnClickDonation(1);
        Assert.True(t.Dialog.node.ActiveInHierarchy);
        t.sim.Key(Key.Escape);
        // A failure names the store's ID, here tipjar.cake, while a success line names the
        // product's own ID.
        t.WaitForInfo("OnPurchaseFailed: FAIL. Product: 'tipjar.cake', PurchaseFailureReason: UserCancelled");
        Assert.False(t.Dialog.node.ActiveSelf);
        // the panel under the dialog stays open
        Assert.True(panel.node.ActiveInHierarchy);
        // The prefix matches both PASS and FAIL lines, so the handler was not reached with either
        // outcome.
        Assert.Equal(0, t.sim.Log.Count(l => l.Text.StartsWith("ProcessPurchase")));
    }

    [Fact]
    public void A_press_before_the_store_has_answered_logs_not_initialized_and_still_shows_its_effect()
    {
        // An hour is far longer than the test runs, so the store is still unanswered when the tip
        // is pressed.
        using var t = new MonetisationSim(tipJar: new TipJarSettings { InitializeDelay = TimeSpan.FromHours(1) });
        var panel = OpenPanel(t, waitForStore: false);
        panel.OnClickDonation(2);
        Assert.Equal(1, t.Info("BuyProductID FAIL. Not initialized."));
        Assert.True(panel.objEffDonation[2].ActiveSelf);
        Assert.False(t.Dialog.node.ActiveSelf);
        panel.RestorePurchases();
        Assert.Equal(1, t.Info("RestorePurchases FAIL. Not initialized."));
    }

    [Fact]
    public void A_tip_the_store_does_not_sell_is_not_bought()
    {
        var two = new TipJarSettings().Catalogue.Take(2).ToList();
        using var t = new MonetisationSim(tipJar: new TipJarSettings { InitializeDelay = TimeSpan.Zero, Catalogue = two });
        // The store initialises even with two tips, so the press on the third gets past the
        // initialisation check and is refused by the product lookup.
        var panel = OpenPanel(t);
        panel.OnClickDonation(2);
        Assert.Equal(1, t.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase"));
        Assert.True(panel.objEffDonation[2].ActiveSelf);
        Assert.False(t.Dialog.node.ActiveSelf);
    }

    [Fact]
    public void A_failed_initialisation_is_logged_with_its_reason_and_purchases_stay_impossible()
    {
        using var t = new MonetisationSim(tipJar: new TipJarSettings { InitializeDelay = TimeSpan.Zero, FailInitialize = true });
        var panel = OpenPanel(t, waitForStore: false);
        t.WaitForInfo("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable");
        Assert.False(panel.IsInitialized());
        panel.OnClickDonation(0);
        Assert.Equal(1, t.Info("BuyProductID FAIL. Not initialized."));

        // a later show does not try again
        panel.OnClickBack();
        t.Lobby.OnClickDonation();
        t.Linger();
        // Still a single failure line after the second show and a wait, so reopening the panel did
        // not start another attempt.
        Assert.Single(t.sim.Log, l => l.Text.StartsWith("OnInitializeFailed"));
    }

    [Fact]
    public void Restore_on_this_desktop_is_not_supported_and_names_the_platform()
    {
        // On an Apple system the test fails here with a clear message, because restoring takes
        // another path there.
        Assert.False(OperatingSystem.IsMacOS() || OperatingSystem.IsIOS(), "this case is for platforms other than Apple's");
        using var t = new MonetisationSim();
        var panel = OpenPanel(t);
        panel.RestorePurchases();
        Assert.Equal(1, t.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + Application.platform));
    }

    /// <summary>
    /// The match is case sensitive: the upper-case cookie ID is refused just like an unknown one.
    /// Both still return Complete, which tells the store that the purchase is dealt with and need
    /// not be delivered again.
    /// </summary>
    [Theory]
    [InlineData("beatstack.tip.cookie", "ProcessPurchase: PASS. Product: 'beatstack.tip.cookie'")]
    [InlineData("beatstack.tip.party", "ProcessPurchase: PASS. Product: 'beatstack.tip.party'")]
    [InlineData("BEATSTACK.TIP.COOKIE", "ProcessPurchase: FAIL. Unrecognized product: 'BEATSTACK.TIP.COOKIE'")]
    [InlineData("beatstack.tip.pie", "ProcessPurchase: FAIL. Unrecognized product: 'beatstack.tip.pie'")]
    public void A_purchase_is_recognised_by_its_exact_id_and_completed_either_way(string id, string line)
    {
        using var t = new MonetisationSim();
        // Handing the product straight to the handler needs no dialog or ready store. The store ID
        // gets a prefix, so a match on it instead of the product's own ID would fail the PASS
        // cases.
        var product = new Product(new ProductDefinition(id, "store:" + id, ProductType.Consumable), null, true);
        var result = t.sim.Scene.uiDonation.ProcessPurchase(new PurchaseEventArgs(product));
        Assert.Equal(PurchaseProcessingResult.Complete, result);
        Assert.Equal(1, t.Info(line));
    }

    [Fact]
    public void The_press_effects_are_hidden_at_the_next_show_and_the_store_is_set_up_once()
    {
        using var t = new MonetisationSim();
        var panel = OpenPanel(t);
        panel.OnClickDonation(0);
        t.sim.Key(Key.Escape); // cancels the dialog
        t.WaitForInfo("OnPurchaseFailed: FAIL. Product: 'tipjar.cookie', PurchaseFailureReason: UserCancelled");
        panel.OnClickDonation(1);
        t.Dialog.OnClickCancel();
        // Both effects are on together: a new press does not clear the one before it, only the
        // next show does.
        Assert.True(panel.objEffDonation[0].ActiveSelf && panel.objEffDonation[1].ActiveSelf);

        panel.OnClickBack();
        Assert.False(panel.node.ActiveSelf);
        Assert.True(t.Lobby.node.ActiveInHierarchy);
        t.Lobby.OnClickDonation();
        // No frame runs between the show and this check, so the effects must be hidden within the
        // show itself.
        Assert.All(panel.objEffDonation, e => Assert.False(e.ActiveSelf));
        t.Linger();
        Assert.Equal(1, t.Info("OnInitialized: PASS"));
    }
}
