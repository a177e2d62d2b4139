using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Sound;

public class SoundBankTests
{
    const int SR = 44100;
    const int FX_RIGHT = 1, FX_FLAT = 3;

    static int Beats(float bps, int beats) => (int)Math.Round(beats * (double)bps * SR);

    static IEnumerable<AudioClip> Music(SoundBank b) => b.mainBase.Concat(b.mainTurn);
    static IEnumerable<AudioClip> Fever(SoundBank b) => b.feverBase.Concat(b.feverTurn);

    static float Peak(float[] s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        float m = 0;
        for (int i = from; i < to; i++) m = Math.Max(m, Math.Abs(s[i]));
        return m;
    }

    static double Rms(float[] s, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += s[i] * s[i];
        return Math.Sqrt(e / (to - from));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(0.37f)]
    public void Lengths_follow_the_beat_and_are_known_before_synthesis(float bps)
    {
        var bank = SoundBank.Create(bps);
        Assert.True(bank.mainBase.Length >= 8);
        Assert.True(bank.mainTurn.Length >= 4);
        Assert.True(bank.feverBase.Length >= 4);
        Assert.Equal(6, bank.fx.Length);

        int tail = bank.mainBase[0].sampleCount - Beats(bps, 8);
        Assert.InRange(tail, 1, (int)(0.060 * SR));
        foreach (var c in Music(bank)) Assert.Equal(Beats(bps, 8) + tail, c.sampleCount);
        foreach (var c in Fever(bank)) Assert.Equal(Beats(bps, 4) + tail, c.sampleCount);

        // the lobby loops, so it is whole bars with no tail
        int bars = (int)Math.Round(bank.lobby.sampleCount / (4.0 * bps * SR));
        Assert.True(bars >= 2);
        Assert.Equal(Beats(bps, 4 * bars), bank.lobby.sampleCount);

        for (int i = 0; i < bank.fx.Length; i++)
        {
            double limit = i is FX_RIGHT or FX_FLAT ? 0.15 : 1.5;
            Assert.True(bank.fx[i].length < limit, $"{bank.fx[i]} longer than {limit}s");
        }
        Assert.All(bank.All(), c => Assert.Equal(SR, c.sampleRate));
        Assert.All(bank.All(), c => Assert.False(c.IsSynthesised, c.name));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    public void Every_clip_is_audible_in_range_and_ends_cleanly(float bps)
    {
        var bank = SoundBank.Get(bps);
        foreach (var c in bank.All())
        {
            var s = c.Samples;   // also checks the synthesised length against sampleCount
            Assert.All(s, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f, $"{c.name}: sample {v}"));
            Assert.True(Peak(s) > 0.1f, $"{c.name} is nearly silent");
            Assert.True(Rms(s, 0, s.Length) > 0.01, $"{c.name} has almost no energy");
            // an offset that rides on the envelopes is heard as thumps and eats headroom
            double mean = s.Average(v => (double)v);
            Assert.True(Math.Abs(mean) < 0.004, $"{c.name} sits off centre ({mean:0.####})");
        }

        foreach (var c in Music(bank).Concat(Fever(bank)).Concat(bank.fx))
        {
            var s = c.Samples;
            Assert.True(Peak(s, s.Length - SR / 500) < 0.005f, $"{c.name} does not end in silence");
        }

        foreach (var c in Music(bank).Concat(Fever(bank)))
        {
            // the first downbeat is right at the start, not after a gap
            var s = c.Samples;
            Assert.True(Peak(s, 0, SR / 200) > 0.05f, $"{c.name} does not start on its first sample");
        }

        // the music leaves headroom, the fever layer sits below it (it plays on top); by their
        // peaks, music, fever layer and both taps never pass full scale over the mixer's dip,
        // nor does any other effect with both taps (those come while the music is held)
        float music = Music(bank).Max(c => Peak(c.Samples));
        float fever = Fever(bank).Max(c => Peak(c.Samples));
        float taps = Peak(bank.fx[FX_RIGHT].Samples) + Peak(bank.fx[FX_FLAT].Samples);
        Assert.All(Music(bank), c => Assert.InRange(Peak(c.Samples), 0.4f, 0.6f));
        Assert.True(fever <= music);
        Assert.True(music + fever <= Mixer.Ceiling, $"music {music} and fever {fever}");
        Assert.True((music + fever) * Mixer.DuckDepth + taps <= Mixer.Ceiling, $"music {music}, fever {fever}, taps {taps}");
        for (int i = 0; i < bank.fx.Length; i++)
            if (i is not (FX_RIGHT or FX_FLAT)) Assert.True(Peak(bank.fx[i].Samples) + taps <= Mixer.Ceiling, bank.fx[i].name);

        // the lobby loops: no jump where the end meets the start, and it does not fade out
        var l = bank.lobby.Samples;
        Assert.True(Math.Abs(l[^1] - l[0]) < 0.05f, "lobby loop has a seam");
        Assert.True(Rms(l, l.Length - SR / 10, l.Length) > 0.005, "lobby fades out instead of looping");
    }

    /// <summary>
    /// Energy of each note from C4 to C7, summed over Hann windows of 8192 samples in each of
    /// <paramref name="segments"/> equal parts of the clip: what is played, and roughly when.
    /// </summary>
    static double[] NoteEnergy(float[] s, int segments)
    {
        const int W = 8192, Lo = 60, Hi = 96;
        var e = new double[segments * (Hi - Lo + 1)];
        int seg = s.Length / segments;
        for (int g = 0; g < segments; g++)
            for (int w = g * seg; w + W <= (g + 1) * seg; w += W / 2)
                for (int m = Lo; m <= Hi; m++)
                {
                    double f = 440 * Math.Pow(2, (m - 69) / 12.0);
                    double c = 2 * Math.Cos(2 * Math.PI * f / SR), s1 = 0, s2 = 0;
                    for (int i = 0; i < W; i++)
                    {
                        double x = s[w + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / W));
                        double s0 = x + c * s1 - s2;
                        s2 = s1; s1 = s0;
                    }
                    e[g * (Hi - Lo + 1) + m - Lo] += s1 * s1 + s2 * s2 - c * s1 * s2;
                }
        return e;
    }

    static bool Pentatonic(int note) => (note % 12) is 0 or 2 or 4 or 7 or 9;

    [Fact]
    public void All_music_keeps_to_one_pentatonic_key()
    {
        var bank = SoundBank.Get(0.5f);
        foreach (var c in Music(bank).Concat(Fever(bank)).Append(bank.lobby))
        {
            var e = NoteEnergy(c.Samples, 1);
            double inKey = 0, outKey = 0;
            for (int i = 0; i < e.Length; i++) if (Pentatonic(60 + i)) inKey += e[i]; else outKey += e[i];
            Assert.True(inKey > 10 * outKey, $"{c.name}: in key {inKey:0.#}, out of key {outKey:0.#}");
        }
    }

    [Fact]
    public void Phrase_clips_vary_from_one_another()
    {
        // the drums are shared, so compare what the bass and the lead play, bar by half bar
        var bank = SoundBank.Get(0.5f);
        var clips = Music(bank).ToArray();
        var notes = clips.Select(c => NoteEnergy(c.Samples, 4)).ToArray();
        for (int i = 0; i < clips.Length; i++)
            for (int j = i + 1; j < clips.Length; j++)
            {
                double dot = 0, na = 0, nb = 0;
                for (int k = 0; k < notes[i].Length; k++)
                {
                    dot += notes[i][k] * notes[j][k];
                    na += notes[i][k] * notes[i][k];
                    nb += notes[j][k] * notes[j][k];
                }
                double similar = dot / Math.Sqrt(na * nb);
                Assert.True(similar < 0.8, $"{clips[i].name} and {clips[j].name} play nearly the same notes ({similar:0.###})");
            }
    }

    [Fact]
    public void Fever_clips_sound_alike_on_every_half_beat()
    {
        // A fever clip starts on whichever half beat the fever's first step falls, so an accent
        // that needs the bar (a clap on 2 and 4) would land off the beat half the time. Every
        // half beat of a fever clip must hit as hard as every other.
        var bank = SoundBank.Get(0.5f);
        int step = (int)Math.Round(0.25 * SR), window = (int)(0.06 * SR);
        foreach (var c in Fever(bank))
        {
            var s = c.Samples;
            var hits = Enumerable.Range(0, 8).Select(k => Tests.Sound.TapLevelTests.Loudness(s, k * step, window)).ToArray();
            double mean = hits.Average();
            Assert.All(hits, h => Assert.InRange(h, 0.75 * mean, 1.25 * mean));
        }
    }

    [Fact]
    public void The_two_tap_sounds_are_distinct()
    {
        var bank = SoundBank.Get(0.5f);
        var right = bank.fx[FX_RIGHT].Samples;
        var left = bank.fx[FX_FLAT].Samples;
        // compare their pitch by zero crossings over the first 50 ms
        static int Crossings(float[] s)
        {
            int n = 0;
            for (int i = 1; i < SR / 20; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
            return n;
        }
        int r = Crossings(right), f = Crossings(left);
        Assert.True(Math.Max(r, f) > 1.4 * Math.Min(r, f), $"crossings {r} and {f}: the taps sound alike");
    }

    [Fact]
    public void Banks_are_cached_per_beat_length_across_threads()
    {
        Assert.Same(SoundBank.Get(0.5f), SoundBank.Get(0.5f));
        Assert.NotSame(SoundBank.Get(0.5f), SoundBank.Get(0.6f));
        Assert.Equal(0.6f, SoundBank.Get(0.6f).bps);

        var got = new SoundBank[32];
        Parallel.For(0, got.Length, i => got[i] = SoundBank.Get(0.4375f));
        Assert.All(got, b => Assert.Same(got[0], b));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_beat_of_no_length_is_refused(float bps)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.Get(bps));
    }

    /// <summary>No collection runs in a game's first minutes, so whatever a clip leaves on the
    /// managed heap while it is made stays there: only its kept 16-bit samples may be allocated
    /// (a 32-bit copy and a second working copy of every music clip were 13 MiB of garbage).</summary>
    [Fact]
    public void Making_a_clip_keeps_16_bit_samples_and_leaves_nothing_else_on_the_managed_heap()
    {
        var bank = SoundBank.Create(0.5f);
        foreach (var clip in new[] { bank.mainBase[0], bank.mainTurn[1], bank.feverBase[0], bank.feverTurn[0], bank.lobby, bank.fx[FX_RIGHT] })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clip.Synthesise();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(clip.IsSynthesised, clip.name);
            Assert.True(made < 2L * clip.sampleCount + 16 * 1024, $"{clip.name}: {made:N0} bytes for {clip.sampleCount:N0} samples");
            var s = clip.Samples;
            Assert.Equal(clip.sampleCount, s.Length);
            Assert.InRange(Peak(s), 0.05f, 1f);
        }
    }

    [Fact]
    public void Synthesis_repeats_exactly_and_does_not_depend_on_threads()
    {
        var parallel = SoundBank.Create(0.5f).All().ToArray();
        Parallel.ForEach(parallel, c => _ = c.Samples);
        var serial = SoundBank.Create(0.5f).All().ToArray();
        Assert.Equal(serial.Length, parallel.Length);
        for (int i = 0; i < serial.Length; i++)
            Assert.True(serial[i].Samples.AsSpan().SequenceEqual(parallel[i].Samples), $"{serial[i].name} differs between runs");
    }

    [Fact]
    public void WriteWav_writes_16_bit_mono_pcm()
    {
        var clip = SoundBank.Get(0.5f).fx[FX_RIGHT];
        string path = Path.Combine(Path.GetTempPath(), $"beatstack-{Guid.NewGuid():N}.wav");
        try
        {
            SoundBank.WriteWav(clip, path);
            var bytes = File.ReadAllBytes(path);
            int n = clip.sampleCount;
            Assert.Equal(44 + 2 * n, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(36 + 2 * n, BitConverter.ToInt32(bytes, 4));
            Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 20));   // PCM
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));   // mono
            Assert.Equal(SR, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(SR * 2, BitConverter.ToInt32(bytes, 28));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
            Assert.Equal(2 * n, BitConverter.ToInt32(bytes, 40));
            var s = clip.Samples;
            for (int i = 0; i < n; i += 97)
                Assert.InRange(BitConverter.ToInt16(bytes, 44 + 2 * i) / 32767f - s[i], -1.5f / 32767, 1.5f / 32767);
        }
        finally { File.Delete(path); }
    }
}
