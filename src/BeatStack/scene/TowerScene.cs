namespace BeatStack.Scene;

public static class TowerScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
