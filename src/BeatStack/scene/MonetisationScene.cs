namespace BeatStack.Scene;

public static class MonetisationScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
