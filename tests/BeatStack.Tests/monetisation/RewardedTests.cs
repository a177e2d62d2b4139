/*
 * Plays the way from a lobby without lives, through the advert offer, to a rewarded video, and
 * checks when a life is given and when it is not. NoLives builds the starting state and OpenOffer
 * presses start to bring up the offer; the tests then press OK or cancel and drive keys and
 * frames. The video must be logged as loaded before OK is pressed, because OK without one only
 * closes the offer. Outcomes are read from the lobby's count, the stored setting and the log.
 */
using BeatStack.Platform;
using BeatStack.Services.Embedded;
using MusicHub = BeatStack.Music;

namespace BeatStack.Tests.Monetisation;

public class RewardedTests
{
    /// <summary>
    /// Logged once per loaded video, so waiting for a count of 2 shows that closing a card led to
    /// another request.
    /// </summary>
    const string Loaded = "HandleRewardBasedVideoLoaded event received";
    /// <summary>
    /// A fixed instant keeps the stored life time (11:59, read as UTC) independent of the real
    /// clock and the machine's time zone.
    /// </summary>
    static readonly DateTime R = new(2026, 1, 5, 12, 0, 0);

    /// <summary>A lobby with no life left, one minute after the last one was spent, and a video loaded.</summary>
    static MonetisationSim NoLives(HouseAdSettings adverts = null)
    {
        var t = new MonetisationSim(adverts, stored: new Dictionary<string, object>
        {
            [Def.LIFE_CNT] = 0,
            [Def.LIFE_TIME] = LifeTime.FromLocal(R.AddMinutes(-1), TimeZoneInfo.Utc),
        });
        // Waiting here lets a test press OK at once. A simulation whose video fails to load cannot
        // use this helper, as the line would not come.
        t.WaitForInfo(Loaded);
        return t;
    }

    /// <summary>
    /// With no life left, start opens the offer instead of a game. The two effect checks also
    /// prove, on a second call, that an earlier press effect was reset.
    /// </summary>
    static UIAds OpenOffer(MonetisationSim t)
    {
        t.Lobby.OnClickStart();
        var offer = t.sim.Scene.uiAds;
        Assert.True(offer.node.ActiveInHierarchy);
        Assert.False(offer.objEffOK.ActiveSelf);
        Assert.False(offer.objEffCancel.ActiveSelf);
        return offer;
    }

    static Node RewardedCard(MonetisationSim t) => t.Cards.objRewarded;

    [Fact]
    public void A_video_watched_to_the_end_gives_the_lobby_one_life_and_a_new_video_is_requested_on_close()
    {
        using var t = NoLives();
        var lobbySound = MusicHub.inst.lobbySource;
        var offer = OpenOffer(t);
        // no video yet: the cards sleep until one starts
        Assert.True(t.Cards.sleeping);
        offer.OnClickShow();
        Assert.False(t.sim.Scene.uiAds.node.ActiveSelf);
        Assert.True(t.sim.Scene.uiAds.objEffOK.ActiveSelf);
        Assert.True(RewardedCard(t).ActiveInHierarchy);
        // The lobby tune is silent while the video runs and is back as soon as the reward is
        // given, before the card is closed.
        Assert.False(lobbySound.isPlaying);
        t.WaitForInfo("HandleRewardBasedVideoOpened event received");
        t.WaitForInfo("HandleRewardBasedVideoStarted event received");

        // the countdown: the bar fills and the seconds count down; no reward before the end
        t.sim.Run(2.5, MonetisationSim.FrameTime);
        // the video may have started some frames before its start is seen in the log
        Assert.InRange(t.Cards.imgProgress.fillAmount, 0.45f, 0.59f);
        // A bar about half full after 2.5 s means a video of about 5 s. The accepted fill of 0.45
        // to 0.59 leaves 2.75 to 2.05 s, which rounds up to 3 throughout.
        Assert.Equal("3", t.Cards.txtCountdown.text);
        Assert.Equal(0, t.Lobby.lifeCnt);

        t.WaitForInfo("User rewarded with: 1 cookie");
        Assert.Equal(1, t.Lobby.lifeCnt);
        // The default of -1 tells a missing setting apart from a stored zero.
        Assert.Equal(1, t.sim.Settings.GetInt(Def.LIFE_CNT, -1));
        Assert.Same(t.Lobby.sprNum[1], t.Lobby.imgNum.sprite);
        Assert.Same(t.Lobby.sprCookie[1], t.Lobby.imgCookie.sprite);
        Assert.True(lobbySound.isPlaying);
        Assert.Equal(1f, t.Cards.imgProgress.fillAmount);
        Assert.True(t.Cards.objDone.ActiveSelf);

        // the card stays until it is closed; the close asks for the next video
        Assert.True(RewardedCard(t).ActiveInHierarchy);
        t.sim.Key(Key.Enter);
        t.WaitForInfo(Loaded, 2);
        Assert.False(RewardedCard(t).ActiveSelf);
        // The life came at the end of the countdown, so closing the card must not add a second
        // one.
        Assert.Equal(1, t.Lobby.lifeCnt);

        // the life starts a game
        t.Lobby.OnClickStart();
        Assert.True(t.Lobby.isStart);
        Assert.Equal(0, t.sim.Settings.GetInt(Def.LIFE_CNT, -1));
    }

    [Fact]
    public void A_video_closed_before_its_end_gives_nothing_and_requests_the_next()
    {
        using var t = NoLives();
        OpenOffer(t).OnClickShow();
        // At 4.5 s the countdown is close to its end but not over, so Escape still forfeits the
        // reward.
        t.sim.Run(4.5, MonetisationSim.FrameTime);
        t.sim.Key(Key.Escape);
        t.WaitForInfo(Loaded, 2);
        // Gives a late reward time to appear before the checks that nothing was given.
        t.Linger();
        Assert.False(RewardedCard(t).ActiveSelf);
        Assert.Equal(0, t.Lobby.lifeCnt);
        Assert.Equal(0, t.sim.Settings.GetInt(Def.LIFE_CNT, -1));
        Assert.DoesNotContain(t.sim.Log, l => l.Text.StartsWith("User rewarded with: "));

        // the next video can be watched to its end
        OpenOffer(t).OnClickShow();
        t.WaitForInfo("User rewarded with: 1 cookie");
        Assert.Equal(1, t.Lobby.lifeCnt);
    }

    [Fact]
    public void A_reward_of_ten_still_gives_one_life_and_logs_the_amount_and_type()
    {
        // The amount and type reach only the log line; the lobby adds one life whatever the
        // amount, here 1 for 10 coins.
        using var t = NoLives(new HouseAdSettings { LoadDelay = TimeSpan.Zero, RewardAmount = 10, RewardType = "coins" });
        OpenOffer(t).OnClickShow();
        t.WaitForInfo("User rewarded with: 10 coins");
        // Single throws on a missing or repeated line, so this also proves the reward was logged
        // exactly once.
        Assert.Equal(LogLevel.Info, t.sim.Log.Single(l => l.Text == "User rewarded with: 10 coins").Level);
        Assert.Equal(1, t.Lobby.lifeCnt);
        Assert.Equal(1, t.sim.Settings.GetInt(Def.LIFE_CNT, -1));
    }

    [Fact]
    public void Cancel_closes_the_offer_with_its_effect_and_no_video_plays()
    {
        using var t = NoLives();
        var offer = OpenOffer(t);
        offer.OnClickCancel();
        Assert.False(offer.node.ActiveSelf);
        Assert.True(offer.objEffCancel.ActiveSelf);
        t.Linger();
        Assert.False(RewardedCard(t).ActiveSelf);
        Assert.Equal(0, t.Lobby.lifeCnt);
        Assert.Equal(0, t.Info("HandleRewardBasedVideoOpened event received"));

        // the lobby takes a new start press, and the offer shows its effects hidden again
        OpenOffer(t);
    }

    [Fact]
    public void Without_a_loaded_video_ok_only_closes_the_offer()
    {
        // Built by hand because NoLives would wait for a loaded video, which FailRewarded
        // prevents.
        using var t = new MonetisationSim(new HouseAdSettings { LoadDelay = TimeSpan.Zero, FailRewarded = true }, stored: new Dictionary<string, object>
        {
            [Def.LIFE_CNT] = 0,
            [Def.LIFE_TIME] = LifeTime.FromLocal(R.AddMinutes(-1), TimeZoneInfo.Utc),
        });
        t.WaitFor(() => t.sim.Log.Any(l => l.Text.StartsWith("Rewarded video ad failed to load: ")), "the failure");
        OpenOffer(t).OnClickShow();
        t.Linger();
        Assert.False(t.sim.Scene.uiAds.node.ActiveSelf);
        Assert.False(RewardedCard(t).ActiveSelf);
        Assert.Equal(0, t.Lobby.lifeCnt);
        // Still one failure line after OK and the wait, so pressing OK without a video logged no
        // second failed load.
        Assert.Single(t.sim.Log, l => l.Text == "Rewarded video ad failed to load: No fill: house adverts are switched off by a setting");
    }
}
