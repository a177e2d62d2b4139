using BeatStack.Platform;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// Plays the audio players on the sound card. The world keeps each player's state itself; this
/// only mirrors its commands. Each clip becomes one sound, and each player an alias of its
/// clip's sound, so several players can sound the same clip at once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    sealed class Voice
    {
        public AudioClip clip;
        public Sound alias;
        public float pitch = float.NaN;
        public float volume = float.NaN;
        public bool active; // playing or paused on the device
    }

    readonly Dictionary<AudioClip, Sound> sounds = new();
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<AudioSource> active = new();
    public bool Enabled { get; }

    /// <summary>Opens the sound card; without one the game plays silently.</summary>
    public RaylibAudio(ILog log, bool mute)
    {
        if (mute)
        {
            log.Write(LogLevel.Info, "sound is muted");
            return;
        }
        Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled)
            log.Write(LogLevel.Warning, "no audio device could be opened; playing silently");
    }

    Voice VoiceOf(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v))
        {
            v = new Voice();
            voices[s] = v;
        }
        if (v.clip != s.clip)
        {
            if (v.clip != null)
            {
                Raylib.StopSound(v.alias);
                Raylib.UnloadSoundAlias(v.alias);
            }
            v.clip = s.clip;
            v.alias = Raylib.LoadSoundAlias(SoundOf(s.clip));
            v.pitch = v.volume = float.NaN;
        }
        return v;
    }

    Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var snd)) return snd;
        float[] samples = clip.Samples;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.sampleCount,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            // the sound gets its own copy in the device's format
            snd = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = snd;
        return snd;
    }

    void Sync(AudioSource s, Voice v)
    {
        if (v.pitch != s.pitch)
        {
            v.pitch = s.pitch;
            Raylib.SetSoundPitch(v.alias, Math.Max(0.01f, s.pitch));
        }
        if (v.volume != s.volume)
        {
            v.volume = s.volume;
            Raylib.SetSoundVolume(v.alias, s.volume);
        }
    }

    public void Play(AudioSource s)
    {
        if (!Enabled || s.clip == null) return;
        var v = VoiceOf(s);
        Sync(s, v);
        Raylib.PlaySound(v.alias);
        if (!v.active) { v.active = true; active.Add(s); }
    }

    public void Pause(AudioSource s)
    {
        if (!Enabled || !voices.TryGetValue(s, out var v) || !v.active) return;
        Raylib.PauseSound(v.alias);
    }

    public void Resume(AudioSource s)
    {
        if (!Enabled || !voices.TryGetValue(s, out var v) || !v.active) return;
        Sync(s, v);
        Raylib.ResumeSound(v.alias);
    }

    public void Stop(AudioSource s) => Silence(s);

    public void Ended(AudioSource s) => Silence(s);

    void Silence(AudioSource s)
    {
        if (!Enabled || !voices.TryGetValue(s, out var v) || !v.active) return;
        Raylib.StopSound(v.alias);
        v.active = false;
        active.Remove(s);
    }

    public void SetVolume(AudioSource s)
    {
        if (!Enabled || !voices.TryGetValue(s, out var v) || !v.active) return;
        Sync(s, v);
    }

    /// <summary>Once a frame: a pitch set on a sounding player reaches the device.</summary>
    public void Update()
    {
        if (!Enabled) return;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var s = active[i];
            var v = voices[s];
            if (v.clip != s.clip) continue; // a new clip takes effect at the next play
            Sync(s, v);
        }
    }

    public void Dispose()
    {
        if (!Enabled) return;
        foreach (var v in voices.Values)
        {
            if (v.clip == null) continue;
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
        voices.Clear();
        foreach (var snd in sounds.Values) Raylib.UnloadSound(snd);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
