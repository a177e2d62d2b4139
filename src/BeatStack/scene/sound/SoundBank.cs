using System.Collections.Concurrent;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>
/// Every clip of the game, made by code for one beat length. Clips know their length at once
/// and synthesise their samples on first use, so a headless run that never plays them pays nothing.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = Dsp.SR;

    /// <summary>Phrase clips of the main layer: 8 beats and a short release tail.</summary>
    public AudioClip[] mainBase;
    /// <summary>Turn clips: the same groove with a drum fill and a lift into the next phrase.</summary>
    public AudioClip[] mainTurn;
    /// <summary>Fever layer clips: 4 beats, doubled hats and an arpeggio, played over the main layer.</summary>
    public AudioClip[] feverBase;
    /// <summary>A fill for the fever layer.</summary>
    public AudioClip[] feverTurn;
    /// <summary>The six effects, in the order of the effect constants.</summary>
    public AudioClip[] fx;
    /// <summary>The lobby tune; whole bars, made to loop.</summary>
    public AudioClip lobby;

    public readonly float bps;

    static readonly ConcurrentDictionary<float, SoundBank> banks = new();

    /// <summary>The bank for beats of <paramref name="bps"/> seconds, made once per process.</summary>
    public static SoundBank Get(float bps) => banks.GetOrAdd(Check(bps), b => new SoundBank(b));

    /// <summary>A fresh, uncached bank (for checking that synthesis repeats itself).</summary>
    internal static SoundBank Create(float bps) => new(Check(bps));

    static float Check(float bps)
    {
        if (!(bps > 0f) || float.IsInfinity(bps)) throw new ArgumentOutOfRangeException(nameof(bps), bps, "a beat must last longer than 0 s");
        return bps;
    }

    SoundBank(float bps)
    {
        this.bps = bps;
        int phrase = Songs.ClipSamples(bps, 8);
        int half = Songs.ClipSamples(bps, 4);
        mainBase = Clips("main_base", Songs.BaseVariants, phrase, (v, into) => Songs.MainBase(bps, v, into));
        mainTurn = Clips("main_turn", Songs.TurnVariants, phrase, (v, into) => Songs.MainTurn(bps, v, into));
        feverBase = Clips("fever_base", Songs.FeverVariants, half, (v, into) => Songs.FeverBase(bps, v, into));
        feverTurn = Clips("fever_turn", 2, half, (v, into) => Songs.FeverTurn(bps, v, into));
        fx = new AudioClip[Effects.Count];
        for (int i = 0; i < fx.Length; i++)
        {
            int k = i;
            fx[i] = new AudioClip(Effects.Name(k), SampleRate, Effects.Samples(k), into => Effects.Make(k, into));
        }
        lobby = new AudioClip("lobby", SampleRate, Songs.LobbySamples(bps), into => Songs.Lobby(bps, into));
    }

    static AudioClip[] Clips(string name, int count, int samples, Action<int, Span<float>> synth)
    {
        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++)
        {
            int v = i;
            clips[i] = new AudioClip($"{name}_{v}", SampleRate, samples, into => synth(v, into));
        }
        return clips;
    }

    /// <summary>Every clip of the bank, for tools and checks.</summary>
    public IEnumerable<AudioClip> All() =>
        mainBase.Concat(mainTurn).Concat(feverBase).Concat(feverTurn).Concat(fx).Append(lobby);

    /// <summary>Writes a clip as a 16-bit mono PCM WAV file, so a person can listen to it.</summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        var s = clip.Samples;
        using var w = new BinaryWriter(File.Create(path));
        int data = s.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);               // PCM
        w.Write((short)1);               // mono
        w.Write(clip.sampleRate);
        w.Write(clip.sampleRate * 2);    // bytes per second
        w.Write((short)2);               // block align
        w.Write((short)16);              // bits per sample
        w.Write("data"u8);
        w.Write(data);
        foreach (float v in s)
            w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }
}
