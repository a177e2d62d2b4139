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

    void RunEnable()
    {
        if (enabledMoment) return;
        enabledMoment = true;
        if (!started && !startQueued)
        {
            startQueued = true;
            world?.QueueStart(this);
        }
        // called directly: a method group handed to Guard is a new delegate at every show
        try { OnEnable(); }
        catch (Exception e) { world?.ReportException(this, e); }
    }

    void RunDisable()
    {
        if (!enabledMoment) return;
        enabledMoment = false;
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

    public void StopAllCoroutines() => world?.StopRoutinesOf(this);

    public void StopCoroutine(Routine r)
    {
        if (r != null && r.owner == this) r.Stop();
    }

    // --- scene helpers ---

    public static Node Instantiate(Node original, Node parent) => Cloner.Clone(original, parent);

    public static T Instantiate<T>(T original, Node parent) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Cloner.Clone(original.node, parent, map);
        return (T)map[original];
    }

    public static void Destroy(Node n) => n?.world?.Destroy(n);

    public T GetComponent<T>() where T : class => node.GetComponent<T>();
}
