using BeatStack.Desktop;
using BeatStack.Platform;
using BeatStack.Tests.Online;

namespace BeatStack.Tests.Lobby;

/// <summary>A new best is stored when the game ends, with its record, before the tower has fallen
/// and the result shows; a signed-in player's new best is on the board by then.</summary>
public class BestKeptTests
{
    const double Frame = 1.0 / 60;

    /// <summary>Plays one game with the bot (it starts it and taps <paramref name="taps"/> notes)
    /// and returns right after the frame in which it ended.</summary>
    internal static int PlayUntilTheEnd(Simulation sim, int taps)
    {
        var bot = new AutoPlayer(sim.World, taps);
        bool started = false;
        for (double t = 0; t < 180; t += Frame)
        {
            bot.Update(Frame);
            sim.Frame(Frame);
            if (Game.inst.isPlay) started = true;
            else if (started) return Game.inst.curScore;
        }
        throw new Xunit.Sdk.XunitException("the game did not end");
    }

    sealed class FailingStore : IReplayStore
    {
        public byte[] ReadBest() => null;
        public bool WriteBest(byte[] record) => false;
        public void SetAside(string reason) { }
    }

    [Fact]
    public void A_new_best_is_stored_with_its_record_in_the_frame_the_game_ends_and_the_result_still_marks_it()
    {
        var store = new MemoryReplayStore();
        using var sim = new Simulation(new SimulationOptions { Seed = 4, StoredSettings = new Dictionary<string, object> { [Def.USER_BEST] = 5 }, ReplayStore = store });
        int score = PlayUntilTheEnd(sim, 8);
        Assert.True(score > 5, $"the bot scored {score}");
        var result = sim.Scene.result;
        Assert.False(result.node.ActiveInHierarchy);
        // a quit now, on the way to the result, loses nothing: best and record agree
        Assert.Equal(score, sim.Settings.GetInt(Def.USER_BEST, -1));
        Assert.Equal(score, RecordFormat.Read(store.ReadBest(), out _).score);
        Assert.Equal("", sim.Settings.GetString(Def.USER_BEST_BY, null));

        Assert.True(sim.RunUntil(() => result.node.ActiveInHierarchy, 30));
        Assert.True(result.objNewRecord.ActiveSelf, "the mark compares with the best from before the game");
        Assert.Equal("Best Score : " + NumberFormat.N0(score), result.txtBest.text);
        Assert.Equal(score, sim.Settings.GetInt(Def.USER_BEST, -1));
    }

    [Fact]
    public void A_record_that_cannot_be_saved_stores_no_best_and_says_so()
    {
        using var sim = new Simulation(new SimulationOptions { Seed = 4, StoredSettings = new Dictionary<string, object> { [Def.USER_BEST] = 5 }, ReplayStore = new FailingStore() });
        int score = PlayUntilTheEnd(sim, 8);
        Assert.True(score > 5);
        Assert.Equal(5, sim.Settings.GetInt(Def.USER_BEST, -1));
        Assert.Contains(sim.Log, l => l.Text.Contains($"the new best {score} could not be stored"));
        Assert.DoesNotContain(sim.Log, l => l.Text.StartsWith("best game kept", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_left_above_the_best_by_a_crash_raises_it_at_the_next_start_for_the_player_who_made_it()
    {
        var store = new MemoryReplayStore();
        int score;
        using (var sim = new Simulation(new SimulationOptions { Seed = 4, ReplayStore = store }))
            score = PlayUntilTheEnd(sim, 8);
        // the crash came after the record and before the best: the settings still hold the old one
        var stored = new Dictionary<string, object> { [Def.USER_BEST] = 3, [Def.USER_BEST_BY] = "", [Def.USER_BEST_NEXT_BY] = "Mina-abc123" };
        using var next = new Simulation(new SimulationOptions { Seed = 5, StoredSettings = stored, ReplayStore = store });
        Assert.Equal(score, next.Settings.GetInt(Def.USER_BEST, -1));
        Assert.Equal("Mina-abc123", next.Settings.GetString(Def.USER_BEST_BY, null));
        Assert.Equal(score, next.Recorder.BestScore);
    }

    [Fact]
    public async Task A_signed_in_players_new_best_is_on_the_board_when_the_game_ends_and_the_result_shows_its_place()
    {
        using var t = new OnlineSim();
        await t.Seed(("low", 3), ("high", 100000));
        t.SignIn("Mina");
        var me = Game.inst.user.id;
        Assert.True(t.sim.WaitFor(() => Game.inst.curRank == 3), $"the place is {Game.inst.curRank}");

        int score = PlayUntilTheEnd(t.sim, 8);
        Assert.True(score > 3);
        var result = t.sim.Scene.result;
        // the write and the place it gives come while the tower falls
        Assert.True(t.sim.WaitFor(() => Game.inst.curRank == 2, 5), $"the place stayed {Game.inst.curRank}");
        Assert.False(result.node.ActiveInHierarchy);
        Assert.Equal(score.ToString(), (await t.Stored())[me]);
        Assert.Equal(me, t.sim.Settings.GetString(Def.USER_BEST_BY, null));
        // the write's own completion may come a moment after the event it caused
        Assert.True(t.sim.WaitFor(() => t.Lines.Contains($"the board holds the new best {score}")));

        Assert.True(t.sim.RunUntil(() => result.node.ActiveInHierarchy, 30));
        Assert.StartsWith("#2 of ", result.txtRank.text);
    }
}
