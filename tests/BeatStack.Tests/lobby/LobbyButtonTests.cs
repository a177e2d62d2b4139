/*
 * Presses the lobby's buttons in a simulated scene and checks what follows: sounds, panels, the
 * stored life count and whether a game starts. Each test builds its own LobbySim, which is
 * disposed when the test ends, and reaches the game through t.Lobby and the static MusicHub.inst,
 * Game.inst and FireBase.inst. Those statics are read after the LobbySim has been built. A press
 * is checked either at once or after sim.Run or sim.Frame has let frames pass.
 */
using BeatStack.Platform;
using MusicHub = BeatStack.Music;

namespace BeatStack.Tests.Lobby;

public class LobbyButtonTests
{
    static readonly DateTime R = LobbySim.R;

    /// <summary>
    /// Searches the recorded events by source and kind, without regard to when they happened. A
    /// test that wants to prove a sound came from a press therefore clears the events first.
    /// </summary>
    static bool Played(LobbySim t, AudioSource s, SimulatedAudio.Kind kind) =>
        t.sim.Audio.Events.Any(e => e.Source == s && e.Kind == kind);

    [Fact]
    public void The_lobby_sound_plays_while_the_lobby_is_shown_and_stops_at_a_start()
    {
        using var t = new LobbySim(R);
        var lobbySound = MusicHub.inst.lobbySource;
        Assert.True(lobbySound.isPlaying);

        // Drops the events recorded so far, so the Play found below can only come from the press.
        t.sim.Audio.Clear();
        t.Lobby.OnClickStart();
        Assert.False(lobbySound.isPlaying);
        Assert.True(Played(t, MusicHub.inst.fx.source[SoundFX.FX_GET], SimulatedAudio.Kind.Play));
    }

    [Fact]
    public void Two_seconds_after_a_start_the_game_starts_and_the_lobby_is_hidden()
    {
        using var t = new LobbySim(R);
        t.Lobby.OnClickStart();
        // 1.9 seconds and then 0.2 more bracket the two-second delay: at 1.9 the lobby still
        // stands, at 2.1 the game runs.
        t.sim.Run(1.9);
        Assert.True(t.Lobby.node.ActiveInHierarchy);
        Assert.False(Game.inst.isPlay);
        t.sim.Run(0.2);
        Assert.DoesNotContain(t.sim.Log, l => l.Level == LogLevel.Error);
        Assert.False(t.Lobby.node.ActiveInHierarchy);
        Assert.True(Game.inst.isPlay);
    }

    [Fact]
    public void With_no_life_the_start_button_opens_the_offer_and_starts_no_game()
    {
        // No lives, and a clock one minute past the reference moment. That is less than the 15
        // minutes that earn a life, so opening the lobby credits nothing and the press finds none.
        using var t = new LobbySim(R.AddMinutes(1), LobbySim.Lives(0, R));
        var offer = t.sim.Scene.uiAds.node;
        var lobbySound = MusicHub.inst.lobbySource;
        var fx = MusicHub.inst.fx.source[SoundFX.FX_GET];
        Assert.False(offer.ActiveSelf);

        t.sim.Audio.Clear();
        t.Lobby.OnClickStart();
        Assert.True(offer.ActiveInHierarchy);
        Assert.True(t.Lobby.objEffStart.ActiveInHierarchy);
        Assert.False(lobbySound.isPlaying);
        Assert.True(Played(t, fx, SimulatedAudio.Kind.Play));
        Assert.False(t.Lobby.isStart);
        // The default of -1 differs from the expected 0, so a missing key would fail here too.
        Assert.Equal(0, t.Settings.GetInt(Def.LIFE_CNT, -1));

        // Three seconds outlast the two-second start delay, so a game scheduled by the refused
        // press would be running by now.
        t.sim.Run(3);
        Assert.False(Game.inst.isPlay);
        Assert.True(t.Lobby.node.ActiveInHierarchy);

        // closing the offer and pressing again is accepted again
        offer.SetActive(false);
        t.sim.Audio.Clear();
        t.Lobby.OnClickStart();
        Assert.True(offer.ActiveInHierarchy);
        Assert.True(Played(t, fx, SimulatedAudio.Kind.Play));
    }

    [Fact]
    public void A_rewarded_life_after_the_offer_lets_the_next_press_start_a_game()
    {
        // One minute is again too short to earn a life, so the life stored below comes from
        // RewardedLife alone.
        using var t = new LobbySim(R.AddMinutes(1), LobbySim.Lives(0, R));
        t.Lobby.OnClickStart();
        t.sim.Scene.uiAds.node.SetActive(false);

        t.Lobby.RewardedLife();
        // The press without a life had stopped the lobby sound; the reward brings it back along
        // with the stored life.
        Assert.True(MusicHub.inst.lobbySource.isPlaying);
        Assert.Equal(1, t.Settings.GetInt(Def.LIFE_CNT, -1));
        Assert.False(t.Lobby.objEffStart.ActiveSelf);

        t.Lobby.OnClickStart();
        Assert.True(t.Lobby.isStart);
        // The press spent the rewarded life: 1 became 0.
        Assert.Equal(0, t.Settings.GetInt(Def.LIFE_CNT, -1));
    }

    [Fact]
    public void After_a_start_no_lobby_button_does_anything_until_the_lobby_shows_again()
    {
        using var t = new LobbySim(R);
        // With a filled list the ranking could open at once, so its staying closed below is due to
        // the running start and not to missing data.
        FireBase.inst.userList = new List<User> { new("me", 10) };
        t.Lobby.OnClickStart();
        Assert.Equal(4, t.Settings.GetInt(Def.LIFE_CNT, -1));

        // A second accepted start would take the count from 4 to 3.
        t.Lobby.OnClickStart();
        t.Lobby.OnClickRank();
        t.Lobby.OnClickDonation();
        t.Lobby.OnClickFacebook();
        // One frame passes, so a panel put off until the next frame would also be seen.
        t.sim.Frame(1.0 / 60);
        Assert.Equal(4, t.Settings.GetInt(Def.LIFE_CNT, -1));
        Assert.False(t.Lobby.objEffRanking.ActiveSelf);
        Assert.False(t.Lobby.objEffDonation.ActiveSelf);
        Assert.False(t.sim.Scene.uiRank.node.ActiveSelf);
        Assert.False(t.sim.Scene.uiDonation.node.ActiveSelf);

        // Hiding and showing the lobby is what clears isStart and the press effect. Three minutes
        // earn no life, so the count is still 4 and the next press stores 3.
        t.ShowAgainAt(R.AddMinutes(3));
        Assert.False(t.Lobby.isStart);
        Assert.False(t.Lobby.objEffStart.ActiveSelf);
        t.Lobby.OnClickStart();
        Assert.Equal(3, t.Settings.GetInt(Def.LIFE_CNT, -1));
    }

    [Fact]
    public void The_ranking_button_waits_for_the_list_around_the_player_and_then_opens_the_panel()
    {
        // Offline, the list stays as the test sets it, so the press has nothing to show until the
        // test supplies entries.
        using var t = new LobbySim(R, offline: true);
        var rank = t.sim.Scene.uiRank;
        FireBase.inst.userList = null;

        t.Lobby.OnClickRank();
        Assert.True(t.Lobby.objEffRanking.ActiveInHierarchy);
        t.sim.Run(1);
        Assert.False(rank.node.ActiveSelf);

        // An empty list counts as not yet there, just like null, and the button goes on waiting.
        FireBase.inst.userList = new List<User>();
        t.sim.Run(0.5);
        Assert.False(rank.node.ActiveSelf);

        FireBase.inst.userList = new List<User> { new("me", 1200), new("you", 900) };
        // A single frame is enough for the waiting button to notice the list.
        t.sim.Frame(1.0 / 60);
        Assert.True(rank.node.ActiveInHierarchy);
        Assert.Equal("me", rank.profiles[0].txtName.text);
        Assert.Equal(2, rank.profiles.Count(p => p.node.ActiveSelf));
        // opened from the lobby, the panel shows no press effect
        Assert.False(rank.objEffRank.ActiveSelf);

        // the back button returns to the lobby beneath
        rank.OnClickBack();
        Assert.False(rank.node.ActiveSelf);
        Assert.True(t.Lobby.node.ActiveInHierarchy);
    }

    [Fact]
    public void The_ranking_opens_at_once_when_the_list_is_there_already()
    {
        using var t = new LobbySim(R, offline: true);
        FireBase.inst.userList = new List<User> { new("me", 1200) };
        t.Lobby.OnClickRank();
        // No frame runs between press and check: the panel opens within the press itself.
        Assert.True(t.sim.Scene.uiRank.node.ActiveInHierarchy);
    }

    [Fact]
    public void The_donation_button_opens_the_donation_panel_and_its_close_button_returns()
    {
        using var t = new LobbySim(R);
        var donation = t.sim.Scene.uiDonation.node;
        t.Lobby.OnClickDonation();
        Assert.True(donation.ActiveInHierarchy);
        Assert.True(t.Lobby.objEffDonation.ActiveInHierarchy);

        // The close button is found by its node name, so renaming that node in the scene breaks
        // this test.
        var close = donation.Find("Back").GetComponent<Button>();
        Assert.True(close.Press());
        Assert.False(donation.ActiveSelf);
        Assert.True(t.Lobby.node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("fb-123", false)]
    public void ShowRank_shows_the_sign_in_button_exactly_when_the_player_has_no_identity(string id, bool signIn)
    {
        using var t = new LobbySim(R);
        // The id is set first because ShowRank chooses between the two buttons when it is called;
        // null and the empty text both mean signed out.
        Game.inst.user.id = id;
        t.Lobby.ShowRank();
        Assert.Equal(signIn, t.Lobby.objFacebook.ActiveSelf);
        Assert.Equal(!signIn, t.Lobby.objRank.ActiveSelf);
    }

    [Fact]
    public void The_start_key_presses_the_start_button_of_the_lobby()
    {
        using var t = new LobbySim(R);
        t.sim.Key(Key.Enter);
        // The key takes effect in the frame that follows, and then spends a life as a click does:
        // 5 becomes 4.
        t.sim.Frame(1.0 / 60);
        Assert.True(t.Lobby.isStart);
        Assert.Equal(4, t.Settings.GetInt(Def.LIFE_CNT, -1));
    }
}
