namespace BeatStack.Scene;

// The music. Everything is in C major pentatonic on one grid of half beats ("steps"), so the
// phrase clips can follow each other in any order and the fever layer can sit on top of any
// of them. Notes are written in pentatonic degrees: the lead's degree 0 is C5, the bass's C2.
internal static class Songs
{
    const int SR = Dsp.SR;

    /// <summary>Release tail after the last beat of a one-shot clip: long enough to end softly,
    /// short enough that the next clip's downbeat is not muddied.</summary>
    public const double TailSeconds = 0.05;
    public static readonly int TailSamples = (int)Math.Round(TailSeconds * SR);

    public static int BeatsSamples(float bps, int beats) => (int)Math.Round(beats * (double)bps * SR);

    public static int ClipSamples(float bps, int beats) => BeatsSamples(bps, beats) + TailSamples;

    public const int LobbyBars = 8;

    public static int BaseVariants => baseLeads.Length;
    public static int TurnVariants => turnLeads.Length;
    public static int FeverVariants => feverArps.Length;

    // Levels: music and fever layer together peak at 0.76; the mixer dips them to half under
    // an effect, so with both taps (0.3 each) the sum stays below full scale.
    public const float MusicPeak = 0.56f;
    public const float FeverPeak = 0.2f;   // it plays on top of the main layer
    public const float LobbyPeak = 0.45f;

    readonly record struct N(double step, int deg, double len);

    const int LeadBase = 72;  // C5
    const int BassBase = 36;  // C2

    static double LeadMidi(int deg) => LeadBase + Dsp.Pent(deg);
    static double BassMidi(int deg) => BassBase + Dsp.Pent(deg);

    // Roots as bass degrees: 0 C, 1 D, 3 G, 4 A. One root per bar.
    static readonly int[][] baseRoots =
    {
        new[] { 0, 4 }, new[] { 1, 3 }, new[] { 4, 1 }, new[] { 0, 3 },
        new[] { 3, 0 }, new[] { 4, 3 }, new[] { 1, 4 }, new[] { 0, 1 },
    };
    static readonly int[][] turnRoots = { new[] { 0, 3 }, new[] { 4, 1 }, new[] { 1, 3 }, new[] { 3, 4 } };

    // The drum pattern of each clip (see Groove): three grooves, so that a run of phrases does
    // not sound like one loop.
    static readonly int[] baseStyles = { 0, 1, 2, 0, 1, 2, 0, 1 };
    static readonly int[] turnStyles = { 0, 1, 2, 0 };
    static readonly int[] turnBass = { 0, 2, 1, 3 };

    // Bass figures for one bar of 8 steps, in degrees above the bar's root
    // (3 is the fifth and 5 the octave on every root used here).
    static readonly N[][] bassFigures =
    {
        new N[] { new(0, 0, 1.6), new(3, 0, 0.8), new(4, 5, 0.8), new(6, 3, 1.6) },
        new N[] { new(0, 0, 0.8), new(2, 0, 0.8), new(3, 5, 0.8), new(4, 0, 0.8), new(6, 3, 0.8), new(7, 4, 0.8) },
        new N[] { new(0, 0, 2.6), new(3, 3, 0.8), new(4, 5, 1.6), new(6, 4, 0.8), new(7, 3, 0.8) },
        new N[] { new(0, 0, 0.8), new(1, 5, 0.6), new(2, 0, 0.8), new(4, 3, 0.8), new(5, 5, 0.6), new(6, 0, 1.6) },
    };

    // Turn bar two: the bass climbs into the next phrase.
    static readonly N[] bassWalkUp =
        { new(0, 0, 0.8), new(2, 0, 0.8), new(4, 1, 0.8), new(5, 2, 0.8), new(6, 3, 0.8), new(7, 4, 0.9) };

    static readonly int[][] baseBassOrder =
    {
        new[] { 0, 1 }, new[] { 1, 2 }, new[] { 2, 3 }, new[] { 3, 0 },
        new[] { 1, 3 }, new[] { 2, 0 }, new[] { 3, 1 }, new[] { 0, 2 },
    };

    static readonly N[][] baseLeads =
    {
        // C6 | Am7
        new N[] { new(0, 2, 3), new(3, 3, 1), new(4, 4, 2), new(6, 3, 2),
                  new(8, 2, 2), new(10, 0, 2), new(12, 1, 1), new(13, 2, 1), new(14, -1, 2) },
        // D | G
        new N[] { new(0, 4, 2), new(2, 3, 1), new(3, 2, 1), new(4, 1, 3), new(7, 2, 1),
                  new(8, 1, 2), new(10, 2, 1), new(11, 3, 1), new(12, 4, 4) },
        // Am7 | D
        new N[] { new(1, 5, 1), new(2, 4, 1), new(3, 3, 1), new(4, 2, 2), new(6, 3, 1), new(7, 4, 1),
                  new(8, 4, 3), new(11, 3, 1), new(12, 2, 2), new(14, 1, 2) },
        // C6 | G
        new N[] { new(0, 3, 1), new(1, 2, 1), new(2, 3, 1), new(3, 4, 1), new(4, 5, 3), new(7, 4, 1),
                  new(8, 3, 2), new(10, 2, 2), new(12, 1, 3), new(15, 2, 1) },
        // G | C6: falls home
        new N[] { new(0, 3, 1), new(1, 4, 1), new(2, 5, 2), new(4, 4, 1), new(5, 3, 1), new(6, 1, 2),
                  new(8, 2, 1), new(9, 3, 1), new(10, 2, 1), new(11, 1, 1), new(12, 0, 4) },
        // Am7 | G: long notes
        new N[] { new(0, 4, 3), new(3, 2, 1), new(4, 4, 1), new(5, 5, 1), new(6, 4, 2),
                  new(8, 3, 3), new(11, 1, 1), new(12, 3, 2), new(14, 4, 2) },
        // D | Am7: pushed a half step ahead
        new N[] { new(0, 1, 1.5), new(1.5, 2, 1.5), new(3, 4, 1), new(4, 3, 2), new(6, 1, 1), new(7, 2, 1),
                  new(8, 4, 1.5), new(9.5, 5, 1.5), new(11, 4, 1), new(12, 2, 2), new(14, 0, 2) },
        // C6 | D: a repeated-note riff
        new N[] { new(0, 2, 1), new(1, 2, 1), new(2, 4, 1), new(3, 2, 1), new(4, 5, 2), new(6, 4, 2),
                  new(8, 3, 1), new(9, 3, 1), new(10, 4, 1), new(11, 3, 1), new(12, 1, 2), new(14, 2, 2) },
    };

    // Turn leads sit higher (the lift) and end on a quick run up.
    static readonly N[][] turnLeads =
    {
        new N[] { new(0, 5, 2), new(2, 4, 1), new(3, 3, 1), new(4, 4, 2), new(6, 5, 2),
                  new(8, 6, 2), new(10, 7, 2), new(12, 5, 0.5), new(12.5, 6, 0.5), new(13, 7, 0.5), new(13.5, 8, 0.5), new(14, 9, 2) },
        new N[] { new(0, 4, 1), new(1, 5, 1), new(2, 6, 2), new(4, 5, 1), new(5, 4, 1), new(6, 3, 2),
                  new(8, 4, 2), new(10, 5, 1), new(11, 6, 1), new(12, 6, 0.5), new(12.5, 7, 0.5), new(13, 8, 0.5), new(13.5, 9, 0.5), new(14, 7, 2) },
        new N[] { new(0, 1, 2), new(2, 2, 1), new(3, 1, 1), new(4, 0, 2), new(6, 2, 2),
                  new(8, 3, 1), new(9, 2, 1), new(10, 3, 2), new(12, 4, 0.5), new(12.5, 5, 0.5), new(13, 6, 0.5), new(13.5, 7, 0.5), new(14, 8, 2) },
        new N[] { new(0, 6, 2), new(2, 5, 1), new(3, 4, 1), new(4, 3, 2), new(6, 4, 1), new(7, 5, 1),
                  new(8, 6, 3), new(11, 5, 1), new(12, 7, 0.5), new(12.5, 8, 0.5), new(13, 9, 0.5), new(13.5, 8, 0.5), new(14, 9, 2) },
    };

    // Fever arpeggios, in sixteenths (4 per beat), 16 notes per clip.
    static readonly int[][] feverArps =
    {
        new[] { 0, 2, 3, 5, 7, 5, 3, 2, 1, 3, 4, 6, 8, 6, 4, 3 },
        new[] { 3, 5, 7, 8, 7, 5, 4, 2, 4, 5, 7, 9, 10, 9, 7, 5 },
        new[] { 5, 3, 2, 0, 2, 3, 5, 7, 6, 4, 3, 1, 3, 4, 6, 8 },
        new[] { 2, 4, 5, 7, 9, 7, 5, 4, 3, 5, 6, 8, 10, 8, 6, 5 },
    };

    /// <summary>One phrase on the half-beat grid: drums and tones are mixed apart so the kick can duck the tones.</summary>
    sealed unsafe class Grid : IDisposable
    {
        public readonly Buf drums, tones;
        public readonly double step;
        public readonly List<int> kicks = new();
        public Rng rng;
        readonly bool loop;

        /// <param name="into">Where the clip is mixed: the drums go there, the tones join them at the end.</param>
        public Grid(float bps, Span<float> into, uint seed, bool loop = false)
        {
            this.loop = loop;
            step = bps * (double)SR / 2.0;
            int length = into.Length;
            // the clip's own memory, which stays put while it is made (see AudioClip.SynthesiseInto)
            fixed (float* p = into) drums = new Buf(p, length, SR, loop);
            // mixed into the drums at the end, then dropped
            tones = new Buf(length, SR, loop, scratch: true);
            rng = new Rng(seed);
        }

        public int At(double steps) => (int)Math.Round(steps * step);
        public int Len(double steps) => Math.Max(1, (int)Math.Round(steps * step));

        public void Kick(double s, float gain) { Voices.Kick(drums, At(s), gain, ref rng); kicks.Add(At(s)); }

        /// <summary>Makes room for the kick: tones dip briefly under each one.</summary>
        public void Duck(float depth)
        {
            var d = tones.Samples;
            int n = (int)(0.22 * SR);
            foreach (int k in kicks)
                for (int i = 0; i < n; i++)
                {
                    int j = k + i;
                    if (j >= d.Length)
                    {
                        if (!loop) break;
                        j -= d.Length;
                    }
                    float dip = 1f - depth * (float)Math.Exp(-(double)i / (0.07 * SR)) * Dsp.Rise(i, 40);
                    d[j] *= dip;
                }
        }

        public Span<float> Mix(float toneGain)
        {
            drums.AddScaled(tones, toneGain);
            tones.Dispose();
            return drums.Samples;
        }

        public void Dispose() => tones.Dispose();
    }

    /// <summary>
    /// The drums of a phrase clip. Every groove has a kick on the first beat of each bar and a hat
    /// on every half beat, the grid the notes fly on. 0: kick on each beat, light snare on 2 and 4;
    /// 1: a skipping groove, kicks on 1, 3 and the last half beat, a ghost snare before 4;
    /// 2: four on the floor with claps on 2 and 4 and open hats between the beats.
    /// </summary>
    static void Groove(Grid g, int bars, bool fill, int style)
    {
        int steps = bars * 8;
        for (int s = 0; s < steps; s++)
        {
            bool inFill = fill && s >= steps - 4;
            if (inFill)
            {
                if (s == steps - 4) g.Kick(s, 0.85f);
                continue;
            }
            int inBar = s % 8;
            bool onBeat = s % 2 == 0;
            switch (style)
            {
                case 1:
                    if (inBar == 0 || inBar == 4) g.Kick(s, 0.85f);
                    else if (inBar == 7) g.Kick(s, 0.5f);
                    if (inBar == 2 || inBar == 6) Voices.Snare(g.drums, g.At(s), 0.34f, ref g.rng);
                    else if (inBar == 5) Voices.Snare(g.drums, g.At(s), 0.1f, ref g.rng);
                    Voices.Hat(g.drums, g.At(s), onBeat ? 0.1f : 0.22f, onBeat ? 0.018f : 0.03f, ref g.rng);
                    break;
                case 2:
                    if (onBeat) g.Kick(s, 0.8f);
                    if (inBar == 2 || inBar == 6) Voices.Clap(g.drums, g.At(s), 0.32f, ref g.rng);
                    Voices.Hat(g.drums, g.At(s), onBeat ? 0.08f : 0.16f, onBeat ? 0.018f : 0.09f, ref g.rng);
                    break;
                default:
                    if (onBeat)
                    {
                        g.Kick(s, 0.85f);
                        if (s / 2 % 2 == 1) Voices.Snare(g.drums, g.At(s), 0.32f, ref g.rng);
                        Voices.Hat(g.drums, g.At(s), 0.09f, 0.018f, ref g.rng);
                    }
                    else
                    {
                        // the lift opens the hats in the second bar of a turn
                        bool open = fill && s >= 8 && s % 4 == 3;
                        Voices.Hat(g.drums, g.At(s), open ? 0.2f : 0.24f, open ? 0.11f : 0.032f, ref g.rng);
                    }
                    break;
            }
        }
        if (fill)
        {
            double f0 = steps - 4;
            Voices.Tom(g.drums, g.At(f0), 196.0, 0.55f, ref g.rng);
            Voices.Tom(g.drums, g.At(f0 + 0.5), 196.0, 0.45f, ref g.rng);
            Voices.Tom(g.drums, g.At(f0 + 1), 147.0, 0.55f, ref g.rng);
            Voices.Tom(g.drums, g.At(f0 + 1.5), 147.0, 0.5f, ref g.rng);
            for (int k = 0; k < 8; k++)
                Voices.Snare(g.drums, g.At(f0 + 2 + k * 0.25), 0.22f + 0.05f * k, ref g.rng);
            Voices.Riser(g.drums, g.At(steps - 8), g.At(steps), 0.22f, ref g.rng);
        }
    }

    static void Bass(Grid g, int bar, int root, N[] figure)
    {
        foreach (var n in figure)
            Voices.Pluck(g.tones, g.At(bar * 8 + n.step), BassMidi(root + n.deg), g.Len(n.len), 0.55f);
    }

    static void Melody(Grid g, N[] notes, float gain, double end)
    {
        foreach (var n in notes)
        {
            double len = Math.Min(n.len, end - n.step) * 0.92;
            Voices.Lead(g.tones, g.At(n.step), LeadMidi(n.deg), g.Len(len), gain);
        }
    }

    public static void MainBase(float bps, int variant, Span<float> into)
    {
        int v = variant % baseRoots.Length;
        using var g = new Grid(bps, into, 0xB0A5u + (uint)v * 7919u);
        Groove(g, 2, false, baseStyles[v]);
        for (int bar = 0; bar < 2; bar++)
            Bass(g, bar, baseRoots[v][bar], bassFigures[baseBassOrder[v][bar]]);
        Melody(g, baseLeads[v], 0.34f, 16);
        g.Duck(0.35f);
        Finish(g.Mix(1f), MusicPeak);
    }

    public static void MainTurn(float bps, int variant, Span<float> into)
    {
        int v = variant % turnRoots.Length;
        using var g = new Grid(bps, into, 0x7A11u + (uint)v * 104729u);
        Groove(g, 2, true, turnStyles[v]);
        Bass(g, 0, turnRoots[v][0], bassFigures[turnBass[v]]);
        Bass(g, 1, turnRoots[v][1], bassWalkUp);
        Melody(g, turnLeads[v], 0.34f, 16);
        g.Duck(0.35f);
        Finish(g.Mix(1f), MusicPeak);
    }

    /// <summary>Fever layer: hats on every sixteenth and a bright arpeggio, every half beat alike.
    /// No kick or bass, since the main layer goes on underneath; and no accent that needs the
    /// bar, since a fever clip starts on whichever half beat the fever's first step falls.</summary>
    public static void FeverBase(float bps, int variant, Span<float> into)
    {
        int v = variant % feverArps.Length;
        using var g = new Grid(bps, into, 0xFE7Eu + (uint)v * 31337u);
        for (int q = 0; q < 16; q++)
        {
            double s = q * 0.5;
            Voices.Hat(g.drums, g.At(s), q % 2 == 1 ? 0.24f : 0.13f, 0.022f, ref g.rng);
            Voices.Arp(g.tones, g.At(s), LeadMidi(feverArps[v][q]), g.Len(0.45), 0.28f);
        }
        Finish(g.Mix(1f), FeverPeak);
    }

    /// <summary>Fever fill: a soft snare on every other sixteenth and an arpeggio that runs straight
    /// up (or down), as even as the ordinary fever clips.</summary>
    public static void FeverTurn(float bps, int variant, Span<float> into)
    {
        using var g = new Grid(bps, into, 0xF111u + (uint)variant);
        bool down = variant % 2 == 1;
        for (int q = 0; q < 16; q++)
        {
            double s = q * 0.5;
            Voices.Hat(g.drums, g.At(s), q % 2 == 1 ? 0.22f : 0.13f, 0.022f, ref g.rng);
            if (q % 2 == 1) Voices.Snare(g.drums, g.At(s), 0.1f, ref g.rng);
            Voices.Arp(g.tones, g.At(s), LeadMidi(down ? 15 - q : q), g.Len(0.45), 0.26f);
        }
        Finish(g.Mix(1f), FeverPeak);
    }

    static void Finish(Span<float> d, float peak)
    {
        Dsp.FadeOut(d, TailSamples);
        Dsp.Normalise(d, peak);
    }

    // ---- lobby ----

    // Eight bars that come back to where they started: C6 | Am7 | D | G, twice, with the second
    // half of the tune answering the first.
    static readonly int[] lobbyRoots = { 0, 4, 1, 3, 0, 4, 1, 3 };

    // Chord tones for the pad, per root, in lead degrees (-5 is C4).
    static readonly Dictionary<int, int[]> lobbyChords = new()
    {
        [0] = new[] { -5, -3, -2, -1 },   // C E G A
        [4] = new[] { -6, -5, -3, -2 },   // A C E G
        [1] = new[] { -4, -6, -5, -3 },   // D A C E
        [3] = new[] { -2, -1, -4, -3 },   // G A D E
    };

    // Tune in beats (4 per bar), music-box degrees above C5.
    static readonly N[] lobbyTune =
    {
        new(0, 2, 1), new(1, 3, 1), new(2, 4, 2),
        new(4, 3, 1), new(5, 2, 1), new(6, 0, 2),
        new(8, 1, 0.5), new(8.5, 2, 0.5), new(9, 4, 1), new(10, 3, 1), new(11, 2, 1),
        new(12, 1, 2), new(14, 2, 2),
        new(16, 5, 1), new(17, 4, 0.5), new(17.5, 3, 0.5), new(18, 2, 1), new(19, 3, 1),
        new(20, 4, 1.5), new(21.5, 3, 0.5), new(22, 2, 1), new(23, 0, 1),
        new(24, 1, 1), new(25, 2, 1), new(26, 4, 0.5), new(26.5, 5, 0.5), new(27, 4, 1),
        new(28, 3, 2), new(30, 1, 1), new(31, 2, 1),
    };

    public static int LobbySamples(float bps) => BeatsSamples(bps, LobbyBars * 4);

    /// <summary>The lobby tune: a relaxed half-time groove, a warm pad and a music box. It loops without a seam:
    /// whatever rings past the last bar is folded onto the first.</summary>
    public static void Lobby(float bps, Span<float> into)
    {
        using var g = new Grid(bps, into, 0x10BBu, loop: true);
        for (int bar = 0; bar < LobbyBars; bar++)
        {
            double s0 = bar * 8;
            g.Kick(s0, 0.7f);
            g.Kick(s0 + 4, 0.55f);
            if (bar % 2 == 1) g.Kick(s0 + 5, 0.35f);
            Voices.Snap(g.drums, g.At(s0 + 2), 0.3f, ref g.rng);
            Voices.Snap(g.drums, g.At(s0 + 6), 0.3f, ref g.rng);
            for (int s = 0; s < 8; s++)
                Voices.Shaker(g.drums, g.At(s0 + s), s % 2 == 1 ? 0.12f : 0.06f, ref g.rng);

            int root = lobbyRoots[bar];
            foreach (int deg in lobbyChords[root])
                Voices.Pad(g.tones, g.At(s0), LeadMidi(deg), g.Len(7.6), 0.09f);
            Voices.Pluck(g.tones, g.At(s0), BassMidi(root), g.Len(2.6), 0.45f, 0.4f);
            Voices.Pluck(g.tones, g.At(s0 + 3), BassMidi(root + 3), g.Len(0.8), 0.35f, 0.4f);
            Voices.Pluck(g.tones, g.At(s0 + 4), BassMidi(root + 5), g.Len(1.6), 0.4f, 0.4f);
            Voices.Pluck(g.tones, g.At(s0 + 6), BassMidi(root + 3), g.Len(1.6), 0.35f, 0.4f);
        }
        foreach (var n in lobbyTune)
        {
            Voices.Bell(g.tones, g.At(n.step * 2), LeadMidi(n.deg), 0.32f, 0.6 + n.len * bps * 1.2);
            // a quiet octave above, like a second comb of the box
            Voices.Bell(g.tones, g.At(n.step * 2), LeadMidi(n.deg) + 12, 0.06f, 0.5);
        }
        g.Duck(0.2f);
        Dsp.Normalise(g.Mix(1f), LobbyPeak);
    }
}
