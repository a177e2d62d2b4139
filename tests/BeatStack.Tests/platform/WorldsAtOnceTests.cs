using BeatStack.Platform;
using BeatStack.Services.Embedded;
using BeatStack.Services.Network;
using BeatStack.Tests.Replay;

namespace BeatStack.Tests.Platform;

/// <summary>Several worlds in one process at once: each sees its own scene, clock and services,
/// whatever thread runs it and whatever was built before it.</summary>
public class WorldsAtOnceTests
{
    static List<GameRecord> Played(int seed, int games)
    {
        var records = new List<GameRecord>();
        using var sim = new Simulation(new SimulationOptions { Seed = seed });
        sim.Recorder.Finished += r => records.Add(r);
        var bot = new KeyBot(sim, seed: seed, 0.018, 200, null);
        for (int g = 0; g < games; g++) bot.PlayGame(() => 1.0 / 60);
        return records;
    }

    [Fact]
    public async Task Records_rejudged_on_many_threads_at_once_each_make_their_own_score()
    {
        var records = Played(23, 2).Concat(Played(41, 2)).ToList();
        Assert.Equal(4, records.Count);
        // each record many times over, all at once, as the board's judges take them
        var jobs = Enumerable.Range(0, 16).Select(i => records[i % records.Count])
            .Select(r => Task.Run(() => (r, result: Simulation.Rejudge(r)))).ToList();
        foreach (var (r, result) in await Task.WhenAll(jobs))
        {
            Assert.True(result.Verified, result.Problem);
            Assert.Equal(r.score, result.Score);
        }
    }

    [Fact]
    public void A_world_entered_for_a_while_gives_the_current_one_back()
    {
        using var a = new Simulation(new SimulationOptions { Seed = 1 });
        using var b = new Simulation(new SimulationOptions { Seed = 2 });
        Assert.Same(b.World, World.Current);
        Assert.Same(b.World.Get<Game>(), Game.inst);
        Assert.NotSame(a.World.Get<Game>(), b.World.Get<Game>());
        using (a.World.Enter())
        {
            Assert.Same(a.World.Get<Game>(), Game.inst);
            Assert.Same(a.World.Get<UI>(), UI.inst);
            Assert.Same(a.World.Get<global::BeatStack.Music>(), global::BeatStack.Music.inst);
        }
        Assert.Same(b.World.Get<Game>(), Game.inst);
        // a frame enters its world, and a judge's world made meanwhile does not stay
        a.Frame(1.0 / 60);
        Assert.Same(a.World, World.Current);
        var record = Played(5, 1)[0];
        a.Frame(1.0 / 60);
        Assert.True(Simulation.Rejudge(record).Verified);
        Assert.Same(a.World, World.Current);
    }

    [Fact]
    public void An_embedded_game_made_after_a_networked_one_uses_the_embedded_addresses()
    {
        var folder = Directory.CreateTempSubdirectory("beatstack-worlds-").FullName;
        try
        {
            using (var net = NetworkServices.Create(new Uri("http://127.0.0.1:9/"), folder, new ListLog()))
            {
                Assert.Equal("http://127.0.0.1:9/", net.DatabaseUrl);
                Assert.StartsWith("http://127.0.0.1:9/", net.StorageRoot);
            }
            using var sim = new Simulation(new SimulationOptions { Seed = 3 });
            Assert.Null(sim.World.services.DatabaseUrl);
            Assert.True(sim.WaitFor(() => sim.Log.Any(l => l.Text == "Backend initialised")));
            sim.Run(0.5);
            // the embedded backend answers at its own address: the game is online, not offline
            Assert.DoesNotContain(sim.Log, l => l.Text.StartsWith("The backend has no database"));
            Assert.Equal("local://beatstack/db", Def.FIREBASE_DB_URL);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
