using System.Reflection;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// The class-wide singletons of the game's components (<c>Game.inst</c>, <c>UI.inst</c>, ...). A
/// second scene built beside a running one takes them over, so a host that shows a recorded game
/// beside the player's own keeps those of the player's scene and puts them back afterwards.
/// </summary>
public sealed class SceneStatics
{
    static FieldInfo[] fields;
    readonly object[] values;

    SceneStatics(object[] values) { this.values = values; }

    static FieldInfo[] Fields => fields ??= typeof(Game).Assembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters)
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !f.IsInitOnly && typeof(Component).IsAssignableFrom(f.FieldType))
        .ToArray();

    public static SceneStatics Capture() => new(Fields.Select(f => f.GetValue(null)).ToArray());

    public void Restore()
    {
        var f = Fields;
        for (int i = 0; i < f.Length; i++) f[i].SetValue(null, values[i]);
    }
}

/// <summary>Holds every sounding player of a world on the sound device, without touching the
/// players' own state, so a world that stands still falls silent and sounds on where it stopped.</summary>
public sealed class AudioHold
{
    readonly World world;
    readonly List<AudioSource> held = new();

    AudioHold(World world) { this.world = world; }

    public static AudioHold Of(World world)
    {
        var h = new AudioHold(world);
        foreach (var s in world.audioSources)
            if (!s.destroyed && s.isPlaying)
            {
                world.audio.Pause(s);
                h.held.Add(s);
            }
        return h;
    }

    /// <summary>Stops every sounding or held player of a world on the sound device (a world that is
    /// put away for good).</summary>
    public static void Silence(World world)
    {
        foreach (var s in world.audioSources)
            if (!s.destroyed && (s.isPlaying || s.isPaused)) world.audio.Stop(s);
    }

    public void Release()
    {
        foreach (var s in held)
            if (!s.destroyed && s.isPlaying) world.audio.Resume(s);
        held.Clear();
    }
}
