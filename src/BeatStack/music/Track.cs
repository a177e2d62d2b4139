using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the music layers land.
public sealed class Track : Component
{
    public AudioClip[] baseClips = Array.Empty<AudioClip>();
    public AudioClip[] turnClips = Array.Empty<AudioClip>();
}
