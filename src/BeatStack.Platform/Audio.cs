namespace BeatStack.Platform;

/// <summary>What a host does with the players' commands: the desktop plays them on the sound
/// card, the simulation only keeps count.</summary>
public interface IAudioDevice
{
    void Play(AudioSource s);
    void Pause(AudioSource s);
    void Resume(AudioSource s);
    void Stop(AudioSource s);
    /// <summary>The clip ran to its end (the device may free what it holds for it).</summary>
    void Ended(AudioSource s);
    void SetVolume(AudioSource s);
}

public sealed class NullAudioDevice : IAudioDevice
{
    public void Play(AudioSource s) { }
    public void Pause(AudioSource s) { }
    public void Resume(AudioSource s) { }
    public void Stop(AudioSource s) { }
    public void Ended(AudioSource s) { }
    public void SetVolume(AudioSource s) { }
}

/// <summary>An audio player. Pitch changes speed and pitch together. It is playing from its
/// start until its clip ends or it is stopped or paused; its place in the clip advances by
/// frame time × pitch.</summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public float pitch = 1f;
    float _volume = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>Which volume the host's mix gives it.</summary>
    public AudioBus bus = AudioBus.Music;
    /// <summary>Place in the clip, in seconds of the clip; below 0 while a held-back start waits.</summary>
    public double time;
    bool playing;
    bool paused;
    bool registered;
    /// <summary>Its place in its world's list of players, by the order they came.</summary>
    internal long serial;

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (playing) world?.audio.SetVolume(this); }
    }

    public bool isPlaying => playing && !paused;
    public bool isPaused => playing && paused;

    protected override void Awake() => Register();

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        if (playing) Stop();
    }

    void Register()
    {
        if (registered || world == null) return;
        registered = true;
        world.Register(this);
    }

    /// <summary>A listed player that plays and is not paused is advanced each frame; the others
    /// are not looked at. Called after each change of those.</summary>
    internal void MovedOrStill() => world?.SetAdvancing(this, playing && !paused);

    public void Play() => PlayFrom(0);

    /// <summary>Starts the clip <paramref name="start"/> seconds of the clip in: a sound that was
    /// due a little before this frame skips what it would have played by now. A start before 0
    /// holds the clip back that long.</summary>
    public void PlayFrom(double start)
    {
        Register();
        if (clip == null) { playing = false; MovedOrStill(); return; }
        time = double.IsFinite(start) ? start : 0;
        playing = true;
        paused = false;
        MovedOrStill();
        world?.audio.Play(this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        MovedOrStill();
        world?.audio.Pause(this);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        MovedOrStill();
        world?.audio.Resume(this);
    }

    public void Stop()
    {
        bool was = playing;
        playing = false;
        paused = false;
        time = 0;
        MovedOrStill();
        if (was) world?.audio.Stop(this);
    }

    internal void Advance(double dt)
    {
        if (destroyed || !playing || paused || clip == null) return;
        time += dt * pitch;
        double len = clip.length;
        if (time < len) return;
        if (loop && len > 0)
        {
            time %= len;
            world?.audio.Play(this); // the device restarts the loop from its start
            return;
        }
        playing = false;
        time = 0;
        MovedOrStill();
        world?.audio.Ended(this);
    }
}
