namespace BeatStack.Scene;

public static class LobbyScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
