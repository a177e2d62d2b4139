/*
 * Copies a node tree in two passes that share one map from each original to its copy. CopyNodes
 * first builds all the nodes and components and fills the map; CopyFields then fills in component
 * fields, with Remap looking up each reference in that map. The passes can't be merged, since a
 * field may refer to a node that is copied later. Only then is the root attached to its parent.
 */
using System.Collections;
using System.Reflection;

namespace BeatStack.Platform;

/// <summary>
/// Deep copy of a node subtree with its components and their field values. References that
/// point inside the copied subtree are pointed at the copies; all others stay as they are.
/// </summary>
static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static Node Clone(Node original, Node parent) =>
        Clone(original, parent, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// The caller supplies the map and can read it afterwards, as Instantiate does to find the copy
    /// of its component. It must compare keys by reference, so that an overridden Equals can't
    /// merge two originals.
    /// </summary>
    public static Node Clone(Node original, Node parent, Dictionary<object, object> map)
    {
        var copy = CopyNodes(original, map);
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);
        // attach last, so the creation moments see the copied field values
        copy.SetActiveSelfRaw(original.ActiveSelf);
        if (parent != null) copy.SetParent(parent);
        return copy;
    }

    static Node CopyNodes(Node src, Dictionary<object, object> map)
    {
        var n = new Node(src.name)
        {
            localPosition = src.localPosition,
            localScale = src.localScale,
            hasRect = src.hasRect,
            width = src.width,
            height = src.height,
            pivot = src.pivot,
            opacity = src.opacity,
            clipChildren = src.clipChildren,
            blocksInput = src.blocksInput,
        };
        map[src] = n;
        foreach (var c in src.components)
        {
            // Needs a parameterless constructor, public or not. Its field initialisers run here,
            // and CopyFields overwrites the results.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
            cc.node = n;
            n.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Children)
        {
            var k = CopyNodes(child, map);
            k.SetActiveSelfRaw(child.ActiveSelf);
            n.AddChildRaw(k);
        }
        return n;
    }

    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // GetFields leaves out private fields of base classes, so each level is read in turn.
            // Stopping before Component keeps node, awoken, started and the like out of the copy,
            // which therefore begins its own life cycle.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        // The flag's field lies in Component, outside Fields, so it is set here. The copy isn't
        // awoken yet, so the setter runs no OnEnable or OnDisable.
        dst.enabled = src.enabled;
        foreach (var f in Fields(src.GetType()))
        {
            if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(dst, f.GetValue(src)); continue; }
            f.SetValue(dst, Remap(f.GetValue(src), map));
        }
    }

    static object Remap(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // A node or component outside the copied subtree isn't in the map and stays the same
            // reference.
            case Node or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate d: return RemapDelegate(d, map);
            case Array a:
                {
                    var et = a.GetType().GetElementType();
                    var na = Array.CreateInstance(et, a.Length);
                    for (int i = 0; i < a.Length; i++) na.SetValue(et.IsValueType ? a.GetValue(i) : Remap(a.GetValue(i), map), i);
                    return na;
                }
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                // Lists aren't entered in the map: two fields holding one list end up with a
                // separate copy each.
                var list = (IList)Activator.CreateInstance(t);
                foreach (var e in (IList)v) list.Add(Remap(e, map));
                return list;
            }
            if (def == typeof(Queue<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Stack<>))
                return Activator.CreateInstance(t); // run-time state: a clone starts with its own, empty
        }
        return v; // sprites, clips, fonts, definitions: shared
    }

    static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var list = d.GetInvocationList();
        Delegate result = null;
        foreach (var one in list)
        {
            var target = one.Target;
            Delegate nd = one;
            // Rebinds each handler by itself: with one handler on a copied component and one
            // static, the first moves to the copy and the second stays. A lambda's closure object
            // isn't in the map, so it stays shared with the original.
            if (target != null && map.TryGetValue(target, out var nt))
                nd = Delegate.CreateDelegate(one.GetType(), nt, one.Method);
            result = Delegate.Combine(result, nd);
        }
        return result;
    }
}
