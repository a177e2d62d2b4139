namespace BeatStack.Scene;

public static class StageScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
