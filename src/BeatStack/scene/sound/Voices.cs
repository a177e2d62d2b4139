namespace BeatStack.Scene;

// The instruments. Each voice writes one note into a buffer, starting at a sample index;
// gains are relative, the clip is levelled as a whole afterwards.
internal static class Voices
{
    const int SR = Dsp.SR;

    static int Sec(double s) => (int)Math.Round(s * SR);

    /// <summary>Taper for the last samples of a voice, so nothing stops on a step.</summary>
    static float EndTaper(int i, int n, int taper)
    {
        int left = n - i;
        return left >= taper ? 1f : (float)left / taper;
    }

    // ---- drums ----

    /// <summary>Round kick: a sine that falls from a knock to a low thump, gently saturated.</summary>
    public static void Kick(Buf b, int at, float gain, ref Rng rng, float punch = 1f)
    {
        int n = b.Span(at, Sec(0.42));
        var click = new Svf(3500f, 0.7f, SR);
        double ph = 0;
        var drop = new Decay(0.028, SR);
        var decay = new Decay(0.2, SR);
        var clickDecay = new Decay(0.0025, SR);
        int taper = Sec(0.03);
        for (int i = 0; i < n; i++)
        {
            double f = 47.0 + 125.0 * punch * drop.Next();
            ph += f / SR;
            if (ph >= 1.0) ph -= 1.0;
            float amp = decay.Next() * Dsp.Rise(i, 12) * EndTaper(i, n, taper);
            float body = MathF.Sin((float)(ph * 2.0 * Math.PI)) * amp;
            float c = click.Process(rng.Next()) * clickDecay.Next() * 0.5f;
            float v = MathF.Tanh(1.6f * (body + c)) / MathF.Tanh(1.6f);
            b.Add(at + i, v * gain);
        }
    }

    /// <summary>Light snare: a short tone body and bright noise.</summary>
    public static void Snare(Buf b, int at, float gain, ref Rng rng)
    {
        int n = b.Span(at, Sec(0.26));
        var hp = new Svf(1800f, 0.7f, SR);
        var lp = new Svf(8500f, 0.7f, SR);
        double ph = 0;
        var drop = new Decay(0.02, SR);
        var bodyDecay = new Decay(0.045, SR);
        var noiseDecay = new Decay(0.075, SR);
        int taper = Sec(0.02);
        for (int i = 0; i < n; i++)
        {
            ph += (178.0 + 40.0 * drop.Next()) / SR;
            if (ph >= 1.0) ph -= 1.0;
            float body = MathF.Sin((float)(ph * 2.0 * Math.PI)) * bodyDecay.Next() * 0.55f;
            hp.Process(rng.Next());
            float noise = lp.Process(hp.high) * noiseDecay.Next();
            float v = (body + noise) * Dsp.Rise(i, 20) * EndTaper(i, n, taper);
            b.Add(at + i, v * gain);
        }
    }

    /// <summary>Hi-hat: high-passed noise, kept below 12 kHz so a raised pitch does not fizz.</summary>
    public static void Hat(Buf b, int at, float gain, float decay, ref Rng rng)
    {
        int n = b.Span(at, Sec(Math.Min(0.5, decay * 6)));
        var hp = new Svf(7200f, 0.8f, SR);
        var lp = new Svf(11500f, 0.7f, SR);
        var env = new Decay(decay, SR);
        int taper = Sec(0.01);
        for (int i = 0; i < n; i++)
        {
            hp.Process(rng.Next());
            float v = lp.Process(hp.high) * env.Next() * Dsp.Rise(i, 18) * EndTaper(i, n, taper);
            b.Add(at + i, v * gain);
        }
    }

    /// <summary>Hand clap: three quick bursts and a short room.</summary>
    public static void Clap(Buf b, int at, float gain, ref Rng rng)
    {
        int n = b.Span(at, Sec(0.25));
        var bp = new Svf(1250f, 1.3f, SR);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            double env = 0;
            for (int k = 0; k < 3; k++)
            {
                double tk = t - k * 0.011;
                if (tk >= 0) env += (1 - Math.Exp(-tk / 0.0006)) * Math.Exp(-tk / 0.004);
            }
            if (t > 0.022) env += 0.6 * (1 - Math.Exp(-(t - 0.022) / 0.0006)) * Math.Exp(-(t - 0.022) / 0.06);
            bp.Process(rng.Next());
            float v = bp.band * 1.6f * (float)env * Dsp.Rise(i, 10) * EndTaper(i, n, Sec(0.02));
            b.Add(at + i, v * gain);
        }
    }

    /// <summary>Tom for fills: a tuned membrane with a touch of stick noise.</summary>
    public static void Tom(Buf b, int at, double freq, float gain, ref Rng rng)
    {
        int n = b.Span(at, Sec(0.32));
        var lp = new Svf(2500f, 0.7f, SR);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            ph += freq * (1.0 + 0.45 * Math.Exp(-t / 0.035)) / SR;
            float body = MathF.Sin((float)(ph * 2.0 * Math.PI)) * (float)Math.Exp(-t / 0.16);
            float stick = lp.Process(rng.Next()) * (float)Math.Exp(-t / 0.01) * 0.3f;
            float v = (body + stick) * Dsp.Rise(i, 15) * EndTaper(i, n, Sec(0.03));
            b.Add(at + i, v * gain);
        }
    }

    /// <summary>Shaker: a soft, short puff of high noise.</summary>
    public static void Shaker(Buf b, int at, float gain, ref Rng rng)
    {
        int n = b.Span(at, Sec(0.12));
        var hp = new Svf(5200f, 0.7f, SR);
        var lp = new Svf(10000f, 0.7f, SR);
        var env = new Decay(0.028, SR);
        int attack = Sec(0.008), taper = Sec(0.01);
        for (int i = 0; i < n; i++)
        {
            hp.Process(rng.Next());
            float v = lp.Process(hp.high) * Dsp.Rise(i, attack) * env.Next() * EndTaper(i, n, taper);
            b.Add(at + i, v * gain);
        }
    }

    /// <summary>Finger snap / rim: a quick wooden knock.</summary>
    public static void Snap(Buf b, int at, float gain, ref Rng rng)
    {
        int n = b.Span(at, Sec(0.12));
        var bp = new Svf(2300f, 2.5f, SR);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SR;
            ph += 820.0 / SR;
            bp.Process(rng.Next());
            float tone = MathF.Sin((float)(ph * 2.0 * Math.PI)) * (float)Math.Exp(-t / 0.012) * 0.5f;
            float v = (bp.band * 2f * (float)Math.Exp(-t / 0.018) + tone) * Dsp.Rise(i, 10) * EndTaper(i, n, Sec(0.01));
            b.Add(at + i, v * gain);
        }
    }

    /// <summary>The lift of a turn: noise through a band that sweeps upward and swells, cut short at its end.</summary>
    public static void Riser(Buf b, int from, int to, float gain, ref Rng rng)
    {
        int n = b.Span(from, to - from);
        var bp = new Svf(300f, 2.2f, SR);
        int taper = Sec(0.025);
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / (to - from);
            if ((i & 7) == 0) bp.Set(300f * MathF.Pow(22f, x), 2.2f, SR);
            bp.Process(rng.Next());
            float v = bp.band * x * x * EndTaper(i, to - from, taper);
            b.Add(from + i, v * gain);
        }
    }

    // ---- pitched ----

    /// <summary>Plucked bass: two slightly detuned saws through a low-pass that closes fast, over a sine sub.</summary>
    public static void Pluck(Buf b, int at, double midi, int gate, float gain, float bright = 1f)
    {
        double f = Dsp.Mtof(midi);
        int rel = Sec(0.035);
        int n = b.Span(at, gate + rel);
        var o1 = new Osc(0.0);
        var o2 = new Osc(0.37);
        var sub = new Osc(0.0);
        var lp = new Svf(1000f, 0.9f, SR);
        var close = new Decay(0.075, SR);
        var decay = new Decay(0.5, SR);
        int attack = Sec(0.004);
        for (int i = 0; i < n; i++)
        {
            float c = close.Next();
            if ((i & 3) == 0) lp.Set((float)(f * 1.6 + bright * 2300.0 * c), 0.95f, SR);
            float saw = 0.5f * (o1.Saw(f * 1.0023, SR) + o2.Saw(f / 1.0023, SR));
            float v = lp.Process(saw) * 0.8f + sub.Sine(f, SR) * 0.5f;
            float amp = Dsp.Rise(i, attack) * decay.Next();
            if (i >= gate) { float r = 1f - (float)(i - gate) / rel; amp *= r * r; }
            b.Add(at + i, v * amp * gain);
        }
    }

    /// <summary>Soft lead: a few sine partials in two detuned voices, slow attack, late vibrato.</summary>
    public static void Lead(Buf b, int at, double midi, int gate, float gain)
    {
        double f = Dsp.Mtof(midi);
        int rel = Sec(0.045);
        int n = b.Span(at, gate + rel);
        double p1 = 0, p2 = 0.25;
        int attack = Sec(0.018);
        var settle = new Decay(0.22, SR);
        double fv = f;
        for (int i = 0; i < n; i++)
        {
            if ((i & 15) == 0)
            {
                // about 10 cents of vibrato, only once a note is held
                double t = (double)i / SR;
                double vib = Math.Clamp((t - 0.16) / 0.25, 0.0, 1.0) * 0.006;
                fv = f * (1.0 + vib * Math.Sin(2 * Math.PI * 5.3 * t));
            }
            p1 += fv * 1.0025 / SR; if (p1 >= 1) p1 -= 1;
            p2 += fv / 1.0025 / SR; if (p2 >= 1) p2 -= 1;
            float v = Partials((float)(p1 * 2 * Math.PI)) + Partials((float)(p2 * 2 * Math.PI));
            float amp = Dsp.Rise(i, attack) * (0.72f + 0.28f * settle.Next());
            if (i >= gate) amp *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - gate) / rel);
            b.Add(at + i, v * 0.5f * amp * gain);
        }
    }

    /// <summary>Fundamental with soft second and third partials, from one sine and one cosine.</summary>
    static float Partials(float a)
    {
        var (sn, cs) = MathF.SinCos(a);
        return sn + 0.22f * (2f * sn * cs) + 0.07f * (sn * (3f - 4f * sn * sn));
    }

    /// <summary>Arpeggio blip for the fever: a narrow pulse through a snappy filter, with a sine an octave up.</summary>
    public static void Arp(Buf b, int at, double midi, int gate, float gain)
    {
        double f = Dsp.Mtof(midi);
        int rel = Sec(0.02);
        int n = b.Span(at, gate + rel);
        var o = new Osc(0.0);
        var s = new Osc(0.0);
        var lp = new Svf(3000f, 1.1f, SR);
        var close = new Decay(0.045, SR);
        var shine = new Decay(0.06, SR);
        var decay = new Decay(0.13, SR);
        int attack = Sec(0.002);
        for (int i = 0; i < n; i++)
        {
            float c = close.Next();
            if ((i & 3) == 0) lp.Set((float)(f * 2.5 + 3800.0 * c), 1.1f, SR);
            float v = lp.Process(o.Pulse(f, 0.3, SR)) * 0.8f + s.Sine(2 * f, SR) * 0.2f * shine.Next();
            float amp = Dsp.Rise(i, attack) * decay.Next();
            if (i >= gate) amp *= 1f - (float)(i - gate) / rel;
            b.Add(at + i, v * amp * gain);
        }
    }

    /// <summary>Music-box bell: two-operator FM whose brightness fades faster than its tone.</summary>
    public static void Bell(Buf b, int at, double midi, float gain, double length = 1.4)
    {
        double f = Dsp.Mtof(midi);
        int n = b.Span(at, Sec(length));
        double pc = 0, pm = 0;
        var dim = new Decay(0.1, SR);
        var decay = new Decay(0.55, SR);
        int attack = Sec(0.003), taper = Sec(0.08);
        for (int i = 0; i < n; i++)
        {
            pc += f / SR; if (pc >= 1) pc -= 1;
            pm += 3.0 * f / SR; if (pm >= 1) pm -= 1;
            float index = 1.1f * dim.Next() + 0.12f;
            float v = MathF.Sin((float)(2 * Math.PI * pc) + index * MathF.Sin((float)(2 * Math.PI * pm)));
            float amp = Dsp.Rise(i, attack) * decay.Next() * EndTaper(i, n, taper);
            b.Add(at + i, v * amp * gain);
        }
    }

    /// <summary>Warm pad note: two detuned saws behind a fixed low-pass, slow swell and release.</summary>
    public static void Pad(Buf b, int at, double midi, int gate, float gain)
    {
        double f = Dsp.Mtof(midi);
        int rel = Sec(0.5);
        int n = b.Span(at, gate + rel);
        var o1 = new Osc(0.1);
        var o2 = new Osc(0.6);
        var lp = new Svf(1100f, 0.7f, SR);
        int attack = Sec(0.35);
        for (int i = 0; i < n; i++)
        {
            float v = lp.Process(0.5f * (o1.Saw(f * 1.004, SR) + o2.Saw(f / 1.004, SR)));
            float amp = Dsp.Rise(i, attack);
            if (i >= gate) amp *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - gate) / rel);
            b.Add(at + i, v * amp * gain);
        }
    }
}
