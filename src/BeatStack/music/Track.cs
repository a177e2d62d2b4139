using BeatStack.Platform;

namespace BeatStack;

/// <summary>One music layer: each request starts a clip of its base or turn set on an idle player
/// of its pool at the tempo of the moment, while earlier clips ring out.</summary>
public sealed class Track : Component
{
    public AudioClip[] baseClips = Array.Empty<AudioClip>();
    public AudioClip[] turnClips = Array.Empty<AudioClip>();
    public List<AudioSource> audios;
    public AudioSource curAudio;
    AudioClip lastClip;
    int repeatsAvoided;

    public void PlayForce(bool bTurn)
    {
        audios ??= new List<AudioSource>();
        curAudio = null;
        for (int i = 0; i < audios.Count; i++)
            if (!audios[i].isPlaying) curAudio = audios[i];
        if (curAudio == null)
        {
            curAudio = node.AddComponent<AudioSource>();
            curAudio.playOnAwake = false;
            audios.Add(curAudio);
        }

        if (bTurn)
        {
            if (turnClips == null || turnClips.Length == 0)
            {
                curAudio.Stop();
                return;
            }
            curAudio.clip = Draw(turnClips);
        }
        else if (baseClips != null && baseClips.Length > 0)
        {
            curAudio.clip = Draw(baseClips);
        }
        lastClip = curAudio.clip;
        // a clip keeps the pitch it started with: later tempo rises reach only the next clip
        curAudio.pitch = Music.inst.pitch;
        curAudio.PlayFrom(Music.inst.stepLate * curAudio.pitch);
    }

    /// <summary>One random clip of the set. The same clip twice in a row is what makes a short
    /// set sound like a loop, so a draw that lands on the clip this layer started last moves on
    /// to another one of the set, a different one each time this happens.</summary>
    AudioClip Draw(AudioClip[] set)
    {
        int i = Rand.Range(0, set.Length);
        if (set[i] == lastClip && set.Length > 1)
        {
            i = (i + 1 + repeatsAvoided % (set.Length - 1)) % set.Length;
            repeatsAvoided++;
        }
        return set[i];
    }

    public void Pause(bool pause)
    {
        if (curAudio == null) return;
        if (pause) curAudio.Pause();
        else curAudio.UnPause();
    }

    public void Stop()
    {
        if (audios == null) return;
        for (int i = 0; i < audios.Count; i++) audios[i].Stop();
    }

    public void Init() { }

    /// <summary>A game begins: the layer forgets the clips of earlier games, so the game's clips
    /// follow from its own draws alone and a record of it plays them again.</summary>
    public void NewGame()
    {
        lastClip = null;
        repeatsAvoided = 0;
    }
}
