using System.Collections;

namespace BeatStack.Platform;

/// <summary>
/// Behaviour on a node. Moments: Awake (when created, or when its node is first shown),
/// OnEnable (each show), Start (once, before its first Update), Update (each frame while
/// shown and enabled), OnDisable (each hide), OnApplicationQuit.
/// </summary>
public abstract class Component
{
    public Node node { get; internal set; }
    internal bool destroyed;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledMoment; // OnEnable has run and OnDisable has not
    bool _enabled = true;
    /// <summary>Takes no per-frame call for now (an animator with nothing left to do).</summary>
    internal bool sleeping;
    /// <summary>Counted in its node's <see cref="Node.updaters"/>.</summary>
    bool counted;
    sbyte takesUpdate = -1;

    public World world => node?.world;

    /// <summary>A disabled component gets no Update and is not drawn; its node stays as it is.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (node == null || !node.ActiveInHierarchy || !awoken) return;
            if (value) RunEnable();
            else RunDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && node != null && node.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDisable() { }
    protected internal virtual void OnApplicationQuit() { }

    internal void HandleActivated()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            try { Awake(); }
            catch (Exception e) { world?.ReportException(this, e); }
            if (!node.ActiveInHierarchy) return;
        }
        if (_enabled) RunEnable();
    }

    internal void HandleDeactivated()
    {
        world?.StopRoutinesOf(this);
        if (enabledMoment) RunDisable();
    }

    /// <summary>Whether this type has per-frame work at all; the others never need a visit.</summary>
    internal bool TakesUpdate
    {
        get
        {
            if (takesUpdate < 0) takesUpdate = (sbyte)(UpdateTypes.Overrides(GetType()) ? 1 : 0);
            return takesUpdate == 1;
        }
    }

    void Count()
    {
        bool want = enabledMoment && !sleeping && node != null && TakesUpdate;
        if (want == counted) return;
        counted = want;
        node.AddUpdaters(want ? 1 : -1);
    }

    /// <summary>Stops the per-frame calls until <see cref="Wake"/>; the component's node stays as it is.</summary>
    internal void Sleep()
    {
        if (sleeping) return;
        sleeping = true;
        Count();
    }

    internal void Wake()
    {
        if (!sleeping) return;
        sleeping = false;
        Count();
    }

    /// <summary>A component of a reused clone shell starts over, as a new one would.</summary>
    internal void ResetForReuse()
    {
        destroyed = false;
        awoken = false;
        started = false;
        startQueued = false;
        enabledMoment = false;
        sleeping = false;
        counted = false;
    }

    void RunEnable()
    {
        if (enabledMoment) return;
        enabledMoment = true;
        Count();
        if (!started && !startQueued)
        {
            startQueued = true;
            world?.QueueStart(this);
        }
        else if (!started && world != null) world.startsDue = true;
        // called directly: a method group handed to Guard is a new delegate at every show
        try { OnEnable(); }
        catch (Exception e) { world?.ReportException(this, e); }
    }

    void RunDisable()
    {
        if (!enabledMoment) return;
        enabledMoment = false;
        Count();
        try { OnDisable(); }
        catch (Exception e) { world?.ReportException(this, e); }
    }

    internal void RunStart()
    {
        started = true;
        try { Start(); }
        catch (Exception e) { world?.ReportException(this, e); }
    }

    internal void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { world?.ReportException(this, e); }
    }

    // --- timed sequences ---

    public Routine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) return null;
        if (node == null || !node.ActiveInHierarchy || world == null)
        {
            Platform.Log.Warning($"sequence not started: {GetType().Name} on {node?.name} is not shown");
            return null;
        }
        return world.StartRoutine(this, routine);
    }

    /// <summary>Like <see cref="StartCoroutine"/>, but gives no handle back, so the runtime
    /// reuses its bookkeeping once the sequence ends. With a sequence object that the component
    /// keeps and restarts, a start allocates nothing.</summary>
    public void StartSequence(IEnumerator routine)
    {
        if (routine == null) return;
        if (!CanStart()) return;
        world.StartPooledRoutine(this, routine, 0, null);
    }

    /// <summary>Calls <paramref name="then"/> with this component once <paramref name="seconds"/>
    /// of scaled game time have passed, exactly as a sequence that waits that long would: it is
    /// stopped with the component's sequences, and hiding the node ends it. A lambda that
    /// captures nothing is made once, so a timer allocates nothing.</summary>
    public void StartTimer(double seconds, Action<Component> then)
    {
        if (then == null || !CanStart()) return;
        world.StartPooledRoutine(this, null, seconds, then);
    }

    bool CanStart()
    {
        if (node != null && node.ActiveInHierarchy && world != null) return true;
        Platform.Log.Warning($"sequence not started: {GetType().Name} on {node?.name} is not shown");
        return false;
    }

    public void StopAllCoroutines() => world?.StopRoutinesOf(this);

    public void StopCoroutine(Routine r)
    {
        if (r != null && r.owner == this) r.Stop();
    }

    // --- scene helpers ---

    public static Node Instantiate(Node original, Node parent) => Cloner.Clone(original, parent);

    public static T Instantiate<T>(T original, Node parent) where T : Component => Cloner.Clone(original, parent);

    public static void Destroy(Node n) => n?.world?.Destroy(n);

    public T GetComponent<T>() where T : class => node.GetComponent<T>();
}

static class UpdateTypes
{
    static readonly Dictionary<Type, bool> known = new();

    public static bool Overrides(Type t)
    {
        lock (known)
        {
            if (known.TryGetValue(t, out var v)) return v;
            var m = t.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Component);
            known[t] = v;
            return v;
        }
    }
}
