using BeatStack.Platform;

namespace BeatStack;

/// <summary>The six short sound effects, one player each, so an effect restarts instead of doubling.</summary>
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

    public void PlayFX(int typeFX)
    {
        if (source == null || typeFX < 0 || typeFX >= source.Length) return;
        var s = source[typeFX];
        if (s == null) return;
        s.Stop();
        s.Play();
    }
}
