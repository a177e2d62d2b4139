/*
 * Checks the full-screen advert shown at the end of a game: loading, showing, closing and loading
 * the next, and what happens when a load fails or is late. Most tests play through MonetisationSim
 * and follow the advert by exact log lines, whose counts add up over the whole run. The network
 * answers on its own thread and its handlers run in a later frame, so such lines are waited for
 * with WaitForInfo rather than checked at once. The last tests call the card holder directly, with
 * a callback in place of the network's events.
 */
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Tests.Monetisation;

public class InterstitialTests
{
    const string Loaded = "HandleAdLoaded event received";
    const string Opened = "HandleAdOpened event received";
    const string Closed = "HandleOnInterstitialAdClosed event received.";

    static int Warnings(MonetisationSim t, string text) => t.Count(LogLevel.Warning, text);

    [Fact]
    public void A_game_that_ends_before_the_first_advert_has_loaded_logs_show_ads_and_shows_nothing()
    {
        using var t = new MonetisationSim(new HouseAdSettings { LoadDelay = TimeSpan.FromHours(1) });
        t.PlayToTheEnd();
        // SHOW ADS is logged at the end of a game whether or not an advert is ready; ADS
        // LOADEDTrue comes only when one is.
        Assert.Equal(1, Warnings(t, "SHOW ADS"));
        Assert.Equal(0, Warnings(t, "ADS LOADEDTrue"));
        Assert.False(t.Cards.objInterstitial.ActiveSelf);

        // the end of the game goes on as without adverts: the break, then the result over the lobby
        Assert.True(t.sim.RunUntil(() => t.sim.Scene.result.node.ActiveInHierarchy, 10));
        Assert.True(t.Lobby.node.ActiveInHierarchy);
    }

    [Fact]
    public void Two_games_with_loaded_adverts_show_one_each_and_a_new_one_loads_after_each_close()
    {
        using var t = new MonetisationSim();
        t.WaitForInfo(Loaded);
        // Kept now because the field holds another object once the next advert has been requested.
        var first = t.sim.Scene.ads.interstitial;

        t.PlayToTheEnd();
        Assert.Equal(1, Warnings(t, "ADS LOADEDTrue"));
        Assert.True(t.Cards.objInterstitial.ActiveInHierarchy);
        // The card is already up at this point, but the event behind this line comes by way of the
        // network thread and needs more frames.
        t.WaitForInfo(Opened);

        // the tower breaks and the result comes up behind the card
        Assert.True(t.sim.RunUntil(() => t.sim.Scene.result.node.ActiveInHierarchy, 10));
        Assert.True(t.Cards.objInterstitial.ActiveInHierarchy);
        Assert.Equal(0, t.Info(Closed));

        t.sim.Key(Key.Escape);
        t.WaitForInfo(Closed);
        Assert.False(t.Cards.objInterstitial.ActiveSelf);
        // the result under the card was not closed by that key
        Assert.True(t.sim.Scene.result.node.ActiveInHierarchy);
        // Counts include earlier lines, so 2 means one new load since the first; asking for 1
        // would pass at once.
        t.WaitForInfo(Loaded, 2);
        var second = t.sim.Scene.ads.interstitial;
        Assert.NotSame(first, second);
        Assert.False(first.IsLoaded());

        t.PlayToTheEnd();
        Assert.Equal(2, Warnings(t, "SHOW ADS"));
        Assert.Equal(2, Warnings(t, "ADS LOADEDTrue"));
        Assert.True(t.Cards.objInterstitial.ActiveInHierarchy);
        t.sim.Key(Key.Enter);
        t.WaitForInfo(Closed, 2);
        t.WaitForInfo(Loaded, 3);
        Assert.DoesNotContain(t.sim.Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void After_a_failed_load_nothing_shows_for_the_rest_of_the_run()
    {
        using var t = new MonetisationSim(new HouseAdSettings { LoadDelay = TimeSpan.Zero, FailInterstitial = true });
        t.WaitFor(() => t.sim.Log.Any(l => l.Text.StartsWith("Interstitial failed to load: ")), "the failure");
        var failure = t.sim.Log.Single(l => l.Text.StartsWith("Interstitial failed to load: "));
        Assert.Equal(LogLevel.Info, failure.Level);
        Assert.Equal("Interstitial failed to load: No fill: house adverts are switched off by a setting", failure.Text);

        for (int game = 1; game <= 2; game++)
        {
            t.PlayToTheEnd();
            // PlayToTheEnd asserts that the lobby is active, so the next round can't begin until
            // it is back.
            Assert.True(t.sim.RunUntil(() => t.Lobby.node.ActiveInHierarchy, 10));
            Assert.Equal(game, Warnings(t, "SHOW ADS"));
        }
        // Gives a load that should not happen the time to show up in the log before its absence is
        // checked.
        t.Linger();
        Assert.Equal(0, Warnings(t, "ADS LOADEDTrue"));
        Assert.False(t.Cards.objInterstitial.ActiveSelf);
        // no new load was made after the failure
        Assert.Single(t.sim.Log, l => l.Text.StartsWith("Interstitial failed to load: "));
    }

    [Fact]
    public void A_unit_the_network_does_not_serve_fails_to_load_with_its_name()
    {
        using var network = new HouseAdNetwork(new HouseAdSettings { LoadDelay = TimeSpan.Zero }, new ListLog());
        var ad = network.CreateInterstitial("someone-else");
        string message = null;
        // Either event sets it, so an unexpected load ends the wait at once and fails on the null
        // message instead of running into the timeout.
        using var done = new ManualResetEventSlim();
        ad.OnAdLoaded += (_, _) => done.Set();
        ad.OnAdFailedToLoad += (_, e) => { message = e.Message; done.Set(); };
        ad.LoadAd(AdRequest.Empty());
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal("Unknown advert unit 'someone-else'", message);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Notifications_come_from_the_network_thread_and_their_handlers_wait_for_a_frame()
    {
        // The scene's own advert is held back for an hour, so the one Loaded line counted below
        // can only come from the second network.
        using var t = new MonetisationSim(new HouseAdSettings { LoadDelay = TimeSpan.FromHours(1) });
        using var network = new HouseAdNetwork(new HouseAdSettings { LoadDelay = TimeSpan.Zero }, t.sim.World.log);
        var ads = t.sim.Scene.ads;
        var ad = network.CreateInterstitial(AdUnits.House.InterstitialUnitId);
        int raisedOn = -1;
        using var raised = new ManualResetEventSlim();
        ad.OnAdLoaded += (_, _) => { raisedOn = Environment.CurrentManagedThreadId; raised.Set(); };
        ad.OnAdLoaded += t.sim.World.dispatcher.ToFrame<EventArgs>(ads.HandleOnAdLoaded);
        ad.LoadAd(AdRequest.Empty());

        Assert.True(raised.Wait(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, raisedOn);
        // The wait above ends inside the first handler, perhaps before the second has run. The
        // pause lets that one queue its work, and would also let a handler that wrongly ran at
        // once write its line; no frame runs meanwhile, so the count must stay 0.
        Thread.Sleep(20);
        Assert.Equal(0, t.Info(Loaded));
        t.sim.Frame(MonetisationSim.FrameTime);
        Assert.Equal(1, t.Info(Loaded));
    }

    [Fact]
    public void A_card_that_covers_a_running_game_pauses_it_and_the_player_resumes_it()
    {
        using var t = new MonetisationSim();
        UI.inst.OnClickStart();
        Assert.True(Game.inst.isPlay);
        t.sim.Run(1);
        // with nothing over the game the pause's watch sleeps: the card's coming must wake it
        var watch = t.sim.Scene.canvas.Find("Monetisation").GetComponent<CoverPause>();
        Assert.True(watch.sleeping);
        bool closed = false;
        t.Cards.ShowInterstitial(() => closed = true);
        t.sim.Frame(MonetisationSim.FrameTime);
        Assert.True(UI.inst.pause);
        Assert.True(UI.inst.start.ActiveInHierarchy);

        t.sim.Key(Key.Escape);
        t.sim.Frame(MonetisationSim.FrameTime);
        Assert.True(closed);
        t.sim.Run(2);
        // still paused, with the notes frozen, until the resume panel's button
        Assert.True(UI.inst.pause);
        Assert.True(Game.inst.isPlay);
        // The call that began the game also resumes it while it is paused.
        UI.inst.OnClickStart();
        Assert.False(UI.inst.pause);
    }

    [Theory]
    [InlineData("mouse on the close button")]
    [InlineData("mouse on the big button")]
    [InlineData("Escape")]
    [InlineData("Enter")]
    public void The_card_closes_by_mouse_Escape_or_Enter_and_a_press_elsewhere_on_it_does_nothing(string how)
    {
        using var t = new MonetisationSim();
        int closed = 0;
        t.Cards.ShowInterstitial(() => closed++);
        var card = t.Cards.objInterstitial;
        // the card takes presses that miss its buttons: the lobby beneath gets none
        t.sim.Tap(0, -100);
        t.sim.Frame(MonetisationSim.FrameTime);
        Assert.Equal(0, closed);
        Assert.False(t.Lobby.isStart);

        switch (how)
        {
            case "Escape": t.sim.Key(Key.Escape); break;
            case "Enter": t.sim.Key(Key.Enter); break;
            default:
                // The theory's text picks the node: "mouse on the close button" finds Close, and
                // the other mouse case finds Play.
                var button = card.Find(how.EndsWith("close button") ? "Close" : "Play");
                t.sim.Tap(button.localPosition.X, button.localPosition.Y);
                break;
        }
        t.sim.Frame(MonetisationSim.FrameTime);
        Assert.Equal(1, closed);
        Assert.False(card.ActiveSelf);
        // A cover left behind after closing would go on counting as something over the game, even
        // with the card hidden.
        Assert.False(Cover.IsCovered(t.sim.World));
        Assert.False(t.Lobby.isStart);
    }
}
