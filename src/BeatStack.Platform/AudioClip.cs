namespace BeatStack.Platform;

/// <summary>
/// A sound made by code: mono 32-bit float samples. Like sprites, the samples are
/// synthesised on first use; the length is known without them, which is all the
/// simulated audio device needs.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    public readonly int sampleCount;
    readonly Func<float[]> synth;
    float[] samples;
    readonly object gate = new();

    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> synth)
    {
        if (sampleRate <= 0 || sampleCount <= 0) throw new ArgumentOutOfRangeException(nameof(sampleCount));
        this.name = name;
        this.sampleRate = sampleRate;
        this.sampleCount = sampleCount;
        this.synth = synth;
    }

    /// <summary>Length in seconds at playback speed 1.</summary>
    public double length => (double)sampleCount / sampleRate;

    public bool IsSynthesised => samples != null;

    public float[] Samples
    {
        get
        {
            if (samples != null) return samples;
            lock (gate)
            {
                if (samples != null) return samples;
                var s = synth();
                if (s.Length != sampleCount)
                    throw new InvalidOperationException($"clip {name}: synth gave {s.Length} samples, expected {sampleCount}");
                samples = s;
                return samples;
            }
        }
    }

    public override string ToString() => $"AudioClip({name} {length:0.###}s)";
}
