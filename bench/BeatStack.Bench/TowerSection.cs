using System.Numerics;

namespace BeatStack.Bench;

/// <summary>Logic per frame of play with a tower of so many cookies: the cost must not grow with them.</summary>
public sealed class TowerSection : IBenchSection
{
    public string Name => "tall tower";

    static readonly int[] Heights = { 0, 10, 100, 300, 1000 };

    public void Run(BenchRun run, BenchTable table)
    {
        double at10 = 0;
        foreach (int n in Heights)
        {
            using var game = new BotGame(run, 60);
            game.UntilPlaying();
            // stand the tower at once; the bot then plays on it, and the warm-up lets them all land
            var tower = UI.inst.cookie;
            for (int i = 0; i < n; i++) tower.ShowCookie(i % 2, new Vector3(0, 1000, 0));
            var warm = System.Diagnostics.Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < (run.Quick ? 0.3 : 1) || game.sim.Time < 3)
            {
                game.Frame();
                if (Game.inst.bFever) break;
            }
            int frames = run.Quick ? 300 : 900;
            var ticks = new long[frames];
            int count = 0;
            for (int i = 0; i < frames && game.Playing && !Game.inst.bFever; i++) ticks[count++] = game.Frame();
            var (med, p99, _) = Stats.Of(ticks, count);
            if (n == 10) at10 = med;
            string goal = n == 1000 ? "the same as with 10" : "";
            bool? met = n == 1000 ? med <= at10 * 1.1 + 0.5 : null;
            table.Add(Name, $"logic per frame with {n:n0} cookies: median / p99", $"{Stats.Us(med)} / {Stats.Us(p99)}", goal, met);
        }
    }
}
