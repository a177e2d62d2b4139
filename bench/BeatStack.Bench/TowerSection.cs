using System.Diagnostics;
using System.Numerics;

namespace BeatStack.Bench;

/// <summary>Logic per frame of play with a tower of so many cookies: the cost must not grow with them.</summary>
public sealed class TowerSection : IBenchSection
{
    public string Name => "tall tower";

    static readonly int[] Heights = { 0, 10, 100, 300, 1000 };

    public void Run(BenchRun run, BenchTable table)
    {
        // the same code as the play, optimised, whether or not the play sections ran before
        using (var warmGame = new BotGame(run, 60))
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < (run.Quick ? 1 : 2)) warmGame.Frame();
        }

        double at10 = 0;
        foreach (int n in Heights)
        {
            using var game = new BotGame(run, 60);
            game.UntilPlaying();
            // the tower stands at once; a second of play lets every cookie land
            var tower = UI.inst.cookie;
            for (int i = 0; i < n; i++) tower.ShowCookie(i % 2, new Vector3(0, 10, 0));
            for (int i = 0; i < 60; i++) { UI.inst.comboPoint = 0; game.Frame(); }
            int before = tower.listCookie?.Count ?? 0;

            // ten seconds of the bot's play on it, before any fever could take the tower away
            int frames = run.Quick ? 300 : 600;
            var ticks = new long[frames];
            int count = 0;
            for (int i = 0; i < frames && game.Playing && !Game.inst.bFever; i++)
            {
                // the combo is kept from reaching a fever, whose stage change would take the tower away
                UI.inst.comboPoint = 0;
                ticks[count++] = game.Frame();
            }
            if (count < frames / 2) throw new InvalidOperationException($"the game with {n} cookies stopped after {count} frames");
            var (med, p99, _) = Stats.Of(ticks, count);
            if (n == 10) at10 = med;
            string goal = n == 1000 ? "the same as with 10" : "";
            bool? met = n == 1000 ? med <= at10 * 1.1 + 0.5 : null;
            table.Add(Name, $"logic per frame on a tower of {before:n0} cookies: median / p99", $"{Stats.Us(med)} / {Stats.Us(p99)}", goal, met);
        }
    }
}
