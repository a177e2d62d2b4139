using BeatStack.Desktop;
using BeatStack.Platform;

namespace BeatStack.Tests.Reliability;

/// <summary>An hour of the bot's play on simulated time, with frames from a few milliseconds up to
/// half a second: the tempo climbs, fevers come and go, stages change, games end and start again.</summary>
public class HourOfPlayTests
{
    /// <summary>What the scene holds: the pools of one game (notes, cookies, ruler marks), the hit
    /// effects kept for the whole run, and every other node.</summary>
    sealed record Pools(int notes, int effects, int cookies, int bars, int others)
    {
        public static Pools Of(Simulation sim)
        {
            var ui = UI.inst;
            int effects = 0, others = 0;
            Walk(sim.World.root, ref effects, ref others);
            return new Pools(ui.note.noteLeftList.Count + ui.note.noteRightList.Count, effects,
                ui.cookie.listCookie?.Count ?? 0, ui.cookie.bar?.bars?.Count ?? 0, others);
        }

        static void Walk(Node n, ref int effects, ref int others)
        {
            foreach (var c in n.Components)
                if (c is HitEffect) { effects++; return; } // an effect with its parts
            others++;
            foreach (var k in n.Children) Walk(k, ref effects, ref others);
        }

        public Pools Max(Pools b) => new(Math.Max(notes, b.notes), Math.Max(effects, b.effects),
            Math.Max(cookies, b.cookies), Math.Max(bars, b.bars), Math.Max(others, b.others));
    }

    [Fact]
    public void An_hour_with_frames_up_to_half_a_second_ends_every_fever_and_keeps_the_pools_at_their_size()
    {
        using var sim = new Simulation(new SimulationOptions { Seed = 60 });
        var bot = new AutoPlayer(sim.World);
        var rng = new Random(60);
        double feverStart = double.NaN;
        int fevers = 0, games = 0, stages = 0;
        float topPitch = 0;
        bool wasPlaying = false;
        int lastStage = BackGround.inst.idx;
        Pools atRest = null, peak = null;
        var restCounts = new HashSet<int>();
        int rests = 0;
        double clock = 0;
        while (clock < 3600)
        {
            // mostly smooth frames, now and then a stall of up to half a second
            double r = rng.NextDouble();
            double frame = r < 0.9 ? 1.0 / 60 : r < 0.98 ? 0.02 + rng.NextDouble() * 0.18 : 0.2 + rng.NextDouble() * 0.3;
            bot.Update(frame);
            sim.Frame(frame);
            clock += frame;

            var game = Game.inst;
            if (game.isPlay && !wasPlaying) games++;
            wasPlaying = game.isPlay;
            topPitch = Math.Max(topPitch, BeatStack.Music.inst.pitch);
            if (BackGround.inst.idx != lastStage) { stages++; lastStage = BackGround.inst.idx; }

            if (game.bFever && double.IsNaN(feverStart)) { feverStart = sim.Time; fevers++; }
            else if (!game.bFever) feverStart = double.NaN;
            // a fever lasts 12 s of game time; a frame counts at most a third of a second of it
            if (game.bFever) Assert.True(sim.Time - feverStart <= 12 + 1.0 / 3 + 1e-6, $"a fever has lasted {sim.Time - feverStart:F2} s at {clock:F0} s");

            // with no life left the player watches the video for one
            if (!game.isPlay && UI.inst.uiStart.lifeCnt <= 0 && UI.inst.uiAds.node.ActiveInHierarchy)
            {
                UI.inst.uiAds.node.SetActive(false);
                UI.inst.uiStart.RewardedLife();
            }

            if (games >= 1 && !game.isPlay && UI.inst.uiStart.node.ActiveInHierarchy && UI.inst.result.node.ActiveInHierarchy)
            {
                // between games: the game's pools are empty again and no other node is left over
                var now = Pools.Of(sim);
                atRest ??= now;
                if (now.notes != 0 || now.cookies != 0 || now.bars > atRest.bars || now.others != atRest.others)
                    Assert.Fail($"at {clock:F0} s between games the scene holds {now}, after the first game {atRest}");
                rests++;
            }
            if (rng.Next(20) == 0) peak = peak == null ? Pools.Of(sim) : peak.Max(Pools.Of(sim));
        }

        Assert.DoesNotContain(sim.Log, l => l.Level == LogLevel.Error);
        Assert.True(games >= 10, $"{games} games");
        Assert.True(fevers >= 10, $"{fevers} fevers");
        Assert.True(stages >= 5, $"{stages} stage changes");
        Assert.True(topPitch >= 2, $"the tempo reached only {topPitch}");
        Assert.True(rests > 0, "the lobby never showed between games");
        // the hit effects stay: as many as can be seen at once, which the tap rate bounds
        Assert.True(peak.effects <= 64 && peak.notes <= 32, $"the pools grew to {peak}");
    }
}
