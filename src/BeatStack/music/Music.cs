using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the beat scheduler lands: the names other classes call.
public sealed class Music : Component
{
    static Music instance;
    public static Music inst { get => instance; set => instance = value; }
    public AudioSource lobbySource;
    public Track mainTrack;
    public Track subTrack;
    public Track baseTrack;
    public Track beatTrack;
    public NoteBook book;
    public SoundFX fx;
    public float pitch = 1.0f;
    public float BPS = 1.0f;
    protected override void Awake() { instance = this; }
    public void StartSchedule() { }
    public void PauseSchedule() { }
    public void Resume() { }
    public void StopMusic() { }
    public void Init() { }
    public void EndFever() { }
    public int AddPhrase() => 0;
    public void PlayFX(int typeFx) { }
    public void PlayLobbySound(bool play) { }
}
