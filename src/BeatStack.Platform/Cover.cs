using System.Runtime.CompilerServices;

namespace BeatStack.Platform;

/// <summary>Which windows of outside services (an advert, a store's dialog) cover the game right now.
/// The game cannot be played under them, so a running game pauses while one is up.</summary>
public static class Cover
{
    sealed class Set { public readonly HashSet<object> who = new(ReferenceEqualityComparer.Instance); }
    static readonly ConditionalWeakTable<World, Set> covers = new();

    public static void Show(World world, object who)
    {
        if (world != null && who != null) covers.GetOrCreateValue(world).who.Add(who);
    }

    public static void Hide(World world, object who)
    {
        if (world != null && who != null && covers.TryGetValue(world, out var s)) s.who.Remove(who);
    }

    public static bool IsCovered(World world) => world != null && covers.TryGetValue(world, out var s) && s.who.Count > 0;
}
