namespace BeatStack.Scene;

// The six sound effects, indexed like the effect players: 0 pick-up, 1 right tap, 2 rise,
// 3 left tap, 4 "ha!", 5 fanfare. They sit above the music and stay in its key.
internal static class Effects
{
    const int SR = Dsp.SR;

    public const int GET = 0, RIGHT = 1, UP = 2, FLAT = 3, HA = 4, FEVER = 5;

    /// <summary>Length of each effect in seconds; the taps are short so fast tapping stays crisp.</summary>
    static readonly double[] seconds = { 0.42, 0.12, 0.8, 0.12, 0.42, 1.4 };

    /// <summary>Peak of the two taps, which sound over the music (see the mixer's levels).</summary>
    public const float TapPeak = 0.3f;
    /// <summary>Peak of the other effects, which come while the music is held or not yet playing:
    /// the fanfare with both taps stays below full scale.</summary>
    public const float Peak = 0.36f;

    public static int Count => seconds.Length;

    public static int Samples(int fx) => (int)Math.Round(seconds[fx] * SR);

    public static string Name(int fx) => fx switch
    {
        GET => "fx_get", RIGHT => "fx_right", UP => "fx_up", FLAT => "fx_flat", HA => "fx_ha", _ => "fx_fever",
    };

    public static unsafe void Make(int fx, Span<float> into)
    {
        fixed (float* p = into) Make(fx, new Buf(p, into.Length, SR));
    }

    static void Make(int fx, Buf b)
    {
        switch (fx)
        {
            case GET: PickUp(b); break;
            case RIGHT: TapRight(b); break;
            case UP: Rise(b); break;
            case FLAT: TapLeft(b); break;
            case HA: Ha(b); break;
            default: Fanfare(b); break;
        }
        bool tap = fx is RIGHT or FLAT;
        if (tap) Drive(b.Samples, 2.4f);
        Dsp.FadeOut(b.Samples, (int)((tap ? 0.03 : 0.008) * SR));
        Dsp.Normalise(b.Samples, tap ? TapPeak : Peak);
    }

    /// <summary>Rounds off the first peaks of a short hit: the same peak then carries more sound,
    /// so a tap reads over the music without taking more headroom.</summary>
    static void Drive(Span<float> d, float drive)
    {
        Dsp.Normalise(d, 1f);
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Tanh(drive * d[i]) * norm;
    }

    static int Sec(double s) => (int)Math.Round(s * SR);

    /// <summary>A bright two-note chime upward, a fifth and a fourth: G5 then C6.</summary>
    static void PickUp(Buf b)
    {
        Chime(b, 0, 79, 0.16);
        Chime(b, Sec(0.075), 84, 0.32);
    }

    static void Chime(Buf b, int at, double midi, double length)
    {
        double f = Dsp.Mtof(midi);
        int n = b.Span(at, Sec(length));
        var o = new Osc(0);
        var lp = new Svf((float)(f * 4), 0.8f, SR);
        double pb = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            pb += 2 * f / SR; if (pb >= 1) pb -= 1;
            float sq = lp.Process(o.Pulse(f, 0.5, SR));
            float bell = MathF.Sin((float)(2 * Math.PI * pb)) * (float)Math.Exp(-t / 0.05);
            float amp = Dsp.Rise(i, Sec(0.003)) * (float)Math.Exp(-t / (length * 0.35));
            float end = Math.Min(1f, (n - i) / (float)Sec(0.02));
            b.Add(at + i, (sq * 0.5f + bell * 0.35f) * amp * end);
        }
    }

    /// <summary>Right tap: a high wooden block (E6) with an inharmonic overtone and a crisp click.</summary>
    static void TapRight(Buf b)
    {
        var rng = new Rng(0xA11CEu);
        var bp = new Svf(4200f, 1.5f, SR);
        double f = Dsp.Mtof(88);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            float tone = MathF.Sin((float)(2 * Math.PI * f * t)) * (float)Math.Exp(-t / 0.04)
                       + 0.35f * MathF.Sin((float)(2 * Math.PI * f * 2.76 * t)) * (float)Math.Exp(-t / 0.01);
            bp.Process(rng.Next());
            float click = bp.band * (float)Math.Exp(-t / 0.0015) * 0.8f;
            b.Add(i, (tone + click) * Dsp.Rise(i, 20));
        }
    }

    /// <summary>Left tap: a rounder, lower "bop" (up to E5) whose pitch pops upward, with a soft thud.</summary>
    static void TapLeft(Buf b)
    {
        var rng = new Rng(0xB0B0u);
        var lp = new Svf(1500f, 0.7f, SR);
        double f = Dsp.Mtof(76);
        double ph = 0;
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            ph += f * (0.78 + 0.22 * (1 - Math.Exp(-t / 0.012))) / SR;
            float a = (float)(2 * Math.PI * ph);
            float tone = (MathF.Sin(a) + 0.18f * MathF.Sin(2 * a)) * (float)Math.Exp(-t / 0.045);
            float thud = lp.Process(rng.Next()) * (float)Math.Exp(-t / 0.004) * 0.6f;
            b.Add(i, (tone + thud) * Dsp.Rise(i, 30));
        }
    }

    /// <summary>A rise: a quick pentatonic run of blips over a gliding sine.</summary>
    static void Rise(Buf b)
    {
        int[] run = { 0, 1, 2, 3, 4, 5, 6, 7, 8 };
        for (int k = 0; k < run.Length; k++)
            Voices.Arp(b, Sec(0.06 * k), 72 + Dsp.Pent(run[k]), Sec(0.07), 0.55f + 0.04f * k);
        int n = Sec(0.72);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            ph += 260.0 * Math.Pow(4.0, x) / SR;
            float amp = (float)(Math.Sin(Math.PI * x) * 0.25);
            b.Add(i, MathF.Sin((float)(2 * Math.PI * ph)) * amp);
        }
    }

    /// <summary>
    /// "Ha!": a short voiced call. Breath noise for the h, then a band-limited glottal buzz through the
    /// formants of an open "a"; the mouth opens (first formant rises) and the pitch jumps up and falls away.
    /// </summary>
    static void Ha(Buf b)
    {
        var rng = new Rng(0x4A4Au);
        float[] fmt = { 800f, 1200f, 2550f, 3500f };
        float[] q = { 9f, 12f, 18f, 20f };
        float[] gains = { 1f, 0.55f, 0.22f, 0.08f };
        var filters = new Svf[fmt.Length];
        for (int k = 0; k < fmt.Length; k++) filters[k] = new Svf(fmt[k], q[k], SR);
        var breathHp = new Svf(900f, 0.7f, SR);
        int n = b.Length;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            if ((i & 15) == 0)
            {
                float open = (float)Math.Clamp(t / 0.08, 0, 1);
                filters[0].Set(520f + (fmt[0] - 520f) * open, q[0], SR);
                filters[1].Set(1050f + (fmt[1] - 1050f) * open, q[1], SR);
            }
            // pitch: 200 Hz, up to 245 Hz at the accent, falling to 165 Hz
            double f0 = t < 0.09 ? 200 + 45 * (t / 0.09) : 245 - 80 * Math.Min(1, (t - 0.09) / 0.28);
            phase += f0 / SR; if (phase >= 1) phase -= 1;
            int harmonics = (int)(5200 / f0);
            float buzz = 0;
            double a = 2 * Math.PI * phase;
            for (int h = 1; h <= harmonics; h++) buzz += MathF.Sin((float)(a * h)) / h;

            float voiceAmp = t < 0.05 ? 0f : Dsp.Rise(i - Sec(0.05), Sec(0.02)) * (float)Math.Exp(-Math.Max(0, t - 0.1) / 0.085);
            float breathAmp = (float)(Math.Min(1, t / 0.03) * Math.Exp(-t / 0.05)) * 0.9f
                            + voiceAmp * 0.08f;
            breathHp.Process(rng.Next());
            float src = buzz * voiceAmp * 0.5f + breathHp.high * breathAmp;
            float v = 0;
            for (int k = 0; k < filters.Length; k++)
            {
                filters[k].Process(src);
                v += filters[k].band / q[k] * gains[k];
            }
            b.Add(i, v);
        }
    }

    /// <summary>Fanfare: three brass pick-up notes, then a held C major chord over a timpani hit and a cymbal.</summary>
    static void Fanfare(Buf b)
    {
        var rng = new Rng(0xFAFAu);
        Brass(b, 0, 67, Sec(0.09), 0.8f);
        Brass(b, Sec(0.11), 72, Sec(0.09), 0.8f);
        Brass(b, Sec(0.22), 76, Sec(0.09), 0.8f);
        int chord = Sec(0.34);
        int hold = Sec(0.85);
        foreach (int m in new[] { 72, 76, 79, 84 })
            Brass(b, chord, m, hold, m == 84 ? 0.6f : 0.5f);
        Voices.Tom(b, chord, 98.0, 0.9f, ref rng);
        // cymbal swell on the chord
        var hp = new Svf(6000f, 0.7f, SR);
        var lp = new Svf(12000f, 0.7f, SR);
        int n = b.Span(chord, Sec(1.0));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            hp.Process(rng.Next());
            b.Add(chord + i, lp.Process(hp.high) * 0.13f * Dsp.Rise(i, 40) * (float)Math.Exp(-t / 0.35));
        }
    }

    static void Brass(Buf b, int at, double midi, int gate, float gain)
    {
        double f = Dsp.Mtof(midi);
        int rel = Sec(0.12);
        int n = b.Span(at, gate + rel);
        var o1 = new Osc(0.0);
        var o2 = new Osc(0.33);
        var o3 = new Osc(0.71);
        var lp = new Svf((float)f, 0.8f, SR);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            // the filter opens with the breath and settles a little: the blare of a horn
            double open = Math.Min(1, t / 0.05) * (0.65 + 0.35 * Math.Exp(-t / 0.2));
            if ((i & 3) == 0) lp.Set((float)Math.Min(f * (1.2 + 4.5 * open), 9000), 0.8f, SR);
            double vib = 1 + Math.Clamp((t - 0.25) / 0.2, 0, 1) * 0.004 * Math.Sin(2 * Math.PI * 5.5 * t);
            float saw = (o1.Saw(f * vib, SR) + o2.Saw(f * vib * 1.003, SR) + o3.Saw(f * vib / 1.003, SR)) / 3f;
            float amp = Dsp.Rise(i, Sec(0.02));
            if (i >= gate) amp *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - gate) / rel);
            b.Add(at + i, lp.Process(saw) * amp * gain);
        }
    }
}
