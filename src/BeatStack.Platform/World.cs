using System.Collections;
using System.Globalization;
using System.Numerics;

namespace BeatStack.Platform;

/// <summary>
/// The running scene: its node tree, its clock and the services it was given. A frame runs
/// input, then the clock, then pending starts, updates, timed sequences; the host draws after.
/// </summary>
public sealed class World
{
    // flows with the code that runs a world: each of several worlds at once (tests, the
    // server's judges, a recorded game beside the player's) sees its own
    static readonly AsyncLocal<World> current = new();

    /// <summary>The world whose frame is running, or which this flow of code made or entered
    /// last; the static facades (<see cref="Time"/>, <see cref="Log"/>, ...) and the scene's
    /// singletons read it. Worker threads see the world of the code that started them, if any.</summary>
    public static World Current => current.Value;

    /// <summary>Makes this world the current one for the code that follows, until the scope is
    /// disposed and the one before comes back: for code that works on a world outside its frames.</summary>
    public Scope Enter()
    {
        var scope = new Scope(current.Value);
        current.Value = this;
        return scope;
    }

    /// <summary>A scope that brings back the current world when disposed, whatever the code in it
    /// makes or enters (a record re-judged in a world of its own beside the caller's).</summary>
    public static Scope KeepCurrent() => new(current.Value);

    public readonly struct Scope : IDisposable
    {
        readonly World previous;
        internal Scope(World previous) { this.previous = previous; }
        public void Dispose() => current.Value = previous;
    }

    // the scene's singletons (one game, one music, ...), each type in a slot of its own
    object[] singletons = new object[8];

    /// <summary>This world's one <typeparamref name="T"/> (a scene's singleton), or null.</summary>
    public T Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        var all = singletons;
        return i < all.Length ? (T)all[i] : null;
    }

    /// <summary>Makes <paramref name="value"/> this world's one <typeparamref name="T"/> (null forgets it).</summary>
    public void Set<T>(T value) where T : class
    {
        int i = Slot<T>.Index;
        lock (current)
        {
            if (i >= singletons.Length) Array.Resize(ref singletons, Math.Max(i + 1, singletons.Length * 2));
            singletons[i] = value;
        }
    }

    static int slots;

    static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slots) - 1;
    }

    public readonly Node root;
    public bool started { get; private set; }

    // services
    public readonly ILog log;
    public readonly IStoredSettings settings;
    public readonly IClock clock;
    public readonly IRandom random;
    public CultureInfo culture;
    public IAudioDevice audio;
    public readonly Dispatcher dispatcher = new();
    public readonly InputQueue input = new();
    /// <summary>Sees every frame's length and presses (the game's records of play); none by default.</summary>
    public IFrameRecorder recorder;
    /// <summary>The outside services (backend, logins, download) the host chose; null runs offline.</summary>
    public GameServices services;
    /// <summary>The windows of outside services that cover the game now (see <see cref="Cover"/>).</summary>
    internal HashSet<object> covers;

    /// <summary>Canvas pixels to world units: the canvas root node carries this scale.</summary>
    public float canvasScale = 0.01f;
    public Vector2 canvasSize = new(720, 1280);
    /// <summary>How wide the window is in canvas pixels (the canvas's own width when the window
    /// is as narrow or narrower); the host sets it as it draws.</summary>
    public float viewWidth
    {
        get => _viewWidth;
        set
        {
            if (_viewWidth == value) return;
            _viewWidth = value;
            for (int i = 0; i < wakeOnViewWidth.Count; i++) wakeOnViewWidth[i].Wake();
        }
    }
    float _viewWidth = 720;
    // components that sleep while the window's width leaves them nothing to do
    readonly List<Component> wakeOnViewWidth = new();

    /// <summary>Wakes <paramref name="c"/> whenever <see cref="viewWidth"/> changes.</summary>
    internal void WakeOnViewWidth(Component c)
    {
        if (!wakeOnViewWidth.Contains(c)) wakeOnViewWidth.Add(c);
    }

    // components that sleep while nothing covers the game
    internal readonly List<Component> wakeOnCover = new();

    // clock
    double time;
    public double timeAsDouble => time;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float timeScale = 1f;
    /// <summary>Longest frame the game clock takes, so a stall does not become a leap.</summary>
    public float maximumDeltaTime = 1f / 3f;
    public long frameCount { get; private set; }

    readonly List<Component> pendingStart = new();
    readonly List<Routine> routines = new();
    readonly Stack<Routine> spareRoutines = new();
    readonly List<Node> toDestroy = new();
    internal readonly List<AudioSource> audioSources = new();
    // the players that move now (playing, not paused), in the order of audioSources: the frame
    // advances these and does not look at the idle ones
    readonly List<AudioSource> advancing = new();
    // players destroyed since the last frame's advance, which leave audioSources then if they
    // are still destroyed, as a look at every player would find them
    internal readonly List<AudioSource> destroyedSources = new();
    long audioSerial;
    bool inFrame;

    public World(ILog log, IStoredSettings settings, IClock clock, IRandom random, CultureInfo culture, IAudioDevice audio)
    {
        this.log = log;
        this.settings = settings;
        this.clock = clock;
        this.random = random;
        this.culture = culture ?? CultureInfo.InvariantCulture;
        this.audio = audio ?? new NullAudioDevice();
        root = new Node("Root", this);
        current.Value = this;
    }

    internal bool IsRoot(Node n) => n == root;

    /// <summary>Shows the root: every shown component gets its creation and show moments, in scene order.</summary>
    public void Start()
    {
        if (started) return;
        current.Value = this;
        started = true;
        root.PropagateActive(true);
        FlushDestroy();
    }

    /// <summary>Starts the world if it is not yet and runs the start moments due before its first
    /// frame now, outside any frame, at time 0: a host that builds its world on a worker while its
    /// window opens has them done there. The first frame then starts only what was queued since.</summary>
    public void StartAhead()
    {
        current.Value = this;
        if (!started) Start();
        if (frameCount > 0) return;
        RunStarts();
        FlushDestroy();
    }

    /// <summary>One frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(double realSeconds)
    {
        current.Value = this;
        if (!started) Start();
        inFrame = true;
        recorder?.FrameStarts(realSeconds);
        try
        {
            frameCount++;
            dispatcher.Drain(log);
            input.Process(this);
            FlushDestroy();

            unscaledDeltaTime = (float)Math.Max(0, realSeconds);
            double dt = Math.Min(Math.Max(0, realSeconds), maximumDeltaTime) * timeScale;
            deltaTime = (float)dt;
            time += dt;
            AdvanceAudio(dt);

            RunStarts();
            FlushDestroy();
            UpdateAll();
            FlushDestroy();
            RunRoutines();
            FlushDestroy();
        }
        finally { inFrame = false; }
        recorder?.FrameEnds();
    }

    /// <summary>Presses the topmost shown button of that key at once, between frames, as the host
    /// does for its own reasons (a window that loses the focus pauses the game). It counts as a
    /// press of the coming frame, so a record of the game holds it.</summary>
    public bool PressKeyNow(Key k)
    {
        current.Value = this;
        bool pressed = InputQueue.PressKey(this, k);
        FlushDestroy();
        return pressed;
    }

    /// <summary>Sets the game clock, so that a recorded game played again reads the same times
    /// (the flight of notes rounds the clock to single precision).</summary>
    internal void SetTime(double seconds) => time = seconds;

    void AdvanceAudio(double dt)
    {
        if (destroyedSources.Count > 0)
        {
            foreach (var s in destroyedSources)
                if (s.destroyed) Unlist(s);
            destroyedSources.Clear();
        }
        // last registered first; a player that stops or ends leaves the list as it is advanced
        for (int i = advancing.Count - 1; i >= 0; i--)
        {
            if (i >= advancing.Count) continue;
            advancing[i].Advance(dt);
        }
    }

    internal void Register(AudioSource s)
    {
        s.serial = ++audioSerial;
        audioSources.Add(s);
        s.MovedOrStill();
    }

    void Unlist(AudioSource s)
    {
        audioSources.Remove(s);
        advancing.Remove(s);
    }

    /// <summary>Puts the player into the advancing list or takes it out, as it plays or not.</summary>
    internal void SetAdvancing(AudioSource s, bool on)
    {
        int at = FindAdvancing(s.serial);
        bool there = at < advancing.Count && advancing[at] == s;
        if (on == there) return;
        // one that left the list of players (or a clone that copied its template's marks
        // without being listed) is not advanced, as before
        if (on && !audioSources.Contains(s)) return;
        if (on) advancing.Insert(at, s);
        else advancing.RemoveAt(at);
    }

    int FindAdvancing(long serial)
    {
        int lo = 0, hi = advancing.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (advancing[mid].serial < serial) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal void QueueStart(Component c)
    {
        pendingStart.Add(c);
        startsDue = true;
    }

    /// <summary>A queued start may be due: one was queued, or a queued component was shown again.
    /// After a pass the ones left are all hidden, and only a show can make one due, so the frame
    /// does not look at them again until then.</summary>
    internal bool startsDue;

    void RunStarts()
    {
        if (!startsDue) return;
        startsDue = false;
        if (pendingStart.Count == 0) return;
        // starts queued while starting run in this pass too, as they would before their first update
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.destroyed || c.started) { pendingStart[i] = null; continue; }
            if (!c.isActiveAndEnabled) continue;
            pendingStart[i] = null;
            c.RunStart();
        }
        pendingStart.RemoveAll(static c => c == null || c.destroyed || c.started);
        foreach (var c in pendingStart) c.startQueued = true;
    }

    /// <summary>Bumped at every change the frame's walk depends on: a node shown or hidden,
    /// a child added or taken away, a component added, a count of per-frame work changed.</summary>
    internal long walkShape;

    // The last walk over the tree, kept flat while the tree keeps its shape: the components it
    // looked at, in its order, and the nodes it entered. In real time a frame finds its data out
    // of the caches, and a walk down the nodes and their lists of busy children costs a miss at
    // every step, while the flat list is read in a line or two. The components' own checks are
    // made as they come, as the walk makes them.
    long walkKept = -1;
    WalkComp[] walkComps = new WalkComp[16];
    int walkCompCount;
    WalkNode[] walkNodes = new WalkNode[16];
    int walkNodeCount;

    /// <summary>A component the last walk looked at: the entered node it belongs to, and its
    /// place in that node's list.</summary>
    struct WalkComp
    {
        public Component component;
        public int node, index;
    }

    /// <summary>A node the last walk entered: the list of components it took there, the entered
    /// node it was reached from (-1 for the root) and the sibling index it was reached at, plus one.</summary>
    struct WalkNode
    {
        public Node node;
        public Component[] comps;
        public int parent, next;
    }

    bool recording;

    void UpdateAll()
    {
        if (walkKept == walkShape) { UpdateFlat(); return; }
        long shape = walkShape;
        walkCompCount = walkNodeCount = 0;
        walkKept = -1;
        recording = true;
        try { UpdateTree(root, -1); }
        finally { recording = false; }
        // a walk during which the tree changed is not what the next walk would find
        if (walkShape == shape) walkKept = shape;
    }

    void UpdateFlat()
    {
        long shape = walkShape;
        var walked = walkComps;
        for (int i = 0; i < walkCompCount; i++)
        {
            var c = walked[i].component;
            if (!c.started || !c.enabled || c.destroyed || !c.node.ActiveInHierarchy) continue;
            try { c.Update(); }
            catch (Exception e) { ReportException(c, e); }
            if (walkShape != shape)
            {
                FinishWalk(walked[i].node, walked[i].index + 1);
                return;
            }
        }
    }

    /// <summary>The tree changed under a flat walk: the rest of it goes over the tree, from
    /// the component after the last one called, as the walk over the tree would have gone on.</summary>
    void FinishWalk(int entered, int from)
    {
        ref var at = ref walkNodes[entered];
        UpdateNode(at.node, at.comps, from, -1);
        for (int child = entered, up = at.parent; up >= 0; child = up, up = walkNodes[up].parent)
            UpdateChildren(walkNodes[up].node, walkNodes[child].next, -1);
    }

    void UpdateTree(Node n, int parent)
    {
        if (!n.ActiveInHierarchy || n.updaters == 0) return;
        var comps = n.ticking;
        int entered = recording ? Entered(n, comps, parent) : -1;
        UpdateNode(n, comps, 0, entered);
    }

    void UpdateNode(Node n, Component[] comps, int from, int entered)
    {
        for (int i = from; comps != null && i < comps.Length; i++)
        {
            var c = comps[i];
            if (entered >= 0) Looked(c, entered, i);
            if (!c.started || !c.enabled || c.destroyed || !n.ActiveInHierarchy) continue;
            // called directly: a method-group delegate here would allocate every frame
            try { c.Update(); }
            catch (Exception e) { ReportException(c, e); }
        }
        UpdateChildren(n, 0, entered);
    }

    /// <summary>The children with work below them from that sibling index on, in their order.</summary>
    void UpdateChildren(Node n, int from, int entered)
    {
        for (var k = n.NextBusyChild(from); k != null;)
        {
            int next = k.siblingIndex + 1;
            UpdateTree(k, entered);
            k = n.NextBusyChild(next);
        }
    }

    int Entered(Node n, Component[] comps, int parent)
    {
        int at = walkNodeCount++;
        if (at == walkNodes.Length) Array.Resize(ref walkNodes, at * 2);
        walkNodes[at] = new WalkNode { node = n, comps = comps, parent = parent, next = n.siblingIndex + 1 };
        return at;
    }

    void Looked(Component c, int entered, int index)
    {
        int at = walkCompCount++;
        if (at == walkComps.Length) Array.Resize(ref walkComps, at * 2);
        walkComps[at] = new WalkComp { component = c, node = entered, index = index };
    }

    void RunRoutines()
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Ready(this)) r.Step(this);
        }
        // the ended ones leave, in order; those without a handle become spares
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.isDone) { routines[kept++] = r; continue; }
            if (r.pooled) { r.Release(); spareRoutines.Push(r); }
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    /// <summary>Sequences started so far that gave out a handle (<see cref="Component.StartCoroutine"/>):
    /// each makes its bookkeeping anew, while timers and restartable sequences reuse theirs.</summary>
    public long sequencesWithHandle { get; private set; }

    internal Routine StartRoutine(Component owner, IEnumerator e)
    {
        sequencesWithHandle++;
        var r = new Routine(owner, e);
        routines.Add(r);
        r.Step(this);
        return r;
    }

    internal void StartPooledRoutine(Component owner, IEnumerator e, double seconds, Action<Component> then)
    {
        var r = spareRoutines.Count > 0 ? spareRoutines.Pop() : new Routine { pooled = true };
        r.Reuse(owner, e, then);
        routines.Add(r);
        if (then != null) r.StartTimer(this, seconds);
        else r.Step(this);
    }

    internal void StopRoutinesOf(Component c)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].owner == c) routines[i].Stop();
    }

    /// <summary>Number of sequences that have not ended (for tests and diagnostics).</summary>
    public int RunningRoutines(Component c = null)
    {
        int n = 0;
        foreach (var r in routines) if (!r.isDone && (c == null || r.owner == c)) n++;
        return n;
    }

    /// <summary>Makes spare clones of a template ahead, when the scene is built, so the frames
    /// that clone it in play take one from its free list instead of allocating. Tops the free list
    /// up to <paramref name="count"/>; the spares belong to no parent until they are taken.</summary>
    public void PrepareClones(Node original, int count)
    {
        if (original == null) return;
        var key = original.template ?? original;
        int missing = count - (key.freeClones?.Count ?? 0);
        if (missing <= 0) return;
        // all made before any goes back, or each clone would take the spare made before it
        var spares = new Node[missing];
        for (int i = 0; i < missing; i++) spares[i] = Cloner.Clone(original, null);
        foreach (var spare in spares)
        {
            spare.MarkDestroyed();
            Cloner.Recycle(spare);
        }
    }

    /// <summary>Spare sequences and timers made ahead, for the most that run at once in play.</summary>
    public void PrepareRoutines(int count)
    {
        for (int have = spareRoutines.Count; have < count; have++) spareRoutines.Push(new Routine { pooled = true });
    }

    /// <summary>The node is hidden and removed at the end of the current step of the frame.</summary>
    public void Destroy(Node n)
    {
        if (n == null || n.destroyed || n == root) return;
        n.MarkDestroyed();
        toDestroy.Add(n);
        if (!inFrame && !started) FlushDestroy();
    }

    /// <summary>Removes the nodes destroyed so far.</summary>
    public void FlushDestroy()
    {
        for (int i = 0; i < toDestroy.Count; i++)
        {
            var n = toDestroy[i];
            n.PropagateActiveForDestroy();
            n.DetachForDestroy();
            if (n.template != null)
            {
                ForgetPendingStarts(n);
                Cloner.Recycle(n);
            }
        }
        toDestroy.Clear();
    }

    /// <summary>A clone that goes back to its free list leaves no start waiting behind it.</summary>
    void ForgetPendingStarts(Node n)
    {
        if (pendingStart.Count == 0) return;
        var comps = n.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].startQueued && !comps[i].started) pendingStart.Remove(comps[i]);
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) ForgetPendingStarts(kids[i]);
    }

    /// <summary>The quit moments of every component, in scene order.</summary>
    public void Quit()
    {
        current.Value = this;
        QuitTree(root);
    }

    void QuitTree(Node n)
    {
        foreach (var c in n.components.ToArray()) c.Guard(c.OnApplicationQuit);
        foreach (var k in n.Children.ToArray()) QuitTree(k);
    }

    internal void ReportException(Component c, Exception e)
    {
        log.Write(LogLevel.Error, $"{c?.GetType().Name} on {c?.node?.name}: {e}");
    }

    /// <summary>The hit test of a pointer: the topmost shown node under the point that has a
    /// button, a drag handler or blocks input.</summary>
    public Node HitTest(Vector2 worldPoint) => HitTest(root, worldPoint);

    static Node HitTest(Node n, Vector2 p)
    {
        if (!n.ActiveInHierarchy) return null;
        if (n.clipChildren && n.hasRect && !n.ContainsWorldPoint(p)) return null;
        var kids = n.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(kids[i], p);
            if (hit != null) return hit;
        }
        if (!n.hasRect || !n.ContainsWorldPoint(p)) return null;
        if (n.blocksInput) return n;
        foreach (var c in n.components)
            if ((c is Button b && b.isActiveAndEnabled && b.interactable) || (c is IDragHandler && c.isActiveAndEnabled))
                return n;
        return null;
    }

    public Vector2 CanvasToWorld(Vector2 canvas) => canvas * canvasScale;
}
