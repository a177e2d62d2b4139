using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The nodes without pictures: game state, beat scheduler and its music, online services.</summary>
public static class SystemScene
{
    /// <summary>Names of the effect players' nodes, in the order of the effect numbers.</summary>
    static readonly string[] FxNames = { "FX_GET", "FX_RIGHT", "FX_UP", "FX_FLAT", "FX_HA", "FX_FEVER" };
    const float LobbyVolume = 0.8f;

    public static void Build(SceneRefs refs)
    {
        var sys = new Node("System", refs.canvas);
        refs.game = new Node("Game", sys).AddComponent<Game>();
        BuildMusic(refs, sys);
        refs.fireBase = new Node("FireBase", sys).AddComponent<FireBase>();
    }

    static void BuildMusic(SceneRefs refs, Node sys)
    {
        var musicNode = new Node("Music", sys);
        var music = musicNode.AddComponent<Music>();
        refs.music = music;
        music.BPS = Layout.BPS;
        music.pitch = 1.0f;
        music.book = musicNode.AddComponent<NoteBook>();

        // each layer creates its players on its own node
        music.mainTrack = new Node("MainTrack", musicNode).AddComponent<Track>();
        music.subTrack = new Node("SubTrack", musicNode).AddComponent<Track>();
        music.baseTrack = new Node("BaseTrack", musicNode).AddComponent<Track>();
        music.beatTrack = new Node("BeatTrack", musicNode).AddComponent<Track>();

        var fxNode = new Node("SoundFX", musicNode);
        music.fx = fxNode.AddComponent<SoundFX>();
        music.fx.source = new AudioSource[FxNames.Length];
        for (int i = 0; i < FxNames.Length; i++)
        {
            var player = new Node(FxNames[i], fxNode).AddComponent<AudioSource>();
            player.playOnAwake = false;
            player.bus = AudioBus.Effects;
            music.fx.source[i] = player;
        }

        music.lobbySource = new Node("LobbySource", musicNode).AddComponent<AudioSource>();
        music.lobbySource.loop = true;
        music.lobbySource.playOnAwake = false;
        music.lobbySource.volume = LobbyVolume;

        FillClips(music);
    }

    /// <summary>The synthesised clips of the sound bank, made for the game's beat.</summary>
    static void FillClips(Music music)
    {
        var bank = SoundBank.Get(Layout.BPS);
        music.mainTrack.baseClips = Copy(bank.mainBase);
        music.mainTrack.turnClips = Copy(bank.mainTurn);
        music.subTrack.baseClips = Copy(bank.feverBase);
        music.subTrack.turnClips = Copy(bank.feverTurn);
        music.fx.clips = Copy(bank.fx);
        for (int i = 0; i < music.fx.source.Length && i < bank.fx.Length; i++)
            music.fx.source[i].clip = bank.fx[i];
        music.lobbySource.clip = bank.lobby;
    }

    // the bank is shared by every scene of the process; each scene gets arrays of its own
    static AudioClip[] Copy(AudioClip[] clips) => (AudioClip[])clips.Clone();
}
