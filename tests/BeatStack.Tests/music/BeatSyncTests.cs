using BeatStack.Platform;
using Xunit.Abstractions;

namespace BeatStack.Tests.Music;

/// <summary>The beat that is heard against the notes that are seen: when a note reaches the centre
/// mark, the phrase clip sounding then is at one of its half-beat onsets.</summary>
public class BeatSyncTests
{
    readonly ITestOutputHelper output;
    public BeatSyncTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>One note reaching the centre: how far the clip sounding then is from its nearest
    /// half-beat onset (seconds, negative when the note comes before the onset), and the extra
    /// speed the note was given at a phrase start.</summary>
    public readonly record struct Arrival(double time, double error, float addValue, float pitch);

    /// <summary>Plays a game at the given frame lengths, taking every note just after it has
    /// reached the centre, and measures each arrival against the main layer's clip.</summary>
    public static List<Arrival> Measure(MusicRig rig, Func<int, double> frame, double seconds)
    {
        var lanes = UI.inst.note;
        var last = new Dictionary<Note, (float move, double time)>();
        var arrivals = new List<Arrival>();
        var main = rig.music.mainTrack;
        double half = rig.music.BPS * 0.5;
        rig.Start();
        for (int f = 0; rig.time < seconds; f++)
        {
            double before = rig.time;
            last.Clear();
            foreach (var n in lanes.noteLeftList.Concat(lanes.noteRightList))
                if (n.node.ActiveInHierarchy) last[n] = (n.moveTime, before);
            rig.world.Frame(frame(f));
            Assert.True(rig.music.isPlaying, "the game ended under the test");
            foreach (var n in lanes.noteLeftList.Concat(lanes.noteRightList))
            {
                if (!n.node.ActiveInHierarchy || !last.TryGetValue(n, out var was)) continue;
                if (!(was.move < n.phraseTime && n.moveTime >= n.phraseTime)) continue;
                // within a frame a note moves at one speed, so the crossing lies on the line
                double at = was.time + (n.phraseTime - was.move) / (n.moveTime - was.move) * (rig.time - was.time);
                var play = rig.PlaysOn(main).Last(p => p.Time <= at);
                double place = play.At + (at - play.Time) * play.Pitch;
                double onset = Math.Round(place / half) * half;
                arrivals.Add(new Arrival(at, (place - onset) / play.Pitch, n.addValue, play.Pitch));
                Assert.NotEqual(System.Numerics.Vector3.Zero, lanes.getPosJudgeNote(n.type));
            }
        }
        Assert.Empty(rig.Errors);
        return arrivals;
    }

    public static IEnumerable<object[]> Rates() => new[]
    {
        new object[] { "30 fps", 30.0 },
        new object[] { "60 fps", 60.0 },
        new object[] { "144 fps", 144.0 },
        new object[] { "uneven 24 to 160 fps", 0.0 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_note_reaches_the_centre_on_the_beat_of_the_clip_that_sounds(string name, double fps)
    {
        using var rig = new MusicRig(seed: 21);
        var jitter = new Random(5);
        var arrivals = Measure(rig, f => fps > 0 ? 1 / fps : 1 / (24 + 136 * jitter.NextDouble()), 40);

        var plain = arrivals.Where(a => a.addValue == 0).ToList();
        var sped = arrivals.Where(a => a.addValue != 0).ToList();
        Assert.True(plain.Count > 60, $"{plain.Count} notes without a speed-up");
        Assert.True(sped.Count > 10, $"{sped.Count} notes with one");
        output.WriteLine($"{name}: {plain.Count} notes within a phrase, error {Ms(plain.Min(a => a.error))} to {Ms(plain.Max(a => a.error))} ms; " +
            $"{sped.Count} flying over a phrase start, {Ms(sped.Min(a => a.error))} to {Ms(sped.Max(a => a.error))} ms");

        Assert.All(plain, a => Assert.InRange(a.error, -0.002, 0.002));
        // A note flying over a phrase start comes in early, never late, for two reasons: the
        // extra speed of the phrase start, by up to its share of the rest of a two-beat flight;
        // and the phrase clock, which begins the new phrase (and its clip) in the frame it runs
        // out, without its overshoot, so the new clip's beat lies up to a frame after the beat
        // of the notes sent in the old phrase.
        double longestFrame = fps > 0 ? 1 / fps : 1.0 / 24;
        foreach (var a in sped)
        {
            double flight = 2 * rig.music.BPS / a.pitch;
            Assert.InRange(a.error, -(flight * a.addValue / a.pitch + longestFrame + 0.002), 0.002);
        }
    }

    static string Ms(double s) => (s * 1000).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
}
