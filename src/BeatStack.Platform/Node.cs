using System.Numerics;

namespace BeatStack.Platform;

/// <summary>
/// One object of the scene: a place in the hierarchy, a local placement, an optional
/// rectangle and the components that give it behaviour. Local units under the canvas
/// root are canvas pixels; world units are whatever the root's scale makes of them.
/// </summary>
public sealed class Node
{
    public string name;
    Node parent;
    readonly List<Node> children = new();
    internal readonly List<Component> components = new();

    public Vector3 localPosition;
    /// <summary>Uniform scale.</summary>
    public float localScale = 1f;

    /// <summary>Rectangle in local units; <see cref="hasRect"/> tells whether the node has one.</summary>
    public bool hasRect;
    public float width;
    public float height;
    /// <summary>Pivot inside the rectangle, (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Multiplies the opacity of everything drawn at and below this node.</summary>
    public float opacity = 1f;
    /// <summary>Children are drawn clipped to this node's rectangle (scroll views).</summary>
    public bool clipChildren;
    /// <summary>Drawn after the canvas, over the whole window: a wide window shows it beside the
    /// canvas, where it would otherwise show bare bars.</summary>
    public bool besideCanvas;
    /// <summary>A shown node with this flag catches pointer presses inside its rectangle, so
    /// whatever lies beneath a panel is not pressed through it.</summary>
    public bool blocksInput;

    bool activeSelf = true;
    bool activeInHierarchy;
    internal bool destroyed;

    /// <summary>The template this clone was made from (for a clone of a clone, the first
    /// template): the free list its shell goes back to when it is destroyed.</summary>
    internal Node template;
    /// <summary>Destroyed clones of this template, ready to be reset and used again.</summary>
    internal Stack<Node> freeClones;
    /// <summary>Components at and below this node that take per-frame calls now: the frame
    /// skips subtrees with none, so a tall tower of finished cookies costs nothing.</summary>
    internal int updaters;
    /// <summary>This node's place among its parent's children.</summary>
    internal int siblingIndex;
    /// <summary>The children with per-frame work below them, in the children's order: the frame
    /// visits these only, so a tower of a thousand finished cookies is not even looked at. An
    /// array of the node's own rather than a list, so the frame's walk reads one object less
    /// at every node it passes.</summary>
    Node[] busyChildren;
    int busyCount;
    /// <summary>The components whose type has per-frame work at all, in their order (null for
    /// none): the frame calls these and never touches the others (pictures, texts, buttons).</summary>
    internal Component[] ticking;

    public World world { get; internal set; }

    public Node(string name, Node parent = null)
    {
        this.name = name;
        if (parent != null) SetParent(parent);
    }

    /// <summary>A root node of a world; it is shown in the hierarchy once the world starts.</summary>
    internal Node(string name, World world)
    {
        this.name = name;
        this.world = world;
    }

    public Node Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public int childCount => children.Count;
    public Node GetChild(int i) => children[i];
    public bool isDestroyed => destroyed;

    /// <summary>Shown itself.</summary>
    public bool ActiveSelf => activeSelf;
    /// <summary>Shown itself and all its ancestors shown, in a running world.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetRect(float w, float h)
    {
        hasRect = true;
        width = w;
        height = h;
    }

    public void SetRect(float w, float h, Vector2 pivot)
    {
        SetRect(w, h);
        this.pivot = pivot;
    }

    public float lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    /// <summary>World position (the pivot's place in world units).</summary>
    public Vector3 position
    {
        get => parent == null ? localPosition : parent.position + localPosition * parent.lossyScale;
        set
        {
            if (parent == null) { localPosition = value; return; }
            float s = parent.lossyScale;
            localPosition = s == 0 ? Vector3.Zero : (value - parent.position) / s;
        }
    }

    /// <summary>The node's rectangle in world units: (left, bottom, right, top).</summary>
    public Vector4 WorldRect()
    {
        var p = position;
        float s = lossyScale;
        float left = p.X - pivot.X * width * s;
        float bottom = p.Y - pivot.Y * height * s;
        return new Vector4(left, bottom, left + width * s, bottom + height * s);
    }

    public bool ContainsWorldPoint(Vector2 pt)
    {
        if (!hasRect) return false;
        var r = WorldRect();
        return pt.X >= r.X && pt.X <= r.Z && pt.Y >= r.Y && pt.Y <= r.W;
    }

    public void SetParent(Node newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
        bool wasActive = activeInHierarchy;
        parent?.RemoveChild(this);
        parent = newParent;
        if (newParent != null)
        {
            newParent.AppendChild(this);
            SetWorld(newParent.world);
        }
        bool nowActive = activeSelf && newParent != null && newParent.activeInHierarchy;
        if (nowActive != wasActive) PropagateActive(nowActive);
    }

    void SetWorld(World w)
    {
        if (world == w) return;
        world = w;
        foreach (var c in children) c.SetWorld(w);
    }

    /// <summary>Shows or hides this node; the components below it whose state changes get
    /// their show or hide moments.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        bool parentActive = parent == null ? (world != null && world.IsRoot(this) && world.started) : parent.activeInHierarchy;
        bool now = value && parentActive;
        if (now != activeInHierarchy) PropagateActive(now);
    }

    internal void PropagateActive(bool active)
    {
        if (active)
        {
            if (activeInHierarchy || !activeSelf || destroyed) return;
            activeInHierarchy = true;
            if (updaters > 0) Reshaped();
            for (int i = 0; i < components.Count; i++)
            {
                if (!activeInHierarchy) return;
                components[i].HandleActivated();
            }
            for (int i = 0; i < children.Count; i++)
            {
                if (!activeInHierarchy) return;
                var c = children[i];
                if (c.activeSelf) c.PropagateActive(true);
            }
        }
        else
        {
            if (!activeInHierarchy) return;
            activeInHierarchy = false;
            if (updaters > 0) Reshaped();
            for (int i = 0; i < components.Count; i++) components[i].HandleDeactivated();
            for (int i = 0; i < children.Count; i++) children[i].PropagateActive(false);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.node = this;
        AddComponentRaw(c);
        if (activeInHierarchy) c.HandleActivated();
    }

    /// <summary>Adds the component to the node's lists, without its moments.</summary>
    internal void AddComponentRaw(Component c)
    {
        components.Add(c);
        if (!c.TakesUpdate) return;
        if (updaters > 0) Reshaped();
        var t = ticking ?? Array.Empty<Component>();
        Array.Resize(ref t, t.Length + 1);
        t[^1] = c;
        ticking = t;
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Node Find(string path)
    {
        var n = this;
        foreach (var part in path.Split('/'))
        {
            Node next = null;
            foreach (var c in n.children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    internal void PropagateActiveForDestroy()
    {
        // a destroyed node still runs its hide moments once
        if (!activeInHierarchy) return;
        activeInHierarchy = false;
        if (updaters > 0) Reshaped();
        for (int i = 0; i < components.Count; i++) components[i].HandleDeactivated();
        for (int i = 0; i < children.Count; i++) children[i].PropagateActiveForDestroy();
    }

    internal void DetachForDestroy()
    {
        parent?.RemoveChild(this);
        parent = null;
    }

    void AppendChild(Node c)
    {
        c.siblingIndex = children.Count;
        children.Add(c);
        if (c.updaters > 0)
        {
            InsertBusyAt(busyCount, c); // the last child: the busy ones stay in order
            AddUpdaters(c.updaters);
        }
    }

    void RemoveChild(Node c)
    {
        int i = c.siblingIndex;
        if (i >= children.Count || children[i] != c) i = children.IndexOf(c);
        if (i < 0) return;
        // the sibling indexes of the busy children after it change
        if (busyCount > 0 && busyChildren[busyCount - 1].siblingIndex > i) Reshaped();
        if (c.updaters > 0)
        {
            RemoveBusy(c);
            AddUpdaters(-c.updaters);
        }
        children.RemoveAt(i);
        for (int j = i; j < children.Count; j++) children[j].siblingIndex = j;
    }

    internal void AddUpdaters(int d)
    {
        for (var n = this; n != null && d != 0; n = n.parent)
        {
            int before = n.updaters;
            n.updaters += d;
            var p = n.parent;
            if (p == null)
            {
                if ((before == 0) != (n.updaters == 0)) Reshaped();
                continue;
            }
            if (before == 0 && n.updaters > 0) p.InsertBusyAt(p.FirstBusyFrom(n.siblingIndex), n);
            else if (before > 0 && n.updaters == 0) p.RemoveBusy(n);
        }
    }

    void InsertBusyAt(int at, Node c)
    {
        Reshaped();
        if (busyChildren == null || busyCount == busyChildren.Length)
            Array.Resize(ref busyChildren, Math.Max(4, busyCount * 2));
        Array.Copy(busyChildren, at, busyChildren, at + 1, busyCount - at);
        busyChildren[at] = c;
        busyCount++;
    }

    void RemoveBusy(Node c)
    {
        int at = Array.IndexOf(busyChildren, c, 0, busyCount);
        if (at < 0) return;
        Reshaped();
        busyCount--;
        Array.Copy(busyChildren, at + 1, busyChildren, at, busyCount - at);
        busyChildren[busyCount] = null;
    }

    /// <summary>The place in <see cref="busyChildren"/> of the first child at or after that sibling index.</summary>
    int FirstBusyFrom(int siblingIndex)
    {
        var busy = busyChildren;
        int lo = 0, hi = busyCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (busy[mid].siblingIndex < siblingIndex) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The first child at or after that sibling index with per-frame work below it, or
    /// null. Looked up afresh each time, so children that start or stop their work while the
    /// frame runs are seen as a walk over all the children would see them.</summary>
    internal Node NextBusyChild(int siblingIndex)
    {
        if (busyCount == 0) return null;
        int at = FirstBusyFrom(siblingIndex);
        return at < busyCount ? busyChildren[at] : null;
    }

    /// <summary>A shell from a free list becomes a live node again (still outside the scene).</summary>
    internal void ResetForReuse()
    {
        destroyed = false;
        if (activeInHierarchy && updaters > 0) Reshaped();
        activeInHierarchy = false;
    }

    /// <summary>Tells the world that its frame's walk over the tree may go another way now
    /// (see <see cref="World.walkShape"/>).</summary>
    void Reshaped()
    {
        var w = world;
        if (w != null) w.walkShape++;
    }

    internal void MarkDestroyed()
    {
        destroyed = true;
        foreach (var c in components)
        {
            c.destroyed = true;
            if (c is AudioSource s) s.world?.destroyedSources.Add(s);
        }
        foreach (var c in children) c.MarkDestroyed();
    }

    internal void AddChildRaw(Node c)
    {
        c.parent = this;
        c.world = world;
        AppendChild(c);
    }
    internal void SetActiveSelfRaw(bool v) => activeSelf = v;

    public override string ToString() => $"Node({name})";
}
