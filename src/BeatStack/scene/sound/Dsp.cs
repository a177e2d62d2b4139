namespace BeatStack.Scene;

// Small building blocks for the synthesiser. Everything here is plain arithmetic on
// float buffers, with no state shared between clips, so clips can be made on any thread.

/// <summary>Seeded xorshift noise: the same seed always gives the same hiss.</summary>
internal struct Rng
{
    uint s;

    public Rng(uint seed) { s = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (int)s * (1f / 2147483648f);
    }
}

/// <summary>
/// Trapezoidal state-variable filter: stays stable and smooth when the cutoff moves every
/// sample, which the plucks and sweeps rely on.
/// </summary>
internal struct Svf
{
    float ic1, ic2, a1, a2, a3, k;
    public float low, band, high;

    public Svf(float cutoff, float q, int sr) : this() { Set(cutoff, q, sr); }

    public void Set(float cutoff, float q, int sr)
    {
        cutoff = Math.Clamp(cutoff, 10f, sr * 0.45f);
        float g = MathF.Tan(MathF.PI * cutoff / sr);
        k = 1f / q;
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float v0)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        low = v2;
        band = v1;
        high = v0 - k * v1 - v2;
        return v2;
    }
}

/// <summary>Band-limited oscillators (polyBLEP): saw and pulse without the fizz of naive ones.</summary>
internal struct Osc
{
    public double phase;

    public Osc(double phase) { this.phase = phase; }

    static float Blep(double t, double dt)
    {
        if (t < dt) { double x = t / dt; return (float)(x + x - x * x - 1.0); }
        if (t > 1.0 - dt) { double x = (t - 1.0) / dt; return (float)(x * x + x + x + 1.0); }
        return 0f;
    }

    public float Saw(double freq, int sr)
    {
        double dt = freq / sr;
        double t = phase;
        float v = (float)(2.0 * t - 1.0) - Blep(t, dt);
        phase += dt;
        if (phase >= 1.0) phase -= 1.0;
        return v;
    }

    public float Pulse(double freq, double width, int sr)
    {
        double dt = freq / sr;
        double t = phase;
        float v = t < width ? 1f : -1f;
        v += Blep(t, dt);
        double t2 = t + 1.0 - width;
        if (t2 >= 1.0) t2 -= 1.0;
        v -= Blep(t2, dt);
        v -= (float)(2.0 * width - 1.0); // a narrow pulse sits off centre; without this it thumps with its envelope
        phase += dt;
        if (phase >= 1.0) phase -= 1.0;
        return v;
    }

    /// <summary>Sine, phase in turns.</summary>
    public float Sine(double freq, int sr)
    {
        float v = MathF.Sin((float)(phase * 2.0 * Math.PI));
        phase += freq / sr;
        if (phase >= 1.0) phase -= 1.0;
        return v;
    }
}

/// <summary>
/// A mono mix buffer. A looping buffer wraps what rings past its end onto its start, so a
/// loop has no seam; a one-shot buffer drops it (the final fade covers the end).
/// A scratch buffer (one mixed into another and then dropped) lives off the managed heap and is
/// freed by <see cref="Dispose"/>: nothing collects the game's garbage, so a clip's working
/// copy would otherwise stay for the whole run.
/// </summary>
internal sealed unsafe class Buf : IDisposable
{
    /// <summary>The samples; null for a scratch buffer (see <see cref="Samples"/>).</summary>
    public readonly float[] d;
    public readonly int sr;
    readonly bool loop;
    readonly int length;
    float* scratch;
    readonly bool owned;

    /// <summary>A buffer over memory of the caller's (which stays put and outlives it).</summary>
    public Buf(float* samples, int length, int sr, bool loop = false)
    {
        this.length = length;
        this.sr = sr;
        this.loop = loop;
        scratch = samples;
    }

    public Buf(int length, int sr, bool loop = false, bool scratch = false)
    {
        this.length = length;
        this.sr = sr;
        this.loop = loop;
        if (!scratch) d = new float[length];
        else
        {
            this.scratch = (float*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
            owned = true;
        }
    }

    public int Length => length;

    public Span<float> Samples
    {
        get
        {
            if (d != null) return d;
            ObjectDisposedException.ThrowIf(scratch == null, this);
            return new Span<float>(scratch, length);
        }
    }

    /// <summary>Where a voice of <paramref name="n"/> samples starting at <paramref name="at"/> can write.</summary>
    public int Span(int at, int n) => loop ? n : Math.Max(0, Math.Min(n, length - at));

    public void Add(int i, float v)
    {
        var s = Samples;
        if (loop) { i %= s.Length; if (i < 0) i += s.Length; s[i] += v; }
        else if ((uint)i < (uint)s.Length) s[i] += v;
    }

    public void AddScaled(Buf other, float gain)
    {
        var s = Samples;
        var o = other.Samples;
        for (int i = 0; i < s.Length; i++) s[i] += o[i] * gain;
    }

    public void Dispose()
    {
        if (scratch != null && owned) System.Runtime.InteropServices.NativeMemory.Free(scratch);
        scratch = null;
    }
}

/// <summary>Exponential decay exp(-t / tau), stepped one sample at a time by a multiply instead of an exp.</summary>
internal struct Decay
{
    double v;
    readonly double k;

    public Decay(double tau, int sr) { v = 1.0; k = Math.Exp(-1.0 / (tau * sr)); }

    public float Next() { float r = (float)v; v *= k; return r; }
}

internal static class Dsp
{
    public const int SR = 44100;

    public static double Mtof(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Major pentatonic: degree 0 is the tonic, five degrees an octave. No semitones, so any two notes agree.</summary>
    static readonly int[] pent = { 0, 2, 4, 7, 9 };

    public static int Pent(int degree)
    {
        int oct = (int)Math.Floor(degree / 5.0);
        return oct * 12 + pent[degree - oct * 5];
    }

    /// <summary>Raised-cosine fade to zero over the last <paramref name="n"/> samples.</summary>
    public static void FadeOut(Span<float> d, int n)
    {
        n = Math.Min(n, d.Length);
        int start = d.Length - n;
        for (int i = 0; i < n; i++)
        {
            float x = (i + 1f) / n;
            d[start + i] *= 0.5f + 0.5f * MathF.Cos(MathF.PI * x);
        }
    }

    /// <summary>Scales so the loudest sample is exactly <paramref name="peak"/>: every clip of a kind sits at one level.</summary>
    public static void Normalise(Span<float> d, float peak)
    {
        float max = 0f;
        for (int i = 0; i < d.Length; i++) max = Math.Max(max, Math.Abs(d[i]));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < d.Length; i++) d[i] *= g;
        }
    }

    /// <summary>Smooth attack from 0 to 1 over <paramref name="n"/> samples.</summary>
    public static float Rise(int i, int n) => i >= n ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
}
