/*
 * Checks the rules of a running game: what starting and ending it do to score, combo, music and
 * the stored best, how the fever flag and a stage change act, and when a player counts as having
 * no id. Each test builds its own MusicRig, drives the game through it, and reads the result from
 * the game, the settings, the music or the log. The log serves as evidence of order as well as
 * content. UI.inst and Game.inst are static, so the rig is built before either is used.
 */
using BeatStack.Platform;
using BeatStack.Tests.Music;

namespace BeatStack.Tests.State;

public class GameStateTests
{
    /// <summary>
    /// Null gives an empty store, so the key is absent, which is not the same as a stored best of
    /// 0.
    /// </summary>
    static Dictionary<string, object> Best(int? best) =>
        best is int b ? new() { [Def.USER_BEST] = b } : new();

    [Theory]
    [InlineData(null, 300, 300)] // a first game stores its score
    [InlineData(null, 0, 0)]
    [InlineData(500, 800, 800)]  // a higher score is stored at once, not on the way to the result
    [InlineData(500, 300, 500)]
    [InlineData(500, 500, 500)]
    public void The_end_of_a_game_stores_a_first_or_a_better_best_at_once(int? stored, int score, int expected)
    {
        using var rig = new MusicRig(stored: Best(stored));
        var game = rig.game;
        game.StartGame();
        Assert.True(game.isPlay);
        // The score is set after StartGame because starting a game clears it.
        game.curScore = score;
        game.EndGame();
        Assert.False(game.isPlay);
        Assert.Equal(score, game.curScore);
        Assert.True(rig.settings.HasKey(Def.USER_BEST));
        // The fallback of -1 matches no expected value, so a missing key cannot pass for a stored
        // 0.
        Assert.Equal(expected, rig.settings.GetInt(Def.USER_BEST, -1));
        // bestBefore keeps the best from before this game even once the store is overwritten: with
        // 500 stored and 800 scored, the settings hold 800 and bestBefore 500.
        Assert.Equal(stored, game.bestBefore);
        Assert.Contains(rig.log.Lines, l => l.Level == LogLevel.Warning && l.Text == "END GAME : " + score);
    }

    [Fact]
    public void The_end_of_a_game_stops_the_music_and_resets_the_tempo_for_the_next()
    {
        using var rig = new MusicRig();
        rig.game.StartGame();
        rig.Start();
        rig.RunUntil(() => rig.steps.Count == 17, 10);
        // The tempo must have risen by now, or the check for a pitch of 1 after the end would
        // prove nothing.
        Assert.True(rig.music.pitch > 1);
        rig.game.EndGame();
        Assert.False(rig.music.isPlaying);
        Assert.Equal(1f, rig.music.pitch);
        Assert.Equal(0, rig.music.turnProb);
        Assert.Equal(0, rig.music.phrase);
        Assert.DoesNotContain(rig.music.mainTrack.audios, a => a.isPlaying);
        var warnings = rig.log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        int end = warnings.IndexOf("END GAME : 0");
        // A missing line would give -1, and the search below would then start at the top of the
        // log.
        Assert.True(end >= 0);
        // Only lines after the end of the game count, other warnings are passed over, and the stop
        // must come before the init.
        Assert.Equal(new[] { "STOP MUSIC", "init MUSIC" }, warnings.Skip(end + 1).Where(t => t is "STOP MUSIC" or "init MUSIC").Take(2));
    }

    [Fact]
    public void A_new_game_clears_score_and_combo()
    {
        using var rig = new MusicRig();
        var game = rig.game;
        game.curScore = 120;
        game.comboCnt = 7;
        game.StartGame();
        Assert.Equal(0, game.curScore);
        Assert.Equal(0, game.comboCnt);
        Assert.True(game.isPlay);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Writing_the_fever_flag_either_way_drops_the_combo(bool fever)
    {
        using var rig = new MusicRig();
        var game = rig.game;
        // Starting from the opposite value makes the later write a real change in both rows. The
        // combo is set after this write, which would clear it too.
        game.bFever = !fever;
        game.comboCnt = 9;
        game.bFever = fever;
        Assert.Equal(fever, game.bFever);
        Assert.Equal(0, game.comboCnt);
    }

    [Fact]
    public void The_end_of_a_fever_silences_the_fever_layer_and_drops_the_fever_points()
    {
        using var rig = new MusicRig();
        var game = rig.game;
        game.StartGame();
        game.bFever = true;
        rig.music.subTrack.PlayForce(false);
        // Set after the fever flag, since writing that flag drops the combo.
        game.comboCnt = 4;
        UI.inst.comboPoint = 150;
        game.ChangeStage();
        Assert.False(game.bFever);
        Assert.Equal(0, game.comboCnt);
        Assert.Equal(0, UI.inst.comboPoint);
        Assert.False(rig.music.subTrack.curAudio.isPlaying);
        Assert.True(game.isPlay);
    }

    /// <summary>
    /// Records go by name and are built in the test. A null last column means that no id line is
    /// logged at all, while "" means that an empty one is.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Users => new()
    {
        // record, expected, then what the log says of it
        { "default", true, false, "" },
        { "signed in", false, false, "fb:1234" },
        { "empty id", true, false, "" },
        { "none", true, true, null },
    };

    [Theory]
    [MemberData(nameof(Users))]
    public void A_player_without_an_id_is_an_empty_user(string record, bool empty, bool absent, string loggedId)
    {
        using var rig = new MusicRig();
        var game = rig.game;
        game.user = record switch
        {
            "default" => game.user,
            "signed in" => new User("fb:1234", 420),
            "empty id" => new User("", 420),
            _ => null,
        };
        // Reading isEmptyUser writes to the log, so the count is taken first and the property is
        // read just once.
        int from = rig.log.Lines.Count;
        Assert.Equal(empty, game.isEmptyUser);
        var said = rig.log.Lines.Skip(from).Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // The first warning tells whether the record itself is null; an id follows only when there
        // is a record, and a null id is logged as empty text.
        Assert.Equal(absent ? "True" : "False", said[0]);
        if (loggedId != null) Assert.Equal(loggedId, said[1]);
        else Assert.Single(said);
    }

    [Fact]
    public void A_player_record_starts_with_no_id_and_a_score_of_ten()
    {
        var fresh = new User();
        Assert.Null(fresh.id);
        Assert.Equal(10, fresh.score);
        var named = new User("abc", 77);
        Assert.Equal("abc", named.id);
        Assert.Equal(77, named.score);

        using var rig = new MusicRig();
        Assert.NotNull(rig.game.user);
        Assert.Null(rig.game.user.id);
        Assert.Equal(10, rig.game.user.score);
        Assert.Same(rig.game, Game.inst);
    }
}
