using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the effect player lands.
public sealed class SoundFX : Component
{
    public const int FX_GET = 0;
    public const int FX_RIGHT = 1;
    public const int FX_UP = 2;
    public const int FX_FLAT = 3;
    public const int FX_HA = 4;
    public const int FX_FEVER = 5;
    public AudioSource[] source = Array.Empty<AudioSource>();
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public void PlayFX(int typeFX) { }
}
