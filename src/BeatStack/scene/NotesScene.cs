namespace BeatStack.Scene;

public static class NotesScene
{
    public static void Build(SceneRefs refs)
    {
    }
}
