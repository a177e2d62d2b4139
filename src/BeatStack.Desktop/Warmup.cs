using System.Collections;
using System.Reflection;
using BeatStack.Platform;

namespace BeatStack.Desktop;

/// <summary>
/// Paints the scene's pictures and synthesises its sounds on worker threads while the window
/// opens, so neither the first frames nor the first play of a clip wait for them. Sprites and
/// clips make themselves under their own locks, so one that is asked for first is simply made there.
/// </summary>
public static class Warmup
{
    /// <param name="pictures">Takes the pictures to paint instead (the renderer paints them at
    /// the window's scale); without it they are painted here at their canvas size.</param>
    public static Task Start(Node root, ILog log, Action<List<Sprite>> pictures = null)
    {
        var (sprites, clips) = Collect(root);
        if (pictures != null)
        {
            pictures(sprites);
            sprites = new List<Sprite>();
        }
        return Task.Run(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // the sounds first: a picture is drawn once, a clip's first play must be on the beat
            Parallel.ForEach(clips, c =>
            {
                try { c.Synthesise(); }
                catch (Exception e) { log.Write(LogLevel.Error, $"clip {c.name} could not be made: {e.Message}"); }
            });
            Parallel.ForEach(sprites, s =>
            {
                try { _ = s.Pixels; }
                catch (Exception e) { log.Write(LogLevel.Error, $"sprite {s.name} could not be painted: {e.Message}"); }
            });
            log.Write(LogLevel.Info, sprites.Count == 0
                ? $"{clips.Count} sounds made in {watch.Elapsed.TotalSeconds:0.00} s"
                : $"{clips.Count} sounds and {sprites.Count} pictures made in {watch.Elapsed.TotalSeconds:0.00} s");
        });
    }

    /// <summary>Every sprite and clip that a component of the scene holds, directly or in a
    /// list, a sprite set, or an animation.</summary>
    public static (List<Sprite>, List<AudioClip>) Collect(Node root)
    {
        var found = new HashSet<Sprite>();
        var clips = new HashSet<AudioClip>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        void Walk(Node n)
        {
            foreach (var c in n.Components) Visit(c, 0, false);
            foreach (var k in n.Children) Walk(k);
        }
        // clipsOnly: inside the game's own objects (its music's tracks hold every clip of the
        // songs, else each made on the frame thread at its first play); their sprites are left
        // to be painted when first drawn, as before
        void Visit(object o, int depth, bool clipsOnly)
        {
            if (o == null || depth > 4) return;
            if (o is Sprite s) { if (!clipsOnly) found.Add(s); return; }
            if (o is AudioClip clip) { clips.Add(clip); return; }
            // components are looked into from their own nodes, once each
            if (o is string || o is Node || o.GetType().IsPrimitive || (o is Component && depth > 0) || !seen.Add(o)) return;
            if (o is IDictionary dict) { foreach (var v in dict.Values) Visit(v, depth + 1, clipsOnly); return; }
            if (o is IEnumerable list) { foreach (var v in list) Visit(v, depth + 1, clipsOnly); return; }
            var type = o.GetType();
            // only the runtime's and the game's own objects are looked into: components, controllers, tracks
            if (type.Assembly != typeof(Sprite).Assembly)
            {
                if (type.Assembly != typeof(BeatStack.Track).Assembly) return;
                clipsOnly = true;
            }
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue;
                    object v;
                    try { v = f.GetValue(o); } catch { continue; }
                    Visit(v, depth + 1, clipsOnly);
                }
        }
        Walk(root);
        return (found.ToList(), clips.ToList());
    }
}
