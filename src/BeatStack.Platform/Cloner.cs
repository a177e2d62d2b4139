using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace BeatStack.Platform;

/// <summary>
/// Deep copy of a node subtree with its components and their field values. References that
/// point inside the copied subtree are pointed at the copies; all others stay as they are.
/// A destroyed clone goes back to a free list of its template, and the next clone of that
/// template takes it: its nodes and components are reset from the template, so it starts as
/// fresh as a new one, but nothing is allocated. The field copy of each component type is
/// compiled once.
/// </summary>
static class Cloner
{
    /// <summary>What one clone needs while it is made: the map from originals to copies and the
    /// pairs of components whose fields are copied. Kept for the next clone.</summary>
    internal sealed class Context
    {
        public readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> sources = new();
        public readonly List<Component> copies = new();

        public void Clear()
        {
            map.Clear();
            sources.Clear();
            copies.Clear();
        }
    }

    [ThreadStatic] static Stack<Context> spare;

    static Context Rent()
    {
        spare ??= new Stack<Context>();
        return spare.Count > 0 ? spare.Pop() : new Context();
    }

    static void Return(Context c)
    {
        c.Clear();
        spare.Push(c);
    }

    public static Node Clone(Node original, Node parent)
    {
        var ctx = Rent();
        try { return Clone(original, parent, ctx); }
        finally { Return(ctx); }
    }

    /// <summary>Clones the component's node and gives the copy of that component.</summary>
    public static T Clone<T>(T original, Node parent) where T : Component
    {
        var ctx = Rent();
        try
        {
            Clone(original.node, parent, ctx);
            return (T)ctx.map[original];
        }
        finally { Return(ctx); }
    }

    static Node Clone(Node original, Node parent, Context ctx)
    {
        var key = original.template ?? original;
        var copy = TakeFree(key, original, ctx) ?? CopyNodes(original, ctx);
        copy.template = key;
        for (int i = 0; i < ctx.sources.Count; i++)
        {
            var src = ctx.sources[i];
            var dst = ctx.copies[i];
            dst.enabled = src.enabled;
            Copier(src.GetType())(src, dst, ctx);
        }
        // attach last, so the creation moments see the copied field values
        copy.SetActiveSelfRaw(original.ActiveSelf);
        if (parent != null) copy.SetParent(parent);
        return copy;
    }

    // ------------------------------------------------------------------ free lists

    /// <summary>A destroyed clone, taken out of the scene, waits for the next clone of its template.</summary>
    internal static void Recycle(Node n)
    {
        var key = n.template;
        if (key == null || key.destroyed) return;
        (key.freeClones ??= new Stack<Node>()).Push(n);
    }

    static Node TakeFree(Node key, Node original, Context ctx)
    {
        var free = key.freeClones;
        while (free != null && free.Count > 0)
        {
            var shell = free.Pop();
            // a clone whose shape was changed at run time (a child added or taken away) no
            // longer fits its template: it is left to the collector
            if (!SameShape(original, shell)) continue;
            Reset(original, shell, ctx);
            return shell;
        }
        return null;
    }

    static bool SameShape(Node a, Node b)
    {
        if (a.components.Count != b.components.Count || a.childCount != b.childCount) return false;
        for (int i = 0; i < a.components.Count; i++)
            if (a.components[i].GetType() != b.components[i].GetType()) return false;
        for (int i = 0; i < a.childCount; i++)
            if (!SameShape(a.GetChild(i), b.GetChild(i))) return false;
        return true;
    }

    static void Reset(Node src, Node n, Context ctx)
    {
        n.ResetForReuse();
        CopyNodeFields(src, n);
        ctx.map[src] = n;
        for (int i = 0; i < src.components.Count; i++)
        {
            var c = src.components[i];
            var cc = n.components[i];
            cc.ResetForReuse();
            ctx.map[c] = cc;
            ctx.sources.Add(c);
            ctx.copies.Add(cc);
        }
        for (int i = 0; i < src.childCount; i++)
        {
            var child = src.GetChild(i);
            var k = n.GetChild(i);
            Reset(child, k, ctx);
            k.SetActiveSelfRaw(child.ActiveSelf);
        }
    }

    static void CopyNodeFields(Node src, Node n)
    {
        n.name = src.name;
        n.localPosition = src.localPosition;
        n.localScale = src.localScale;
        n.hasRect = src.hasRect;
        n.width = src.width;
        n.height = src.height;
        n.pivot = src.pivot;
        n.opacity = src.opacity;
        n.clipChildren = src.clipChildren;
        n.blocksInput = src.blocksInput;
    }

    static Node CopyNodes(Node src, Context ctx)
    {
        var n = new Node(src.name);
        CopyNodeFields(src, n);
        ctx.map[src] = n;
        foreach (var c in src.components)
        {
            var cc = Factory(c.GetType())();
            cc.node = n;
            n.AddComponentRaw(cc);
            ctx.map[c] = cc;
            ctx.sources.Add(c);
            ctx.copies.Add(cc);
        }
        foreach (var child in src.Children)
        {
            var k = CopyNodes(child, ctx);
            k.SetActiveSelfRaw(child.ActiveSelf);
            n.AddChildRaw(k);
        }
        return n;
    }

    // ------------------------------------------------------------------ compiled copies

    delegate void FieldCopy(Component src, Component dst, Context ctx);

    static readonly Dictionary<Type, FieldCopy> copiers = new();
    static readonly Dictionary<Type, Func<Component>> factories = new();

    static Func<Component> Factory(Type t)
    {
        lock (factories)
        {
            if (factories.TryGetValue(t, out var f)) return f;
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.Name} has no constructor without arguments, so it cannot be cloned");
            var dm = new DynamicMethod("New" + t.Name, typeof(Component), Type.EmptyTypes, typeof(Cloner).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Newobj, ctor);
            il.Emit(OpCodes.Ret);
            f = dm.CreateDelegate<Func<Component>>();
            factories[t] = f;
            return f;
        }
    }

    static FieldCopy Copier(Type t)
    {
        lock (copiers)
        {
            if (copiers.TryGetValue(t, out var c)) return c;
            c = Compile(t);
            copiers[t] = c;
            return c;
        }
    }

    static readonly MethodInfo remapAny = typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic);
    static readonly MethodInfo remapRef = typeof(Cloner).GetMethod(nameof(RemapRef), BindingFlags.Static | BindingFlags.NonPublic);
    static readonly MethodInfo refill = typeof(Cloner).GetMethod(nameof(RefillOwned), BindingFlags.Static | BindingFlags.NonPublic);

    /// <summary>
    /// The copy of one component type, field by field, as the rules of a clone say:
    /// values and texts are copied; references into the copied subtree are remapped; a
    /// read-only reference field holds the component's own object (a buffer, a sequence, a
    /// collection), which is reset from the template's rather than shared with it.
    /// </summary>
    static FieldCopy Compile(Type t)
    {
        var dm = new DynamicMethod("Copy" + t.Name, null, new[] { typeof(Component), typeof(Component), typeof(Context) },
            typeof(Cloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string) || (!f.IsInitOnly && IsShared(ft)))
                {
                    // dst.f = src.f
                    il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, x);
                    il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, x);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stfld, f);
                }
                else if (f.IsInitOnly)
                {
                    // dst.f = RefillOwned(src.f, dst.f, ctx)
                    il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, x);
                    il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, x);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, x);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, refill);
                    il.Emit(OpCodes.Castclass, ft);
                    il.Emit(OpCodes.Stfld, f);
                }
                else
                {
                    // dst.f = (T)Remap(src.f, ctx)
                    il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, x);
                    il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, x);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, typeof(Node).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) ? remapRef : remapAny);
                    il.Emit(OpCodes.Castclass, ft);
                    il.Emit(OpCodes.Stfld, f);
                }
            }
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<FieldCopy>();
    }

    /// <summary>Sealed types that can hold no reference into a subtree: sprites, clips, fonts,
    /// definitions. They are shared between template and clone.</summary>
    static bool IsShared(Type t) =>
        t.IsSealed && !t.IsArray && !t.IsGenericType && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(Node) && !typeof(IOwnedState).IsAssignableFrom(t);

    static object RemapRef(object v, Context ctx) =>
        v != null && ctx.map.TryGetValue(v, out var m) ? m : v;

    static object Remap(object v, Context ctx)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case Node or Component: return ctx.map.TryGetValue(v, out var m) ? m : v;
            case Delegate d: return RemapDelegate(d, ctx.map);
            case Array a:
                {
                    var et = a.GetType().GetElementType();
                    var na = Array.CreateInstance(et, a.Length);
                    if (et.IsValueType) Array.Copy(a, na, a.Length);
                    else for (int i = 0; i < a.Length; i++) na.SetValue(Remap(a.GetValue(i), ctx), i);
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
                var list = (IList)Activator.CreateInstance(t);
                foreach (var e in (IList)v) list.Add(Remap(e, ctx));
                return list;
            }
            if (def == typeof(Queue<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Stack<>))
                return Activator.CreateInstance(t); // run-time state: a clone starts with its own, empty
        }
        return v; // sprites, clips, fonts, definitions: shared
    }

    /// <summary>A read-only field's own object, made like the template's: a list gets the
    /// template's items (remapped), other collections start empty, an owned state copies the
    /// template's; anything else (a buffer, a reusable sequence) stays the component's own.</summary>
    static object RefillOwned(object src, object dst, Context ctx)
    {
        if (dst == null || ReferenceEquals(dst, src)) return Remap(src, ctx);
        switch (dst)
        {
            case IOwnedState s: s.CopyFrom(src); return dst;
            case IList list when dst.GetType().IsGenericType && dst.GetType().GetGenericTypeDefinition() == typeof(List<>):
                list.Clear();
                if (src is IList from) foreach (var e in from) list.Add(Remap(e, ctx));
                return dst;
            case IDictionary dict: dict.Clear(); return dst;
        }
        var t = dst.GetType();
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(Queue<>) || def == typeof(HashSet<>) || def == typeof(Stack<>))
            {
                t.GetMethod("Clear")!.Invoke(dst, null);
                return dst;
            }
        }
        return dst;
    }

    static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var list = d.GetInvocationList();
        Delegate result = null;
        foreach (var one in list)
        {
            var target = one.Target;
            Delegate nd = one;
            if (target != null && map.TryGetValue(target, out var nt))
                nd = Delegate.CreateDelegate(one.GetType(), nt, one.Method);
            result = Delegate.Combine(result, nd);
        }
        return result;
    }
}

/// <summary>State that a component owns in a read-only field and that a clone copies from its
/// template into its own object (a text's characters), rather than sharing the template's.</summary>
interface IOwnedState
{
    void CopyFrom(object template);
}
