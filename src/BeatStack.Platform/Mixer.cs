namespace BeatStack.Platform;

/// <summary>What a player's sound is, for the volume the player sets: music (the phrase clips,
/// the fever layer, the lobby tune) or an effect (taps, the start chime, the fanfare).</summary>
public enum AudioBus { Music, Effects }

/// <summary>
/// The desktop's sound, mixed in code: every player's clip, resampled by its pitch, summed
/// into one mono signal with a volume for music and one for effects, behind a limiter. A host
/// pulls samples with <see cref="Render"/> (the sound card's thread, or a test); the frame thread
/// gives the players' commands. Both meet under one short lock.
/// </summary>
public sealed class Mixer : IAudioDevice
{
    public const int SampleRate = 44100;
    /// <summary>The limiter holds the mix at this level; levels are set so that it seldom has to.</summary>
    public const float Ceiling = 0.98f;
    const int MaxVoices = 48;
    /// <summary>A stopped voice fades over this many samples instead of clicking off.</summary>
    const int StopFade = 220;
    /// <summary>A clip started part way in fades in over this many samples.</summary>
    const int StartFade = 44;
    /// <summary>Limiter release: the gain comes back over about a tenth of a second.</summary>
    static readonly float Release = 1f - MathF.Exp(-1f / (0.1f * SampleRate));

    sealed class Voice
    {
        public AudioSource source;
        public float[] data;
        public int clipRate;
        public double pos;      // in samples of the clip; below 0 while a held-back start waits
        public double step;     // clip samples per output sample
        public float gain;
        public AudioBus bus;
        public bool active, paused;
        public int fadeIn;      // samples of fade-in left
        public int fadeOut;     // samples of fade-out left; -1 while not stopping
        public bool solo;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly Dictionary<AudioSource, Voice> latest = new();
    readonly object gate = new();
    float musicVolume = 1f, effectsVolume = 1f;
    bool muted;
    double musicOffset;
    float limiterGain = 1f;
    float[] musicBuf = new float[4096];

    // An effect dips the music under it: a tap then reads clearly over the beat, and music,
    // fever layer and two taps together keep below full scale. The effect starts a moment
    // late, so the dip is down before it sounds.
    public const float DuckDepth = 0.5f;
    const int DuckLead = 88;
    const float DuckAttack = (1f - DuckDepth) / DuckLead;
    static readonly float DuckRelease = 1f - MathF.Exp(-1f / (0.08f * SampleRate));
    /// <summary>Longest dip one effect asks for; a long one (the fanfare) does not hold the music down.</summary>
    const int DuckHoldMax = (int)(0.15 * SampleRate);
    float duck = 1f;
    int duckHold;
    float musicGainNow = 1f, effectsGainNow = 1f;

    public Mixer() : this(null) { }

    /// <summary>With a clock (seconds, the sound card's host): music started between two blocks
    /// starts as far into the next block as it came after the last one, so every clip waits the
    /// same one block for the card instead of anything from nothing to a block, and keeps the
    /// beat with the frames that started it.</summary>
    public Mixer(Func<double> clock)
    {
        this.clock = clock;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice { fadeOut = -1 };
    }

    readonly Func<double> clock;
    double lastBlockAt = double.NaN;
    int lastBlockLength;

    /// <summary>Volume of the music, 0 to 1.</summary>
    public float MusicVolume { get => musicVolume; set { lock (gate) musicVolume = Clamp01(value); } }
    /// <summary>Volume of the effects, 0 to 1.</summary>
    public float EffectsVolume { get => effectsVolume; set { lock (gate) effectsVolume = Clamp01(value); } }
    public bool Muted { get => muted; set { lock (gate) muted = value; } }

    /// <summary>Seconds by which music clips sound later (or, below 0, earlier) than the game
    /// starts them, to make up for the sound card's delay. Effects answer a press and are never
    /// moved. Takes effect with the next clip started.</summary>
    public double MusicOffset { get => musicOffset; set { lock (gate) musicOffset = double.IsFinite(value) ? value : 0; } }

    /// <summary>Samples the limiter has turned down (by more than a tenth of a percent) since the
    /// mixer was made: a check of the levels.</summary>
    public long LimitedSamples { get; private set; }
    /// <summary>The loudest sample of the mix before the limiter (a check of the levels).</summary>
    public float PeakBeforeLimiter { get; private set; }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public void Play(AudioSource s) => Play(s, false);

    /// <summary>While set, only voices started with <see cref="PlaySolo"/> are heard; the others
    /// go on silently (a calibration's clicks over the lobby).</summary>
    public bool SoloOnly { get => soloOnly; set { lock (gate) soloOnly = value; } }
    bool soloOnly;

    /// <summary>Plays a player that is heard while <see cref="SoloOnly"/> is set, as music or effect by its bus.</summary>
    public void PlaySolo(AudioSource s) => Play(s, true);

    void Play(AudioSource s, bool solo)
    {
        var clip = s.clip;
        if (clip == null) return;
        // synthesised (once) outside the lock, so the sound card never waits for it
        var data = clip.Samples;
        lock (gate)
        {
            // an effect played again cuts its last sound, as one player sounds one clip
            if (latest.TryGetValue(s, out var old) && old.active && old.source == s) Fade(old);
            var v = FreeVoice();
            if (v == null) return;
            double start = s.time;
            // a looping tune keeps no beat with the notes, and held back it would gap at each loop
            if (s.bus == AudioBus.Music && !s.loop) start -= musicOffset * s.pitch;
            v.source = s;
            v.data = data;
            v.clipRate = clip.sampleRate;
            v.pos = start * clip.sampleRate;
            v.step = Math.Max(0.01, s.pitch) * clip.sampleRate / SampleRate;
            // effects answer a press: they go at once rather than in step
            if (clock != null && !double.IsNaN(lastBlockAt) && s.bus == AudioBus.Music)
            {
                double since = Math.Clamp(clock() - lastBlockAt, 0, (double)lastBlockLength / SampleRate);
                v.pos -= since * SampleRate * v.step;
            }
            if (s.bus == AudioBus.Effects)
            {
                v.pos -= DuckLead * v.step;
                int hold = DuckLead + (int)Math.Min(DuckHoldMax, (data.Length - Math.Max(0, start * clip.sampleRate)) / v.step);
                duckHold = Math.Max(duckHold, hold);
            }
            v.gain = s.volume;
            v.bus = s.bus;
            v.active = true;
            v.paused = false;
            v.fadeIn = v.pos > 0 ? StartFade : 0;
            v.fadeOut = -1;
            v.solo = solo;
            latest[s] = v;
        }
    }

    Voice FreeVoice()
    {
        foreach (var v in voices) if (!v.active) return v;
        // all in use: take the one closest to its end
        Voice best = null;
        double left = double.MaxValue;
        foreach (var v in voices)
        {
            double l = (v.data.Length - v.pos) / v.step;
            if (l < left) { left = l; best = v; }
        }
        return best;
    }

    static void Fade(Voice v)
    {
        if (v.fadeOut < 0) v.fadeOut = StopFade;
        v.paused = false;
    }

    bool Latest(AudioSource s, out Voice v) => latest.TryGetValue(s, out v) && v.active && v.source == s;

    public void Pause(AudioSource s) { lock (gate) if (Latest(s, out var v) && v.fadeOut < 0) v.paused = true; }
    public void Resume(AudioSource s) { lock (gate) if (Latest(s, out var v)) v.paused = false; }
    public void Stop(AudioSource s) { lock (gate) if (Latest(s, out var v)) Fade(v); }

    /// <summary>The world's clock says the clip has ended; the voice keeps its own time (it may have
    /// been held back by the offset) and ends by itself.</summary>
    public void Ended(AudioSource s) { }

    public void SetVolume(AudioSource s) { lock (gate) if (Latest(s, out var v)) v.gain = s.volume; }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            int n = output.Length;
            if (n == 0) return;
            if (clock != null) { lastBlockAt = clock(); lastBlockLength = n; }
            if (musicBuf.Length < n) musicBuf = new float[Math.Max(n, 2 * musicBuf.Length)];
            var music = musicBuf.AsSpan(0, n);
            music.Clear();
            // volumes move over the block, not in one jump
            float musicTo = muted ? 0f : musicVolume, effectsTo = muted ? 0f : effectsVolume;
            foreach (var v in voices)
            {
                if (!v.active || v.paused) continue;
                bool silent = soloOnly && !v.solo;
                if (v.bus == AudioBus.Music) MixVoice(v, music, silent ? 0 : musicGainNow, silent ? 0 : musicTo);
                else MixVoice(v, output, silent ? 0 : effectsGainNow, silent ? 0 : effectsTo);
            }
            musicGainNow = musicTo;
            effectsGainNow = effectsTo;
            for (int i = 0; i < n; i++)
            {
                if (duckHold > 0) { duckHold--; duck = Math.Max(DuckDepth, duck - DuckAttack); }
                else duck += (1f - duck) * DuckRelease;
                output[i] += music[i] * duck;
            }
            Limit(output);
            RenderedSamples += n;
        }
    }

    static void MixVoice(Voice v, Span<float> output, float busFrom, float busTo)
    {
        var d = v.data;
        int n = output.Length;
        float busStep = (busTo - busFrom) / n;
        for (int i = 0; i < n; i++)
        {
            double p = v.pos;
            v.pos += v.step;
            if (p < 0) continue;
            int k = (int)p;
            if (k >= d.Length - 1)
            {
                if (k < d.Length) output[i] += d[k] * v.gain * (busFrom + busStep * i) * FadeOf(v);
                v.active = false;
                return;
            }
            float frac = (float)(p - k);
            float x = d[k] + (d[k + 1] - d[k]) * frac;
            float g = v.gain * (busFrom + busStep * i);
            if (v.fadeIn > 0) { g *= 1f - (float)v.fadeIn / StartFade; v.fadeIn--; }
            if (v.fadeOut >= 0)
            {
                g *= FadeOf(v);
                if (v.fadeOut == 0) { v.active = false; return; }
                v.fadeOut--;
            }
            output[i] += x * g;
        }
    }

    static float FadeOf(Voice v) => v.fadeOut < 0 ? 1f : (float)v.fadeOut / StopFade;

    /// <summary>A peak limiter with no look-ahead: the gain drops at once to what keeps a sample at
    /// the ceiling and comes back slowly, so nothing passes full scale.</summary>
    void Limit(Span<float> output)
    {
        float g = limiterGain;
        float peak = PeakBeforeLimiter;
        long limited = 0;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (!float.IsFinite(a)) { output[i] = 0; continue; }
            if (a > peak) peak = a;
            if (a * g > Ceiling) g = Ceiling / a;
            if (g < 0.999f) limited++;
            output[i] = Math.Clamp(x * g, -Ceiling, Ceiling); // the division may round a hair above
            g += (1f - g) * Release;
            if (g > 0.9999f) g = 1f;
        }
        limiterGain = g;
        PeakBeforeLimiter = peak;
        LimitedSamples += limited;
    }

    /// <summary>Samples rendered so far.</summary>
    public long RenderedSamples { get; private set; }

    /// <summary>Voices sounding or waiting to (for tests and diagnostics).</summary>
    public int ActiveVoices { get { lock (gate) { int n = 0; foreach (var v in voices) if (v.active) n++; return n; } } }
}
