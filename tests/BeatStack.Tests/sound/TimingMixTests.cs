using BeatStack.Platform;
using Xunit.Abstractions;

namespace BeatStack.Tests.Sound;

/// <summary>
/// A game heard through the desktop's real mixer, its sound card asking for blocks on a clock of
/// its own while the frames come at their rate: notes against the music that sounds, effects
/// against their commands, halts and resumes against the wave, and the music's level in a fever.
/// </summary>
public class TimingMixTests
{
    const int SR = Mixer.SampleRate;
    const int Block = 256;
    readonly ITestOutputHelper output;
    public TimingMixTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Passes every command to the game's mixer, and besides: every effect, as a single
    /// impulse, to a mixer of its own (whose output shows each onset to the sample), and the music
    /// to one of its own (whose wave shows the halts and resumes without the effects over it).</summary>
    sealed class Tee : IAudioDevice
    {
        public readonly Mixer main, effects, music;
        readonly Func<double> wall;
        public readonly List<double> effectCommands = new();
        public readonly List<double> halts = new();
        static readonly AudioClip Impulse = new("impulse", SR, 64, () => { var d = new float[64]; d[0] = 1; return d; });
        public AudioSource watched;

        /// <summary>How far into its clip a music clip started at the most (seconds of the clip).</summary>
        public double deepestStart;

        public Tee(Func<double> wall, double offset)
        {
            this.wall = wall;
            // as the desktop sets it: a positive offset holds the music back, a negative one
            // holds the notes back instead (the music is never cut into)
            main = new Mixer(wall) { MusicOffset = Math.Max(0, offset) };
            effects = new Mixer(wall);
            music = new Mixer(wall) { MusicOffset = Math.Max(0, offset) };
        }

        public void Play(AudioSource s)
        {
            main.Play(s);
            if (s.bus == AudioBus.Effects)
            {
                effectCommands.Add(wall());
                effects.Play(new AudioSource { clip = Impulse, bus = AudioBus.Effects });
            }
            else
            {
                music.Play(s);
                if (!s.loop) deepestStart = Math.Max(deepestStart, s.time - main.MusicOffset * s.pitch);
            }
        }
        public void Pause(AudioSource s) { main.Pause(s); music.Pause(s); if (s == watched) halts.Add(wall()); }
        public void Resume(AudioSource s) { main.Resume(s); music.Resume(s); if (s == watched) halts.Add(wall()); }
        public void Stop(AudioSource s) { main.Stop(s); music.Stop(s); }
        public void Ended(AudioSource s) { }
        public void SetVolume(AudioSource s) { main.SetVolume(s); music.SetVolume(s); }
    }

    sealed record Place(long end, double place, bool halted, AudioSource clip, float pitch);

    public static TheoryData<double, int> Cases()
    {
        var d = new TheoryData<double, int>();
        foreach (int offset in new[] { -30, 0, 30 })
            foreach (double fps in new[] { 30.0, 60.0, 144.0 }) d.Add(fps, offset);
        d.Add(0, 0); // uneven frames
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notes_effects_halts_and_fevers_keep_time_through_the_mixer(double fps, int offsetMs)
    {
        var rng = new Random(7);
        double Next() => fps > 0 ? 1 / fps : 1 / (24 + 136 * rng.NextDouble());
        using var sim = new Simulation(new SimulationOptions { Seed = 31 });
        double wall = 0;
        var tee = new Tee(() => wall, offsetMs / 1000.0);
        sim.World.audio = tee;
        BeatStack.Music.inst.noteDelay = Math.Max(0, -offsetMs) / 1000f;
        sim.Frame(1.0 / 60);
        wall = sim.Time;
        double anchor = wall;
        long blocks = 0;
        var main = new List<float>();
        var fx = new List<float>();
        var mus = new List<float>();
        var buf = new float[Block];
        var places = new List<Place>();
        var dips = new List<(double time, float dip)>();
        var track = BeatStack.Music.inst.mainTrack;

        void RenderUntil(double until)
        {
            while (anchor + blocks * (double)Block / SR <= until)
            {
                wall = anchor + blocks * (double)Block / SR;
                tee.main.Render(buf); main.AddRange(buf);
                tee.effects.Render(buf); fx.AddRange(buf);
                tee.music.Render(buf); mus.AddRange(buf);
                blocks++;
                var cur = track.curAudio;
                var at = cur == null ? null : tee.main.PlaceOf(cur);
                if (at != null) places.Add(new Place(tee.main.RenderedSamples, at.Value.place, at.Value.halted, cur, cur.pitch));
                dips.Add((wall, tee.main.MusicDip));
            }
        }

        var ui = UI.inst;
        var lanes = ui.note;
        // the card has been playing the lobby's frames for a moment before the game starts
        for (int i = 0; i < 6; i++)
        {
            RenderUntil(sim.Time + 1.0 / 60);
            wall = sim.Time + 1.0 / 60;
            sim.Frame(1.0 / 60);
        }
        ui.OnClickStart();
        Assert.True(Game.inst.isPlay);
        var arrivals = new List<(double at, AudioSource clip)>();
        var fevers = new List<(double from, double to)>();
        double nextPause = 7, resumeAt = double.MaxValue, lastFeverTap = 0, start = sim.Time;
        bool feverLeft = false;
        var last = new Dictionary<Note, (float move, double time)>();
        while (sim.Time - start < 45)
        {
            Assert.True(Game.inst.isPlay, "a note flew past");
            double now = sim.Time - start;
            if (now >= resumeAt) { ui.OnClickStart(); resumeAt = double.MaxValue; }
            else if (now >= nextPause && !Game.inst.bFever && resumeAt == double.MaxValue)
            {
                ui.OnClickPause();
                resumeAt = now + 0.8;
                nextPause = now + 7.3;
            }
            if (Game.inst.bFever)
            {
                if (fevers.Count == 0 || !double.IsNaN(fevers[^1].to)) fevers.Add((sim.Time, double.NaN));
                if (sim.Time - lastFeverTap >= 0.15)
                {
                    if (feverLeft) ui.OnClickLeft(); else ui.OnClickRight();
                    feverLeft = !feverLeft;
                    lastFeverTap = sim.Time;
                }
            }
            else if (fevers.Count > 0 && double.IsNaN(fevers[^1].to)) fevers[^1] = (fevers[^1].from, sim.Time);
            last.Clear();
            foreach (var n in lanes.noteLeftList.Concat(lanes.noteRightList))
                if (n.node.ActiveInHierarchy && !n.pause && !n.hit) last[n] = (n.moveTime, sim.Time);
            double dt = Next();
            RenderUntil(sim.Time + dt);
            wall = sim.Time + dt;
            tee.watched = track.curAudio;
            sim.Frame(dt);
            foreach (var n in lanes.noteLeftList.Concat(lanes.noteRightList).ToList())
            {
                if (!n.node.ActiveInHierarchy || n.pause || n.hit || !last.TryGetValue(n, out var was)) continue;
                if (!(was.move < n.phraseTime && n.moveTime >= n.phraseTime)) continue;
                double at = was.time + (n.phraseTime - was.move) / (n.moveTime - was.move) * (sim.Time - was.time);
                arrivals.Add((at, track.curAudio));
                // taken just after it reached the centre: a PERFECT, so the combo fills the fever gauge
                if (n.type == Def.NOTE_LEFT) ui.OnClickLeft(); else ui.OnClickRight();
            }
        }
        RenderUntil(sim.Time + 0.5);
        Assert.DoesNotContain(sim.Log, l => l.Level == LogLevel.Error);

        int delay = Block + Mixer.LookAhead; // samples from a command to its sound, on a steady card
        long Heard(double t) => (long)Math.Round((t - anchor) * SR) + delay;

        // every note reaches the centre on a half-beat of the music heard then (the offset moves the music)
        double half = BeatStack.Music.inst.BPS * 0.5;
        var errors = new List<double>();
        foreach (var (at, clip) in arrivals)
        {
            long s = Heard(at) + (long)Math.Round(offsetMs / 1000.0 * SR);
            int k = places.FindIndex(p => p.end + Mixer.LookAhead >= s);
            if (k <= 0 || k >= places.Count) continue;
            var p = places[k];
            if (p.halted || places[k - 1].halted || p.clip != places[k - 1].clip) continue;
            double place = p.place - (p.end + Mixer.LookAhead - s) / (double)SR * p.pitch;
            double onset = Math.Round(place / half) * half;
            errors.Add((place - onset) / p.pitch);
        }
        // every effect sounds the same time after its command
        var onsets = new List<int>();
        for (int i = 0; i < fx.Count; i++) if (fx[i] > 0.5f && (i == 0 || fx[i - 1] <= 0.5f)) onsets.Add(i);
        var delays = tee.effectCommands.Select(c =>
        {
            long from = (long)Math.Round((c - anchor) * SR);
            int o = onsets.FirstOrDefault(x => x >= from, -1);
            return o < 0 ? double.NaN : (o - from) / (double)SR;
        }).ToList();
        // no step in the music's wave at a halt or a resume above its own steepest
        var windows = tee.halts.Select(h => (from: Heard(h) - 8, to: Heard(h) + Mixer.HaltFade + 8)).ToList();
        float steepest = 0, atHalts = 0;
        for (int i = 1; i < mus.Count; i++)
        {
            float step = MathF.Abs(mus[i] - mus[i - 1]);
            if (windows.Any(w => i >= w.from && i <= w.to)) atHalts = Math.Max(atHalts, step);
            else steepest = Math.Max(steepest, step);
        }
        // the music's level through a fever, past its first two seconds (the music is held then)
        var inFever = dips.Where(d => fevers.Any(f => d.time >= f.from + 2.2 && d.time < (double.IsNaN(f.to) ? double.MaxValue : f.to))).ToList();
        double full = inFever.Count == 0 ? double.NaN : inFever.Count(d => d.dip >= 0.8f) / (double)inFever.Count;

        output.WriteLine($"{fps} fps, offset {offsetMs} ms: {errors.Count} notes, {Ms(errors.Min())} to {Ms(errors.Max())} ms off a half-beat; " +
            $"{delays.Count} effects, delay {Ms(delays.Min())} to {Ms(delays.Max())} ms; {tee.halts.Count} halts and resumes, steepest step there {atHalts:0.0000}, elsewhere {steepest:0.0000}; " +
            $"{fevers.Count} fevers, music at 80 % or more for {full:P0} of them");

        Assert.True(errors.Count >= 30, $"{errors.Count} notes measured");
        // every downbeat sounds whole: a clip starts at most the part of a frame it came late
        Assert.InRange(tee.deepestStart, 0, (fps > 0 ? 1 / fps : 1 / 24.0) * 1.6);
        Assert.All(errors, e => Assert.InRange(e, -0.002, 0.002));
        Assert.True(delays.Count > 40, $"{delays.Count} effects");
        Assert.DoesNotContain(delays, double.IsNaN);
        Assert.InRange(delays.Max() - delays.Min(), 0, 0.0001);
        Assert.True(tee.halts.Count >= 6, $"{tee.halts.Count} halts and resumes");
        Assert.True(atHalts <= steepest, $"a step of {atHalts} at a halt, the music's steepest elsewhere {steepest}");
        Assert.True(fevers.Count >= 1 && inFever.Count > 0, "a fever came");
        Assert.True(full >= 0.9, $"the music at 80 % or more for only {full:P0} of the fever");
    }

    static string Ms(double s) => (s * 1000).ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
}
