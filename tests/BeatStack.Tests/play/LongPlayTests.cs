using BeatStack.Desktop;

namespace BeatStack.Tests.Play;

/// <summary>Long games with the desktop's bot: the tempo climbs without bound and fevers come one
/// after another, sometimes while the last fever's banner still closes.</summary>
public class LongPlayTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(240)]
    public void Over_ten_minutes_of_the_bots_play_every_fever_ends_twelve_seconds_after_it_started(int fps)
    {
        double frame = 1.0 / fps;
        int fevers = 0;
        for (int seed = 1; seed <= 5; seed++)
        {
            using var sim = new Simulation(new SimulationOptions { Seed = seed });
            var bot = new AutoPlayer(sim.World);
            double feverStart = double.NaN, longest = 0;
            int frames = (int)Math.Round(600 / frame);
            for (int i = 0; i < frames; i++)
            {
                bot.Update(frame);
                sim.Frame(frame);
                bool fever = Game.inst.bFever;
                if (fever && double.IsNaN(feverStart)) { feverStart = sim.Time; fevers++; }
                else if (!fever && !double.IsNaN(feverStart))
                {
                    longest = Math.Max(longest, sim.Time - feverStart);
                    feverStart = double.NaN;
                }
                if (fever)
                    Assert.True(sim.Time - feverStart <= 12 + frame + 1e-6,
                        $"seed {seed}: a fever has lasted {sim.Time - feverStart:F3} s at {sim.Time:F1} s");
            }
            Assert.True(longest <= 12 + frame + 1e-6, $"seed {seed}: longest fever {longest:F3} s");
        }
        // the bot drums through every fever, so ten minutes hold many of them
        Assert.True(fevers >= 10, $"only {fevers} fevers in five games of ten minutes");
    }
}
