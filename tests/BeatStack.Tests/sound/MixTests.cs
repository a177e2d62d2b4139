using System.Numerics;
using BeatStack.Platform;
using BeatStack.Scene;
using Xunit.Abstractions;

namespace BeatStack.Tests.Sound;

/// <summary>The game played through the desktop's mixer, its output kept sample by sample.</summary>
public sealed class MixRecording : IDisposable
{
    public readonly Simulation sim;
    public readonly Mixer mixer = new();
    readonly List<float> samples = new();
    readonly float[] block = new float[Mixer.SampleRate];
    double owed;

    public MixRecording(int seed)
    {
        sim = new Simulation(new SimulationOptions { Seed = seed });
        sim.World.audio = mixer;
        sim.Frame(1.0 / 60);
    }

    public double Seconds => samples.Count / (double)Mixer.SampleRate;
    public IReadOnlyList<float> Samples => samples;

    /// <summary>One frame of the game, then the sound of that frame.</summary>
    public void Frame(double dt)
    {
        sim.Frame(dt);
        owed += dt * Mixer.SampleRate;
        int n = (int)owed;
        owed -= n;
        var span = block.AsSpan(0, n);
        mixer.Render(span);
        foreach (var v in span) samples.Add(v);
    }

    /// <summary>Before a frame: taps each lane whose oldest note reaches the centre in it; gives the lanes tapped.</summary>
    public int TapDueNotes(double dt)
    {
        var ui = UI.inst;
        float step = (float)dt * Def.NOTE_BASE_SPEED * BeatStack.Music.inst.pitch;
        bool Due(List<Note> notes)
        {
            Note oldest = null;
            foreach (var n in notes)
                if (n.node.ActiveInHierarchy && !n.hit && (oldest == null || n.moveTime > oldest.moveTime)) oldest = n;
            return oldest != null && oldest.phraseTime - oldest.moveTime <= step / 2;
        }
        int tapped = 0;
        if (Due(ui.note.noteLeftList)) { ui.OnClickLeft(); tapped |= 1; }
        if (Due(ui.note.noteRightList)) { ui.OnClickRight(); tapped |= 2; }
        return tapped;
    }

    public void Dispose() => sim.Dispose();
}

public class MixTests
{
    readonly ITestOutputHelper output;
    public MixTests(ITestOutputHelper output) { this.output = output; }

    static float Unit(UINote lanes) => 0.1f * Vector3.Distance(lanes.transCenter.position, lanes.transEndLeft.position);

    /// <summary>The lane's oldest note in flight, or null.</summary>
    static Note Next(List<Note> notes)
    {
        Note best = null;
        foreach (var n in notes)
            if (n.node.ActiveInHierarchy && !n.hit && (best == null || n.moveTime > best.moveTime)) best = n;
        return best;
    }

    [Fact]
    public void Thirty_seconds_of_music_fever_and_taps_on_both_lanes_stay_below_full_scale()
    {
        using var rec = new MixRecording(seed: 11);
        var ui = UI.inst;
        var game = Game.inst;
        var music = BeatStack.Music.inst;
        ui.OnClickStart();
        const double dt = 1.0 / 60;
        int doubles = 0, feverDoubles = 0, lastSlot = -1;
        bool fever = false;
        while (rec.Seconds < 30)
        {
            Assert.True(game.isPlay, "the game ended under the test");
            var lanes = ui.note;
            if (game.bFever)
            {
                fever = true;
                // no notes fly: both lanes on every beat
                if (music.noteCnt != lastSlot && music.noteCnt % 2 == 1)
                {
                    ui.OnClickLeft();
                    ui.OnClickRight();
                    feverDoubles++;
                }
            }
            else
            {
                // a lane whose note reaches the centre in this frame is tapped; the other lane with it,
                // where that tap finds no note in reach and so only sounds
                float step = (float)dt * Def.NOTE_BASE_SPEED * music.pitch;
                var left = Next(lanes.noteLeftList);
                var right = Next(lanes.noteRightList);
                bool l = left != null && left.phraseTime - left.moveTime <= step / 2;
                bool r = right != null && right.phraseTime - right.moveTime <= step / 2;
                float reach = 11 * Unit(lanes);
                bool FarOff(Note n) => n == null || Vector3.Distance(n.node.position, lanes.transCenter.position) > reach;
                if (l && !r && FarOff(right)) r = true;
                else if (r && !l && FarOff(left)) l = true;
                if (l) ui.OnClickLeft();
                if (r) ui.OnClickRight();
                if (l && r) doubles++;
            }
            lastSlot = music.noteCnt;
            rec.Frame(dt);
        }

        output.WriteLine($"{doubles} double taps on notes, {feverDoubles} in fevers; loudest sample before the limiter {rec.mixer.PeakBeforeLimiter:0.000}");
        Assert.True(fever, "no fever in 30 s");
        Assert.True(doubles >= 10, $"{doubles} double taps outside the fever");
        Assert.True(feverDoubles >= 10, $"{feverDoubles} double taps in the fever");
        // the levels alone keep the mix in range: the limiter never had to act
        Assert.InRange(rec.mixer.PeakBeforeLimiter, 0.3f, Mixer.Ceiling);
        Assert.Equal(0, rec.mixer.LimitedSamples);
        Assert.All(rec.Samples, v => Assert.InRange(v, -1f, 1f));
    }
}

public class TapLevelTests
{
    readonly ITestOutputHelper output;
    public TapLevelTests(ITestOutputHelper output) { this.output = output; }

    const int SR = Mixer.SampleRate;

    /// <summary>Short-term loudness: RMS after a gentle high-pass at 300 Hz, as the ear hears a
    /// kick's low thump as quieter than its peak says.</summary>
    public static double Loudness(float[] s, int from, int n)
    {
        double a = Math.Exp(-2 * Math.PI * 300.0 / SR), y = 0, prev = 0, e = 0;
        for (int i = Math.Max(0, from - 400); i < from + n && i < s.Length; i++)
        {
            double x = s[i];
            y = a * (y + x - prev);
            prev = x;
            if (i >= from) e += y * y;
        }
        return Math.Sqrt(e / n);
    }

    static AudioSource Player(AudioClip clip, AudioBus bus) => new() { clip = clip, bus = bus };

    /// <summary>Renders a phrase clip with a fever clip over it, and (optionally) a tap at a beat.</summary>
    static float[] Render(AudioClip main, AudioClip fever, AudioClip tap, int beatStep)
    {
        var mixer = new Mixer();
        if (main != null) mixer.Play(Player(main, AudioBus.Music));
        if (fever != null) mixer.Play(Player(fever, AudioBus.Music));
        int at = (int)Math.Round(beatStep * 0.25 * SR);
        var outp = new float[at + SR / 10];
        mixer.Render(outp.AsSpan(0, at));
        if (tap != null) mixer.Play(Player(tap, AudioBus.Effects));
        mixer.Render(outp.AsSpan(at));
        Assert.Equal(0, mixer.LimitedSamples);
        return outp;
    }

    [Fact]
    public void Each_tap_reads_over_the_loudest_beat_under_it_with_no_limiting()
    {
        var bank = SoundBank.Get(0.5f);
        int window = (int)(0.04 * SR);
        foreach (int fx in new[] { SoundFX.FX_FLAT, SoundFX.FX_RIGHT })
        {
            var tap = bank.fx[fx];
            double worst = double.MaxValue;
            foreach (var main in bank.mainBase.Concat(bank.mainTurn))
                foreach (var fever in new[] { null, bank.feverBase[0], bank.feverBase[3] })
                    for (int step = 0; step < 16; step += 2)
                    {
                        var with = Render(main, fever, tap, step);
                        // the mix is a sum: what the tap alone gives, and the music under it (dipped
                        // only where the two together would pass the headroom)
                        var tapOnly = Render(null, null, tap, step);
                        var music = new float[with.Length];
                        for (int i = 0; i < with.Length; i++) music[i] = with[i] - tapOnly[i];
                        int at = (int)Math.Round(step * 0.25 * SR) + Mixer.LookAhead; // where the tap sounds
                        double ratio = Loudness(tapOnly, at, window) / Loudness(music, at, window);
                        worst = Math.Min(worst, ratio);
                    }
            output.WriteLine($"{tap.name}: at least {worst:0.00} times the loudness of the music under it");
            // the music no longer dips under every tap (a fever's drumming held it at half), so a
            // tap stands over the beat by its own level
            Assert.True(worst >= 1.25, $"{tap.name} only {worst:0.00} times as loud as the beat under it");
        }
    }
}
