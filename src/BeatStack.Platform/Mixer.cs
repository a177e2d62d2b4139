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
public sealed partial class Mixer : IAudioDevice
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
        // the clip's kept samples: 32-bit ones, or 16-bit ones with their scale
        public float[] data;
        public short[] pcm;
        public float pcmScale;
        public int length;
        public float At(int k) => pcm != null ? pcm[k] * pcmScale : data[k];
        public int clipRate;
        public double pos;      // in samples of the clip; below 0 while a held-back start waits
        public double step;     // clip samples per output sample
        public float gain;
        public AudioBus bus;
        public bool active, paused;
        public int fadeIn;      // samples of fade-in left
        public int fadeOut;     // samples of fade-out left; -1 while not stopping
        public bool solo;
        public long pauseAt = -1, resumeAt = -1; // output sample at which a halt or a resume takes effect
        public int haltFade;    // samples left of a halt's fade-out
        public int resumeFade;  // samples left of a resume's fade-in
        public double heldPos;  // where the clip stands at its halt: it goes on from there
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly Dictionary<AudioSource, Voice> latest = new();
    readonly object gate = new();
    float musicVolume = 1f, effectsVolume = 1f;
    bool muted;
    double musicOffset;
    float limiterGain = 1f;
    float[] musicBuf = new float[4096];

    // The music dips under an effect only where the two together would pass the headroom: the
    // mix is put out LookAhead samples late, so the dip sees the need coming and is down, over
    // those samples, before it; it comes back over a few tens of milliseconds. Most taps need no
    // room at all, and a fever's drumming leaves the music whole.
    public const float DuckDepth = 0.5f;
    /// <summary>Samples by which the mix comes out late, so that the music's dip can start ahead of its need.</summary>
    public const int LookAhead = 88;
    const float DuckAttack = (1f - DuckDepth) / LookAhead;
    /// <summary>The level that music and effects together keep below, by the dip; the limiter holds the rest.</summary>
    const float Headroom = 0.95f * Ceiling;
    static readonly float DuckRelease = 1f - MathF.Exp(-1f / (0.03f * SampleRate));
    float duck = 1f;
    float musicGainNow = 1f, effectsGainNow = 1f;
    /// <summary>Samples put out with the music dipped (a check of the mix).</summary>
    public long DuckedSamples { get; private set; }
    // the mix's last LookAhead samples, not put out yet: music, effects, and how far the music must dip
    readonly float[] heldMusic = new float[LookAhead], heldEffects = new float[LookAhead], heldNeed = new float[LookAhead];
    float[] effectsBuf = new float[4096], needBuf = new float[4096 + LookAhead], mBuf = new float[4096 + LookAhead], eBuf = new float[4096 + LookAhead];

    /// <summary>A halted or resumed voice fades over this many samples (3 ms) instead of jumping.</summary>
    public const int HaltFade = 132;

    public Mixer() : this(null) { }

    /// <summary>With a clock (seconds, the sound card's host): music started between two blocks
    /// starts as far into the next block as it came after the last one, so every clip waits the
    /// same one block for the card instead of anything from nothing to a block, and keeps the
    /// beat with the frames that started it.</summary>
    public Mixer(Func<double> clock)
    {
        this.clock = clock;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice { fadeOut = -1 };
        Array.Fill(heldNeed, 1f);
    }

    readonly Func<double> clock;
    // The card's timeline: the clock's time at which output sample 0 was rendered, followed
    // slowly, so that a card that asks unevenly does not move the sounds.
    double anchor = double.NaN;
    int lastBlockLength;
    double jitter;

    /// <summary>Samples from a command to the output sample it takes effect at, beyond the block
    /// being played: one block, and as much as the card has asked ahead of its timeline.</summary>
    public int LeadSamples => lastBlockLength + (int)Math.Ceiling(jitter * SampleRate);

    /// <summary>The block the card asked for last, in samples.</summary>
    public int BlockSamples => lastBlockLength;

    /// <summary>The output sample at which a command given now takes effect: with a clock, a fixed
    /// lead after the moment on the card's timeline, so every sound waits the same; without, the next.</summary>
    long Target()
    {
        if (clock == null || double.IsNaN(anchor)) return RenderedSamples;
        long t = (long)Math.Round((clock() - anchor) * SampleRate) + LeadSamples;
        return Math.Max(t, RenderedSamples);
    }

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
        if (s.loop && !clip.IsSynthesised)
        {
            PlayWhenMade(s, clip, solo);
            return;
        }
        // synthesised (once) outside the lock, so the sound card never waits for it
        var data = clip.Kept();
        lock (gate)
        {
            waitingLoops.Remove(s);
            Start(s, clip, data, solo);
        }
    }

    // loops started before their samples were made: whether each is heard while solo, and whether it was halted meanwhile
    readonly Dictionary<AudioSource, (bool solo, bool halted)> waitingLoops = new();

    /// <summary>A loop keeps no beat with anything, so rather than hold its caller (a frame, or the
    /// start-up's worker in the lobby's first moment) until its samples are made, it starts once
    /// they are, where its player stands by then. A stop meanwhile calls it off; a halt holds it.</summary>
    void PlayWhenMade(AudioSource s, AudioClip clip, bool solo)
    {
        lock (gate) waitingLoops[s] = (solo, false);
        Task.Run(() =>
        {
            (float[], short[], float) data;
            // a clip that cannot be made stays silent here; the sound warm-up that makes every clip says why
            try { data = clip.Kept(); }
            catch (Exception)
            {
                // nothing left to wait for, unless the player has another clip waiting by now
                lock (gate) if (s.clip == clip) waitingLoops.Remove(s);
                return;
            }
            lock (gate)
            {
                if (!waitingLoops.Remove(s, out var w) || s.clip != clip) return;
                Start(s, clip, data, w.solo);
                if (w.halted) Halt(s);
            }
        });
    }

    /// <summary>A voice for the player's clip, under the lock.</summary>
    void Start(AudioSource s, AudioClip clip, (float[] floats, short[] pcm, float scale) data, bool solo)
    {
        // an effect played again cuts its last sound, as one player sounds one clip
        if (latest.TryGetValue(s, out var old) && old.active && old.source == s) Fade(old);
        var v = FreeVoice();
        if (v == null) return;
        double start = s.time;
        // a looping tune keeps no beat with the notes, and held back it would gap at each loop
        if (s.bus == AudioBus.Music && !s.loop) start -= musicOffset * s.pitch;
        v.source = s;
        (v.data, v.pcm, v.pcmScale) = data;
        v.length = clip.sampleCount;
        v.clipRate = clip.sampleRate;
        v.pos = start * clip.sampleRate;
        v.step = Math.Max(0.01, s.pitch) * clip.sampleRate / SampleRate;
        // music and effects alike wait the same lead from their command
        v.pos -= (Target() - RenderedSamples) * v.step;
        v.pauseAt = v.resumeAt = -1;
        v.haltFade = v.resumeFade = 0;
        v.gain = s.volume;
        v.bus = s.bus;
        v.active = true;
        v.paused = false;
        v.fadeIn = v.pos > 0 ? StartFade : 0;
        v.fadeOut = -1;
        v.solo = solo;
        latest[s] = v;
    }

    Voice FreeVoice()
    {
        foreach (var v in voices) if (!v.active) return v;
        // all in use: take the one closest to its end
        Voice best = null;
        double left = double.MaxValue;
        foreach (var v in voices)
        {
            double l = (v.length - v.pos) / v.step;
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

    /// <summary>Halts the player's clip, at the same lead as a start, fading it out over a few
    /// milliseconds; it goes on from where it stood at the halt.</summary>
    public void Pause(AudioSource s)
    {
        lock (gate)
        {
            if (waitingLoops.TryGetValue(s, out var w)) waitingLoops[s] = (w.solo, true);
            else Halt(s);
        }
    }

    void Halt(AudioSource s)
    {
        if (!Latest(s, out var v) || v.fadeOut >= 0 || v.paused || v.pauseAt >= 0) return;
        v.pauseAt = Target();
        v.resumeAt = -1;
    }

    /// <summary>Resumes a halted clip at the same lead, fading it in.</summary>
    public void Resume(AudioSource s)
    {
        lock (gate)
        {
            if (waitingLoops.TryGetValue(s, out var w))
            {
                waitingLoops[s] = (w.solo, false);
                return;
            }
            if (!Latest(s, out var v)) return;
            long at = Target();
            // a halt that has not come yet is called off
            if (v.pauseAt >= 0 && v.pauseAt >= at) { v.pauseAt = -1; return; }
            if (v.paused || v.haltFade > 0 || v.pauseAt >= 0) v.resumeAt = at;
        }
    }
    public void Stop(AudioSource s)
    {
        lock (gate)
        {
            waitingLoops.Remove(s);
            if (Latest(s, out var v)) Fade(v);
        }
    }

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
            if (clock != null) FollowCard(clock(), n);
            if (musicBuf.Length < n)
            {
                int size = Math.Max(n, 2 * musicBuf.Length);
                musicBuf = new float[size];
                effectsBuf = new float[size];
                needBuf = new float[size + LookAhead];
                mBuf = new float[size + LookAhead];
                eBuf = new float[size + LookAhead];
            }
            var music = musicBuf.AsSpan(0, n);
            var effects = effectsBuf.AsSpan(0, n);
            music.Clear();
            effects.Clear();
            // volumes move over the block, not in one jump
            float musicTo = muted ? 0f : musicVolume, effectsTo = muted ? 0f : effectsVolume;
            long first = RenderedSamples;
            foreach (var v in voices)
            {
                if (!v.active) continue;
                if (v.paused && (v.resumeAt < 0 || v.resumeAt >= first + n)) continue;
                bool silent = soloOnly && !v.solo;
                if (v.bus == AudioBus.Music) MixVoice(v, music, silent ? 0 : musicGainNow, silent ? 0 : musicTo, first);
                else MixVoice(v, effects, silent ? 0 : effectsGainNow, silent ? 0 : effectsTo, first);
            }
            musicGainNow = musicTo;
            effectsGainNow = effectsTo;
            Duck(music, effects, output);
            Limit(output);
            RenderedSamples += n;
        }
    }

    /// <summary>Follows the card's timeline: where output sample 0 lies on the clock, so that a
    /// command given at a moment takes effect at the output sample of that moment plus the lead.</summary>
    void FollowCard(double now, int n)
    {
        lastBlockLength = n;
        double expected = anchor + RenderedSamples / (double)SampleRate;
        double err = now - expected;
        if (double.IsNaN(anchor) || Math.Abs(err) > 0.1)
        {
            // the first block, or the card stalled or the clock jumped: start the timeline afresh
            anchor = now - RenderedSamples / (double)SampleRate;
            jitter = 0;
            return;
        }
        anchor += err * 0.01;
        // a card that asks ahead of its timeline needs that much more lead; the margin is let go slowly
        jitter = Math.Max(-err, jitter * (1 - n / (10.0 * SampleRate)));
    }

    /// <summary>Where the player's latest clip stands after the last block rendered, in seconds of
    /// the clip, and whether it is halted; null when it has no voice (for tests and diagnostics).</summary>
    public (double place, bool halted)? PlaceOf(AudioSource s)
    {
        lock (gate)
        {
            if (!Latest(s, out var v)) return null;
            return (v.pos / v.clipRate, v.paused || v.haltFade > 0 || v.resumeFade > 0);
        }
    }

    /// <summary>How far the music is dipped at the end of the last block: 1 not at all.</summary>
    public float MusicDip { get { lock (gate) return duck; } }

    /// <summary>Samples rendered so far.</summary>
    public long RenderedSamples { get; private set; }

    /// <summary>Voices sounding or waiting to (for tests and diagnostics).</summary>
    public int ActiveVoices { get { lock (gate) { int n = 0; foreach (var v in voices) if (v.active) n++; return n; } } }
}
