using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>The nodes without pictures: game state, beat scheduler and its music, online services.</summary>
public static class SystemScene
{
    public static void Build(SceneRefs refs)
    {
        var sys = new Node("System", refs.canvas);
        refs.game = new Node("Game", sys).AddComponent<Game>();
        var musicNode = new Node("Music", sys);
        refs.music = musicNode.AddComponent<Music>();
        refs.music.BPS = Layout.BPS;
        refs.fireBase = new Node("FireBase", sys).AddComponent<FireBase>();
    }
}
