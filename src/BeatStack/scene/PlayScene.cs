namespace BeatStack.Scene;

public static class PlayScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
