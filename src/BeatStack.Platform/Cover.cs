namespace BeatStack.Platform;

/// <summary>Which windows of outside services (an advert, a store's dialog) cover the game right now.
/// The game cannot be played under them, so a running game pauses while one is up.</summary>
public static class Cover
{
    public static void Show(World world, object who)
    {
        if (world == null || who == null) return;
        (world.covers ??= new HashSet<object>(ReferenceEqualityComparer.Instance)).Add(who);
        var watchers = world.wakeOnCover;
        for (int i = 0; i < watchers.Count; i++) watchers[i].Wake();
    }

    /// <summary>Wakes <paramref name="c"/> whenever a window comes to cover the game, so it can
    /// sleep while none does.</summary>
    internal static void WakeOnShow(World world, Component c)
    {
        if (world != null && !world.wakeOnCover.Contains(c)) world.wakeOnCover.Add(c);
    }

    public static void Hide(World world, object who)
    {
        if (world != null && who != null) world.covers?.Remove(who);
    }

    // asked every frame: kept on the world itself, so the answer is a field or two away
    public static bool IsCovered(World world) => world?.covers is { Count: > 0 };
}
