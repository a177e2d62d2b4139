using System.Collections;
using System.Reflection;
using BeatStack.Platform;

namespace BeatStack.Desktop;

/// <summary>
/// Paints the scene's pictures on worker threads while the window opens, so the first frames
/// do not wait for them one by one. Sprites paint themselves under their own lock, so a picture
/// that the renderer asks for first is simply painted there.
/// </summary>
public static class SpriteWarmup
{
    public static Task Start(Node root, ILog log)
    {
        var sprites = Collect(root);
        return Task.Run(() =>
        {
            Parallel.ForEach(sprites, s =>
            {
                try { _ = s.Pixels; }
                catch (Exception e) { log.Write(LogLevel.Error, $"sprite {s.name} could not be painted: {e.Message}"); }
            });
        });
    }

    /// <summary>Every sprite that a component of the scene holds, directly or in a list, a
    /// sprite set, or an animation.</summary>
    public static List<Sprite> Collect(Node root)
    {
        var found = new HashSet<Sprite>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        void Walk(Node n)
        {
            foreach (var c in n.Components) Visit(c, 0);
            foreach (var k in n.Children) Walk(k);
        }
        void Visit(object o, int depth)
        {
            if (o == null || depth > 4) return;
            if (o is Sprite s) { found.Add(s); return; }
            if (o is string || o is Node || o.GetType().IsPrimitive || !seen.Add(o)) return;
            if (o is IDictionary dict) { foreach (var v in dict.Values) Visit(v, depth + 1); return; }
            if (o is IEnumerable list) { foreach (var v in list) Visit(v, depth + 1); return; }
            var type = o.GetType();
            // only the game's own objects are looked into: components, controllers, tracks
            if (type.Assembly != typeof(Sprite).Assembly) return;
            if (o is Component && depth > 0) return;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue;
                    object v;
                    try { v = f.GetValue(o); } catch { continue; }
                    Visit(v, depth + 1);
                }
        }
        Walk(root);
        return found.ToList();
    }
}
