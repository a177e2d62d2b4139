/*
 * Checks the result screen and the way back from it to the lobby, in a simulated scene driven
 * frame by frame. ResultScreenTests skips the game: Finished builds the lobby, writes score, rank,
 * user id and earlier best into the shared Game.inst and has the best stored, then Show activates
 * the screen so that its labels can be read. LobbyRoundTripTests plays a game from start to loss
 * instead, so the same state comes from the game itself. A frame runs after each key before its
 * effect is checked.
 */
using BeatStack.Platform;
using MusicHub = BeatStack.Music;

namespace BeatStack.Tests.Lobby;

public class ResultScreenTests
{
    static LobbySim Finished(int score, int? storedBest, string id = null, int rank = 0, string culture = "en-US")
    {
        var stored = new Dictionary<string, object>();
        // With no earlier best the key is left out altogether, so a first game differs from one
        // whose stored best is 0.
        if (storedBest is int b) stored[Def.USER_BEST] = b;
        var t = new LobbySim(LobbySim.R, stored, culture: culture);
        Game.inst.curScore = score;
        Game.inst.curRank = rank;
        Game.inst.user.id = id;
        // what the end of the game did: it kept the best from before and stored a better one
        Game.inst.bestBefore = storedBest;
        // bestBefore keeps the old value while the stored best may rise here, so the mark can't be
        // judged from the store: with 1200 after 500 the store already holds 1200 when the screen
        // shows, and only bestBefore still says 500.
        Game.inst.KeepBest(null);
        return t;
    }

    static UIResult Show(LobbySim t)
    {
        var result = t.sim.Scene.result;
        result.node.SetActive(true);
        return result;
    }

    // score, stored best before the game (none: the first game ever), mark, best after, best line
    [Theory]
    [InlineData(350, null, false, 350, "Best Score : 350")]
    [InlineData(500, 500, false, 500, "Best Score : 500")]
    [InlineData(1200, 500, true, 1200, "Best Score : 1,200")]
    [InlineData(1200, 1500, false, 1500, "Best Score : 1,500")]
    [InlineData(0, 0, false, 0, "Best Score : 0")]
    public void The_mark_compares_with_the_best_before_the_game_whose_end_stored_a_better_one(int score, int? best, bool mark, int bestAfter, string line)
    {
        using var t = Finished(score, best);
        var result = Show(t);
        Assert.Equal(mark, result.objNewRecord.ActiveSelf);
        Assert.Equal(line, result.txtBest.text);
        // The fallback of -1 tells a missing key from a stored 0, which the last case expects.
        Assert.Equal(bestAfter, t.Settings.GetInt(Def.USER_BEST, -1));
    }

    [Fact]
    public void The_first_game_ever_shows_no_mark_after_the_end_of_the_game_stored_its_score()
    {
        // Finished leaves bestBefore null, and it is that null, not the stored 350, that keeps the
        // mark away.
        using var t = Finished(350, null);
        // what the end of a game leaves behind when no best was stored
        Prefs.SetInt(Def.USER_BEST, Prefs.GetInt(Def.USER_BEST, 350));
        var result = Show(t);
        Assert.False(result.objNewRecord.ActiveSelf);
        Assert.Equal("Best Score : 350", result.txtBest.text);
    }

    [Theory]
    [InlineData(1200, "en-US", "1,200")]
    [InlineData(1234567, "de-DE", "1.234.567")]
    [InlineData(1234567, "de-CH", "1\u2019234\u2019567")]
    [InlineData(7, "en-US", "7")]
    public void The_score_shows_in_picture_digits_with_digit_groups(int score, string culture, string shown)
    {
        using var t = Finished(score, 0, culture: culture);
        var result = Show(t);
        Assert.Equal(shown, result.txtScore.GetStringValue());
        // every character has its picture in the label's set
        var label = result.txtScore.txt;
        // The group separator follows the culture (a comma, a dot or U+2019), so it needs a
        // picture just as the digits do.
        foreach (char ch in shown)
            Assert.True(label.spriteAsset.ContainsKey(ch.ToString()), $"no picture for '{ch}'");
        Assert.Contains("<sprite name=", label.text);
    }

    /// <summary>
    /// Null and an empty id both count as no identity, and the rank is then ignored, as the case
    /// with rank 5 shows. With an id, rank 0 means no place yet and 12345 reads #12,345.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "en-US", UIResult.InviteEnglish)]
    [InlineData("", 5, "en-GB", UIResult.InviteEnglish)]
    [InlineData(null, 0, "ko-KR", UIResult.InviteKorean)]
    [InlineData("player-1", 0, "en-US", "Not on the board yet")]
    [InlineData("player-1", 12345, "en-US", "#12,345")]
    public void A_player_without_an_identity_is_invited_in_their_language_and_one_with_it_sees_the_place(string id, int rank, string culture, string text)
    {
        using var t = Finished(100, 50, id, rank, culture);
        Assert.Equal(text, Show(t).txtRank.text);
    }

    [Fact]
    public void The_language_chosen_in_the_settings_wins_over_the_systems()
    {
        using var t = Finished(100, 50, culture: "en-US");
        Language.Choice = "ko";
        Assert.Equal(UIResult.InviteKorean, Show(t).txtRank.text);
    }

    [Fact]
    public void The_screen_counts_each_judgement_the_longest_combo_and_the_accuracy_of_the_game()
    {
        using var t = Finished(100, 50);
        // The points alone don't settle the judgement: 12 without the combo bonus counts as
        // perfect, 12 with it as great, and 18 with it as perfect again.
        var tally = UI.inst.tally;
        // perfect, perfect (combo bonus from the third tap), great, bad, miss
        foreach (var (points, combo) in new[] { (12, false), (12, false), (18, true), (12, true), (4, true), (2, false) })
            tally.Judged(points, combo);
        // The shorter combo comes last, so a tally that kept the latest value would show 1 instead
        // of 3.
        tally.Combo(3);
        tally.Combo(1);
        var result = Show(t);
        Assert.Equal(new[] { "3", "1", "0", "1", "1" }, result.txtJudge.Select(x => x.text));
        // (3 * 1 + 0.8 + 0.3) / 6 = 68.3 %
        Assert.Equal("Best combo 3      Accuracy 68.3 %", result.txtStats.text);
    }

    [Fact]
    public void Play_again_takes_the_result_away_and_presses_the_lobbys_start_and_the_keys_reach_it()
    {
        using var t = Finished(100, 50);
        var result = Show(t);
        int lives = t.Lobby.lifeCnt;
        // Space and Enter still close; Right moves to play again
        t.sim.Key(Key.Right);
        t.sim.Frame(1.0 / 60);
        t.sim.Key(Key.Enter);
        t.sim.Frame(1.0 / 60);
        Assert.False(result.node.ActiveSelf);
        Assert.True(t.Lobby.isStart);
        Assert.Equal(lives - 1, t.Lobby.lifeCnt);
        // isStart shows only that the press was taken; play may begin later, so frames run until
        // it does.
        Assert.True(t.sim.RunUntil(() => Game.inst.isPlay, 5), "no game after play again");
    }

    [Fact]
    public void The_screen_starts_hidden_and_its_close_button_hides_it_and_its_press_effect()
    {
        using var t = Finished(100, 50);
        // Taken straight from the scene, since Show would activate the node whose hidden state is
        // tested.
        var result = t.sim.Scene.result;
        Assert.False(result.node.ActiveSelf);

        Show(t);
        Assert.False(result.objBtnEff.ActiveSelf);
        result.objBtnEff.SetActive(true);
        result.Close();
        Assert.False(result.objBtnEff.ActiveSelf);
        Assert.True(result.node.ActiveSelf, "Close itself leaves the screen to its button");

        // the button (or Space, the main key of the panel in front) uncovers the lobby
        t.sim.Key(Key.Space);
        t.sim.Frame(1.0 / 60);
        Assert.False(result.node.ActiveSelf);
        Assert.True(t.Lobby.node.ActiveInHierarchy);
        Assert.False(t.Lobby.isStart, "the key closed the result; it did not start a game");
    }
}

public class LobbyRoundTripTests
{
    [Fact]
    public void A_missed_game_comes_back_to_the_result_over_a_refreshed_lobby()
    {
        var r = LobbySim.R;
        using var t = new LobbySim(r);
        t.Lobby.OnClickStart();
        Assert.True(t.sim.RunUntil(() => Game.inst.isPlay, 3));
        Assert.False(t.Lobby.node.ActiveInHierarchy);

        // nobody taps: the first note flies past, the tower breaks, the result comes
        var result = t.sim.Scene.result;
        Assert.True(t.sim.RunUntil(() => result.node.ActiveInHierarchy, 60), "the result never showed");
        Assert.True(t.Lobby.node.ActiveInHierarchy);
        Assert.DoesNotContain(t.sim.Log, l => l.Level == LogLevel.Error);

        // the first game ever: its end stored the best, so no mark
        Assert.False(result.objNewRecord.ActiveSelf);
        Assert.Equal("Best Score : " + NumberFormat.N0(Game.inst.curScore), result.txtBest.text);
        // The one start so far has cost one life, and isStart must be false again for the next
        // start to be told from this one.
        Assert.Equal(4, t.Lobby.lifeCnt);
        Assert.False(t.Lobby.isStart);
        Assert.EndsWith(" to add cookies", t.Time);
        Assert.Equal(1, t.sim.World.RunningRoutines(t.Lobby));
        Assert.True(MusicHub.inst.lobbySource.isPlaying);

        // the result's close button uncovers the lobby, whose start button works again
        t.sim.Key(Key.Enter);
        t.sim.Frame(1.0 / 60);
        Assert.False(result.node.ActiveSelf);
        // The same key now reaches the start button, because the result no longer lies in front.
        t.sim.Key(Key.Enter);
        t.sim.Frame(1.0 / 60);
        Assert.True(t.Lobby.isStart);
        Assert.Equal(3, t.Settings.GetInt(Def.LIFE_CNT, -1));
        // The second start takes the lives from 4 to 3 but leaves the stored time at r.
        Assert.Equal(r, t.StoredLifeTime());
    }
}
