using BeatStack.Platform;
using Xunit.Abstractions;

namespace BeatStack.Tests.Music;

/// <summary>The beat that is heard against the notes that are seen: when a note reaches the centre
/// mark, the phrase clip sounding then is at one of its half-beat onsets, within a phrase and over
/// phrase starts, pauses and fevers, at any frame rate.</summary>
public class BeatSyncTests
{
    readonly ITestOutputHelper output;
    public BeatSyncTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>One note reaching the centre: how far the clip sounding then is from its nearest
    /// half-beat onset (seconds, negative when the note comes before the onset), and whether the
    /// note flew over a phrase start.</summary>
    public readonly record struct Arrival(double time, double error, bool overPhraseStart);

    /// <summary>What a game does between frames besides its notes: pauses and fevers.</summary>
    public sealed class Script
    {
        /// <summary>Seconds of game time between the player's pauses (0: none), and each pause's length.</summary>
        public double pauseEvery, pauseFor;
        /// <summary>Seconds of game time between fevers (0: none).</summary>
        public double feverEvery;
        public int pauses, fevers;
    }

    /// <summary>Plays a game at the given frame lengths, taking every note just after it has
    /// reached the centre, and measures each arrival against the main layer's sounding clip,
    /// whose place the world keeps (it stands still while halted).</summary>
    public static List<Arrival> Measure(MusicRig rig, Func<int, double> frame, double seconds, Script script = null)
    {
        script ??= new Script();
        var lanes = UI.inst.note;
        var last = new Dictionary<Note, (float move, double time, int phrases)>();
        var arrivals = new List<Arrival>();
        var main = rig.music.mainTrack;
        double half = rig.music.BPS * 0.5;
        int phrases = 0;
        double nextPause = script.pauseEvery > 0 ? script.pauseEvery : double.MaxValue, resumeAt = double.MaxValue;
        double nextFever = script.feverEvery > 0 ? script.feverEvery : double.MaxValue;
        rig.game.StartGame();
        rig.Start();
        for (int f = 0; rig.time < seconds; f++)
        {
            double before = rig.time;
            if (before >= resumeAt)
            {
                UI.inst.OnClickStart();
                resumeAt = double.MaxValue;
            }
            else if (before >= nextPause && resumeAt == double.MaxValue)
            {
                UI.inst.OnClickPause();
                script.pauses++;
                resumeAt = before + script.pauseFor;
                nextPause = before + script.pauseEvery;
            }
            if (before >= nextFever && !rig.game.bFever && resumeAt == double.MaxValue)
            {
                UI.inst.StartFever();
                script.fevers++;
                nextFever = before + script.feverEvery;
            }
            last.Clear();
            foreach (var n in lanes.noteLeftList.Concat(lanes.noteRightList))
                if (n.node.ActiveInHierarchy && !n.pause) last[n] = (n.moveTime, before, phrases);
            var clipBefore = main.curAudio;
            rig.world.Frame(frame(f));
            if (main.curAudio != clipBefore) phrases++;
            Assert.True(rig.music.isPlaying && rig.game.isPlay, "the game ended under the test");
            var clip = main.curAudio;
            foreach (var n in lanes.noteLeftList.Concat(lanes.noteRightList))
            {
                if (!n.node.ActiveInHierarchy || n.pause || !last.TryGetValue(n, out var was)) continue;
                if (!(was.move < n.phraseTime && n.moveTime >= n.phraseTime)) continue;
                // within a frame a note moves at one speed, so the crossing lies on the line
                double at = was.time + (n.phraseTime - was.move) / (n.moveTime - was.move) * (rig.time - was.time);
                Assert.True(clip.isPlaying, "a note reached the centre with no music sounding");
                double place = clip.time - (rig.time - at) * clip.pitch;
                double onset = Math.Round(place / half) * half;
                arrivals.Add(new Arrival(at, (place - onset) / clip.pitch, phrases != was.phrases));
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

    static Func<int, double> Frames(double fps, int seed)
    {
        var jitter = new Random(seed);
        return f => fps > 0 ? 1 / fps : 1 / (24 + 136 * jitter.NextDouble());
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_note_reaches_the_centre_on_the_beat_of_the_clip_that_sounds(string name, double fps)
    {
        using var rig = new MusicRig(seed: 21);
        var arrivals = Measure(rig, Frames(fps, 5), 40);
        Report(name, arrivals);
        Assert.True(arrivals.Count(a => !a.overPhraseStart) > 60, "notes within a phrase");
        Assert.True(arrivals.Count(a => a.overPhraseStart) > 5, "notes over a phrase start");
        Assert.All(arrivals, a => Assert.InRange(a.error, -0.002, 0.002));
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void Pauses_and_fevers_keep_the_notes_on_the_beat(string name, double fps)
    {
        using var rig = new MusicRig(seed: 8);
        var script = new Script { pauseEvery = 5.3, pauseFor = 0.77, feverEvery = 23 };
        var arrivals = Measure(rig, Frames(fps, 9), 70, script);
        Report(name + $", {script.pauses} pauses, {script.fevers} fevers", arrivals);
        Assert.True(script.pauses >= 8 && script.fevers >= 2, "the game paused and had fevers");
        Assert.True(arrivals.Count > 80, $"{arrivals.Count} notes measured");
        Assert.All(arrivals, a => Assert.InRange(a.error, -0.002, 0.002));
    }

    void Report(string name, List<Arrival> arrivals)
    {
        var plain = arrivals.Where(a => !a.overPhraseStart).ToList();
        var over = arrivals.Where(a => a.overPhraseStart).ToList();
        output.WriteLine($"{name}: {plain.Count} notes within a phrase, error {Ms(plain.Min(a => a.error))} to {Ms(plain.Max(a => a.error))} ms; " +
            $"{over.Count} flying over a phrase start, {Ms(over.DefaultIfEmpty().Min(a => a.error))} to {Ms(over.DefaultIfEmpty().Max(a => a.error))} ms");
    }

    static string Ms(double s) => (s * 1000).ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
}
