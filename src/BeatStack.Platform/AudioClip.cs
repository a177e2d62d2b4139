using System.Runtime.InteropServices;

namespace BeatStack.Platform;

/// <summary>
/// A sound made by code: mono samples. Like sprites, the samples are synthesised on first use;
/// the length is known without them, which is all the simulated audio device needs.
/// A clip made with <see cref="SynthesiseInto"/> is synthesised in memory off the managed heap
/// and kept as 16-bit samples scaled to its peak (the game's music and effects: half the memory
/// of 32-bit samples, and no working copy left behind); one made from an array keeps that array.
/// </summary>
public sealed unsafe class AudioClip
{
    /// <summary>Synthesises a clip into <paramref name="samples"/>: sampleCount of them, zeroed, in
    /// memory off the managed heap that stays put while it runs.</summary>
    public delegate void SynthesiseInto(Span<float> samples);

    public readonly string name;
    public readonly int sampleRate;
    public readonly int sampleCount;
    readonly Func<float[]> synth;
    readonly SynthesiseInto synthInto;
    float[] samples;
    short[] pcm;
    float pcmScale;
    readonly object gate = new();

    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> synth)
        : this(name, sampleRate, sampleCount)
    {
        this.synth = synth;
    }

    public AudioClip(string name, int sampleRate, int sampleCount, SynthesiseInto synth)
        : this(name, sampleRate, sampleCount)
    {
        synthInto = synth;
    }

    AudioClip(string name, int sampleRate, int sampleCount)
    {
        if (sampleRate <= 0 || sampleCount <= 0) throw new ArgumentOutOfRangeException(nameof(sampleCount));
        this.name = name;
        this.sampleRate = sampleRate;
        this.sampleCount = sampleCount;
    }

    /// <summary>Length in seconds at playback speed 1.</summary>
    public double length => (double)sampleCount / sampleRate;

    public bool IsSynthesised => Volatile.Read(ref samples) != null || Volatile.Read(ref pcm) != null;

    /// <summary>Makes the samples now, once (any thread; a second caller waits for the first).</summary>
    public void Synthesise()
    {
        if (IsSynthesised) return;
        lock (gate)
        {
            if (IsSynthesised) return;
            if (synthInto == null)
            {
                var s = synth();
                if (s.Length != sampleCount)
                    throw new InvalidOperationException($"clip {name}: synth gave {s.Length} samples, expected {sampleCount}");
                Volatile.Write(ref samples, s);
                return;
            }
            float* scratch = (float*)NativeMemory.AllocZeroed((nuint)sampleCount, sizeof(float));
            try
            {
                var s = new Span<float>(scratch, sampleCount);
                synthInto(s);
                float peak = 0;
                foreach (float x in s) peak = MathF.Max(peak, MathF.Abs(x));
                var q = new short[sampleCount];
                float scale = peak > 0 ? peak / short.MaxValue : 0;
                if (scale > 0)
                    for (int i = 0; i < q.Length; i++) q[i] = (short)MathF.Round(s[i] / scale);
                pcmScale = scale;
                Volatile.Write(ref pcm, q);
            }
            finally { NativeMemory.Free(scratch); }
        }
    }

    /// <summary>The samples as 32-bit floats. For a 16-bit clip this is a fresh copy on every
    /// call (for tools and checks); the mixer reads the kept samples themselves.</summary>
    public float[] Samples
    {
        get
        {
            Synthesise();
            if (samples != null) return samples;
            var f = new float[sampleCount];
            for (int i = 0; i < f.Length; i++) f[i] = pcm[i] * pcmScale;
            return f;
        }
    }

    /// <summary>The kept samples: 32-bit ones, or 16-bit ones and the scale that makes them
    /// floats again (synthesised first if need be).</summary>
    internal (float[] floats, short[] pcm, float scale) Kept()
    {
        Synthesise();
        return (samples, pcm, pcmScale);
    }

    public override string ToString() => $"AudioClip({name} {length:0.###}s)";
}
