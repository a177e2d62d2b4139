using BeatStack.Platform;

namespace BeatStack;

/// <summary>Holds every sounding player of a world on the sound device, without touching the
/// players' own state, so a world that stands still falls silent and sounds on where it stopped.</summary>
public sealed class AudioHold
{
    readonly World world;
    readonly List<AudioSource> held = new();

    AudioHold(World world) { this.world = world; }

    public static AudioHold Of(World world)
    {
        var h = new AudioHold(world);
        foreach (var s in world.audioSources)
            if (!s.destroyed && s.isPlaying)
            {
                world.audio.Pause(s);
                h.held.Add(s);
            }
        return h;
    }

    /// <summary>Stops every sounding or held player of a world on the sound device (a world that is
    /// put away for good).</summary>
    public static void Silence(World world)
    {
        foreach (var s in world.audioSources)
            if (!s.destroyed && (s.isPlaying || s.isPaused)) world.audio.Stop(s);
    }

    public void Release()
    {
        foreach (var s in held)
            if (!s.destroyed && s.isPlaying) world.audio.Resume(s);
        held.Clear();
    }
}
