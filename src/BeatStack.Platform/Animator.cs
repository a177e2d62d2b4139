using System.Numerics;

namespace BeatStack.Platform;

public enum ParamKind { Trigger, Bool, Int }
public enum AnimProperty { OffsetX, OffsetY, Scale, Opacity, Sprite }

/// <summary>Keyframes of one property of one node, the node given by a path from the animator's node
/// ("" for the node itself). Values between keys are interpolated linearly; sprites step.</summary>
public sealed class AnimTrack
{
    public string path = "";
    public AnimProperty property;
    public float[] times = Array.Empty<float>();
    public float[] values = Array.Empty<float>();
    public Sprite[] sprites = Array.Empty<Sprite>();

    public float Evaluate(float t)
    {
        if (values.Length == 0) return 0;
        if (t <= times[0]) return values[0];
        for (int i = 1; i < times.Length; i++)
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float k = span <= 0 ? 1 : (t - times[i - 1]) / span;
                return values[i - 1] + (values[i] - values[i - 1]) * k;
            }
        return values[^1];
    }

    public Sprite EvaluateSprite(float t)
    {
        if (sprites.Length == 0) return null;
        int idx = 0;
        for (int i = 0; i < times.Length && i < sprites.Length; i++) if (t >= times[i]) idx = i;
        return sprites[idx];
    }
}

public sealed class AnimCondition
{
    public string param;
    public ParamKind kind;
    /// <summary>For a bool: the value wanted (0 or 1); for an int: the value it must equal.</summary>
    public int value;
    /// <summary>For an int: true when the value must differ instead.</summary>
    public bool notEqual;
}

public sealed class AnimTransition
{
    /// <summary>Source state name; null for a transition from any state.</summary>
    public string from;
    public string to;
    /// <summary>Taken only once the source state has played to its end (normalised time 1).</summary>
    public bool atEnd;
    public AnimCondition[] conditions = Array.Empty<AnimCondition>();
}

public sealed class AnimState
{
    public string name;
    /// <summary>Length in seconds.</summary>
    public float length = 1f;
    public bool loop;
    public AnimTrack[] tracks = Array.Empty<AnimTrack>();

    // the controller's transitions that can leave this state, in their order, worked out once
    // (again if transitions were added), so a frame does not compare every transition's names
    int[] leaving;
    AnimatorController leavingOf;
    int leavingCount = -1;

    internal int[] Leaving(AnimatorController c)
    {
        var all = c.transitions;
        if (leavingOf == c && leavingCount == all.Count) return leaving;
        int n = 0;
        for (int i = 0; i < all.Count; i++) if (CanLeave(all[i])) n++;
        var picked = n == 0 ? Array.Empty<int>() : new int[n];
        n = 0;
        for (int i = 0; i < all.Count; i++) if (CanLeave(all[i])) picked[n++] = i;
        (leaving, leavingOf, leavingCount) = (picked, c, all.Count);
        return picked;
    }

    bool CanLeave(AnimTransition t) => t.from != null ? t.from == name : t.to != name;
}

/// <summary>A shared definition of states, parameters and transitions; the first state is the entry.</summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimState> states = new();
    public readonly List<AnimTransition> transitions = new();
    public readonly Dictionary<string, ParamKind> parameters = new();

    public AnimState State(string n)
    {
        foreach (var s in states) if (s.name == n) return s;
        return null;
    }

    int sizedStates = -1, mostTracks, mostNodes, mostKeys;

    /// <summary>The most tracks of one state, how many nodes the tracks name (at most) and the
    /// most keys of one state's tracks: what an animator's binding needs room for. Worked out
    /// again if states were added.</summary>
    internal (int tracks, int nodes, int keys) BindingSize()
    {
        if (sizedStates == states.Count) return (mostTracks, mostNodes, mostKeys);
        int most = 0, paths = 0, keys = 0;
        for (int i = 0; i < states.Count; i++)
        {
            var tracks = states[i].tracks;
            most = Math.Max(most, tracks.Length);
            int stateKeys = 0;
            for (int k = 0; k < tracks.Length; k++)
            {
                stateKeys += tracks[k].times.Length;
                if (Moves(tracks[k]) && FirstOfPath(i, k)) paths++;
            }
            keys = Math.Max(keys, stateKeys);
        }
        (mostTracks, mostNodes, mostKeys, sizedStates) = (most, paths, keys, states.Count);
        return (most, paths, keys);
    }

    static bool Moves(AnimTrack t) => t.property is AnimProperty.OffsetX or AnimProperty.OffsetY or AnimProperty.Scale;

    // counted without a set, so working it out in play makes no garbage
    bool FirstOfPath(int state, int track)
    {
        string path = states[state].tracks[track].path ?? "";
        for (int i = 0; i <= state; i++)
        {
            var tracks = states[i].tracks;
            for (int k = 0; k < (i == state ? track : tracks.Length); k++)
                if (Moves(tracks[k]) && (tracks[k].path ?? "") == path) return false;
        }
        return true;
    }
}

public readonly struct AnimStateInfo
{
    public readonly string name;
    public readonly float normalizedTime;
    public readonly float length;
    public AnimStateInfo(string name, float normalizedTime, float length)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length;
    }
    public bool IsName(string n) => name == n;
}

/// <summary>Runs an <see cref="AnimatorController"/> on its node. Each showing starts again from
/// the entry state with the parameters at their defaults.</summary>
public sealed class Animator : Component
{
    public AnimatorController controller;
    AnimState current;
    float stateTime;
    // the parameters' values and the triggers set, by name
    readonly Params values = new();
    readonly Dictionary<string, Node> bound = new(2);
    // the current state's tracks bound to their nodes, and the rest placement of every node the
    // animator has moved (so offsets add to where the scene put them)
    readonly Binding binding;

    public Animator() { binding = new Binding(this); }

    // An animator whose state has played to its end, with no transition it could take, has
    // nothing left to do until a parameter changes: it sleeps and takes no per-frame call. Its
    // state's time still grows, counted from the moment it fell asleep.
    double sleepStart;

    float StateTime => sleeping ? stateTime + (float)(node.world.timeAsDouble - sleepStart) : stateTime;

    void Rouse()
    {
        if (!sleeping) return;
        stateTime = StateTime;
        Wake();
    }

    public AnimStateInfo GetCurrentAnimatorStateInfo(int layer = 0) =>
        current == null ? new AnimStateInfo("", 0, 0) : new AnimStateInfo(current.name, StateTime / Math.Max(current.length, 1e-6f), current.length);

    public string currentStateName => current?.name;

    /// <summary>True while the animator has nothing to do and takes no per-frame call.</summary>
    public bool isIdle => sleeping;

    public void SetTrigger(string n) { values.SetTrigger(n, true); Rouse(); }
    public void ResetTrigger(string n) => values.SetTrigger(n, false);
    public void SetBool(string n, bool v) { values.Set(n, v ? 1 : 0); Rouse(); }
    public bool GetBool(string n) => values.Get(n) != 0;
    public void SetInteger(string n, int v) { values.Set(n, v); Rouse(); }
    public int GetInteger(string n) => values.Get(n);
    public bool HasTrigger(string n) => values.HasTrigger(n);

    protected override void OnEnable()
    {
        Wake();
        values.Clear();
        current = controller?.states.Count > 0 ? controller.states[0] : null;
        stateTime = 0;
        binding.state = null;
        binding.Reserve(controller);
        Apply();
    }

    protected override void OnDisable()
    {
        // put animated nodes back where the scene had them
        var rest = binding.rest;
        for (int i = 0; i < binding.restCount; i++)
        {
            ref var r = ref rest[i];
            if (r.hasPosition) r.node.localPosition = r.position;
            if (r.hasScale) r.node.localScale = r.scale;
        }
    }

    protected internal override void Update()
    {
        if (controller == null || current == null) return;
        stateTime += node.world.deltaTime;
        bool moved = false;
        for (int guard = 0; guard < 8 && (moved = TryTransition()); guard++) { }
        Apply();
        if (!moved && !current.loop && stateTime >= current.length)
        {
            sleepStart = node.world.timeAsDouble;
            Sleep();
        }
    }

    bool TryTransition()
    {
        var all = controller.transitions;
        var leaving = current.Leaving(controller);
        for (int i = 0; i < leaving.Length; i++)
        {
            var t = all[leaving[i]];
            if (t.atEnd && stateTime < current.length) continue;
            if (!t.atEnd && t.conditions.Length == 0) continue;
            bool ok = true;
            foreach (var c in t.conditions)
            {
                switch (c.kind)
                {
                    case ParamKind.Trigger: ok &= values.HasTrigger(c.param); break;
                    case ParamKind.Bool: ok &= GetBool(c.param) == (c.value != 0); break;
                    case ParamKind.Int: ok &= (GetInteger(c.param) == c.value) != c.notEqual; break;
                }
            }
            if (!ok) continue;
            foreach (var c in t.conditions) if (c.kind == ParamKind.Trigger) values.SetTrigger(c.param, false);
            var next = controller.State(t.to);
            if (next == null) continue;
            float carry = t.atEnd ? stateTime - current.length : 0;
            current = next;
            stateTime = Math.Max(0, carry);
            return true;
        }
        return false;
    }

    Node Target(string path)
    {
        if (string.IsNullOrEmpty(path)) return node;
        if (bound.TryGetValue(path, out var n) && n != null && !n.isDestroyed) return n;
        n = node.Find(path);
        bound[path] = n;
        return n;
    }

    void Apply()
    {
        if (current == null) return;
        float t = current.loop && current.length > 0 ? stateTime % current.length : Math.Min(stateTime, current.length);
        var b = binding;
        if (b.state != current) b.Bind(current);
        var bound = b.tracks;
        int count = current.tracks.Length;
        for (int i = 0; i < count; i++)
        {
            ref var tb = ref bound[i];
            var n = tb.target;
            if (n == null || n.isDestroyed)
            {
                // looked up again as long as it is missing or gone, as a path names whatever is there now
                n = Target(current.tracks[i].path);
                tb.target = n;
                tb.slot = -1;
                tb.image = null;
                if (n == null) continue;
            }
            switch (tb.property)
            {
                case AnimProperty.OffsetX:
                case AnimProperty.OffsetY:
                    {
                        ref var rest = ref b.RestOf(ref tb, n);
                        if (!rest.hasPosition) { rest.position = n.localPosition; rest.hasPosition = true; }
                        float v = b.Evaluate(ref tb, current.tracks, i, t);
                        var p = n.localPosition;
                        n.localPosition = tb.property == AnimProperty.OffsetX ? new Vector3(rest.position.X + v, p.Y, p.Z) : new Vector3(p.X, rest.position.Y + v, p.Z);
                        break;
                    }
                case AnimProperty.Scale:
                    {
                        ref var rest = ref b.RestOf(ref tb, n);
                        if (!rest.hasScale) { rest.scale = n.localScale; rest.hasScale = true; }
                        n.localScale = rest.scale * b.Evaluate(ref tb, current.tracks, i, t);
                        break;
                    }
                case AnimProperty.Opacity:
                    n.opacity = b.Evaluate(ref tb, current.tracks, i, t);
                    break;
                case AnimProperty.Sprite:
                    {
                        var img = tb.image ??= n.GetComponent<Image>();
                        var s = b.EvaluateSprite(ref tb, current.tracks, i, t);
                        if (img != null && s != null) img.sprite = s;
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// The current state's tracks bound to their nodes (and their pictures) when the state is
    /// entered, with the tracks' keys copied side by side into one array, so a frame reads a few
    /// small arrays instead of every track's objects and of looking paths and nodes up in tables;
    /// and the rest placement of every node the animator has moved, kept for good. A state's keys
    /// are read as it is entered. A clone starts with none of it, as a new animator would, but
    /// with room for its template's animations made as it is cloned (with the scene, or ahead),
    /// not at its first show in play.
    /// </summary>
    sealed class Binding : IOwnedState
    {
        readonly Animator owner;
        public Binding(Animator owner) { this.owner = owner; }

        /// <summary>The state the arrays are bound for; null: bind afresh.</summary>
        public AnimState state;
        // room for the few tracks, keys and the node or two of most animations from the start,
        // so an animator made with the scene does not make its tables at its first show in play
        public Track[] tracks = new Track[4];
        /// <summary>Each key's time and value, track after track.</summary>
        public float[] keys = new float[16];
        /// <summary>Each key's picture, at the key's place, for the tracks of pictures.</summary>
        public Sprite[] sprites = new Sprite[8];
        public Rest[] rest = new Rest[2];
        public int restCount;

        public void Bind(AnimState s)
        {
            var from = s.tracks;
            int n = from.Length, keyCount = 0;
            for (int i = 0; i < n; i++) keyCount += from[i].times.Length;
            if (tracks.Length < n || keys.Length < 2 * keyCount) Grow(n, rest.Length, keyCount);
            int at = 0;
            for (int i = 0; i < n; i++)
            {
                var tr = from[i];
                ref var tb = ref tracks[i];
                tb = new Track { property = tr.property, slot = -1, first = at, count = -1 };
                var times = tr.times;
                // a track whose keys do not pair up is evaluated from its own arrays, as it always was
                if (tr.property == AnimProperty.Sprite ? times.Length != tr.sprites.Length : times.Length != tr.values.Length) continue;
                tb.count = times.Length;
                for (int k = 0; k < times.Length; k++)
                {
                    keys[2 * (at + k)] = times[k];
                    if (tr.property == AnimProperty.Sprite) sprites[at + k] = tr.sprites[k];
                    else keys[2 * (at + k) + 1] = tr.values[k];
                }
                at += times.Length;
            }
            state = s;
        }

        /// <summary>The track's value at <paramref name="t"/>, as <see cref="AnimTrack.Evaluate"/> gives it.</summary>
        public float Evaluate(ref Track tb, AnimTrack[] from, int i, float t)
        {
            int count = tb.count;
            if (count < 0) return from[i].Evaluate(t);
            if (count == 0) return 0;
            var k = keys;
            int f = 2 * tb.first;
            if (t <= k[f]) return k[f + 1];
            for (int j = 1; j < count; j++)
            {
                int at = f + 2 * j;
                if (t <= k[at])
                {
                    float span = k[at] - k[at - 2];
                    float w = span <= 0 ? 1 : (t - k[at - 2]) / span;
                    return k[at - 1] + (k[at + 1] - k[at - 1]) * w;
                }
            }
            return k[f + 2 * count - 1];
        }

        /// <summary>The track's picture at <paramref name="t"/>, as <see cref="AnimTrack.EvaluateSprite"/> gives it.</summary>
        public Sprite EvaluateSprite(ref Track tb, AnimTrack[] from, int i, float t)
        {
            int count = tb.count;
            if (count < 0) return from[i].EvaluateSprite(t);
            if (count == 0) return null;
            int idx = 0;
            for (int j = 0; j < count; j++) if (t >= keys[2 * (tb.first + j)]) idx = j;
            return sprites[tb.first + idx];
        }

        public ref Rest RestOf(ref Track tb, Node n)
        {
            int slot = tb.slot;
            if (slot < 0)
            {
                for (slot = 0; slot < restCount && rest[slot].node != n; slot++) { }
                if (slot == restCount)
                {
                    if (restCount == rest.Length) Array.Resize(ref rest, Math.Max(2, rest.Length * 2));
                    rest[restCount++] = new Rest { node = n };
                }
                tb.slot = slot;
            }
            return ref rest[slot];
        }

        /// <summary>Room for the controller's largest state and for every node it names.</summary>
        public void Reserve(AnimatorController c)
        {
            if (c == null) return;
            var (n, nodes, keyCount) = c.BindingSize();
            if (tracks.Length < n || rest.Length < nodes || keys.Length < 2 * keyCount) Grow(n, nodes, keyCount);
        }

        void Grow(int n, int nodes, int keyCount)
        {
            if (tracks.Length < n) Array.Resize(ref tracks, n);
            if (keys.Length < 2 * keyCount) Array.Resize(ref keys, 2 * keyCount);
            if (sprites.Length < keyCount) Array.Resize(ref sprites, keyCount);
            if (rest.Length < nodes) Array.Resize(ref rest, nodes);
        }

        public void CopyFrom(object template)
        {
            state = null;
            Array.Clear(tracks);
            Array.Clear(sprites);
            Array.Clear(rest);
            restCount = 0;
            Reserve(((Binding)template).owner.controller);
        }
    }

    /// <summary>One track of the current state: its node, picture and rest slot, and where its keys lie.</summary>
    struct Track
    {
        public Node target;
        public Image image;
        /// <summary>Its node's place in <see cref="Binding.rest"/>; -1 until it moves the node.</summary>
        public int slot;
        public AnimProperty property;
        /// <summary>Its first key's place in <see cref="Binding.keys"/> (in pairs), and how many
        /// keys it has there; -1: evaluated from the track's own arrays.</summary>
        public int first, count;
    }

    /// <summary>
    /// The parameters' values and the triggers set, by name, in a few small arrays: an animator
    /// has a handful, and its transitions ask for them every frame, so a search that compares the
    /// names' references first (the same constants are used to set and to ask) touches less than
    /// a hash table would and hashes no string. A clone starts with none set, as a new one would.
    /// </summary>
    sealed class Params : IOwnedState
    {
        Param[] all = new Param[4];
        int count;

        struct Param
        {
            public string name;
            public int value;
            public bool hasValue, trigger;
        }

        int Find(string n)
        {
            ArgumentNullException.ThrowIfNull(n);
            var a = all;
            for (int i = 0; i < count; i++) if ((object)a[i].name == n) return i;
            for (int i = 0; i < count; i++) if (a[i].name == n) return i;
            return -1;
        }

        int Slot(string n)
        {
            int i = Find(n);
            if (i >= 0) return i;
            if (count == all.Length) Array.Resize(ref all, count * 2);
            all[count].name = n;
            return count++;
        }

        public int Get(string n)
        {
            int i = Find(n);
            return i >= 0 && all[i].hasValue ? all[i].value : 0;
        }

        public void Set(string n, int v)
        {
            ref var p = ref all[Slot(n)];
            p.value = v;
            p.hasValue = true;
        }

        public bool HasTrigger(string n)
        {
            int i = Find(n);
            return i >= 0 && all[i].trigger;
        }

        public void SetTrigger(string n, bool on)
        {
            if (!on)
            {
                int i = Find(n);
                if (i >= 0) all[i].trigger = false;
                return;
            }
            all[Slot(n)].trigger = true;
        }

        /// <summary>Every value and trigger unset; the names keep their places, so setting them
        /// again makes nothing.</summary>
        public void Clear()
        {
            for (int i = 0; i < count; i++) all[i] = new Param { name = all[i].name };
        }

        public void CopyFrom(object template)
        {
            Array.Clear(all);
            count = 0;
        }
    }

    struct Rest
    {
        public Node node;
        public Vector3 position;
        public float scale;
        public bool hasPosition, hasScale;
    }
}
