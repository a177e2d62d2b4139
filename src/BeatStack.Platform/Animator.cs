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
    readonly Dictionary<string, int> values = new();
    readonly Dictionary<string, bool> triggers = new();
    // rest placement of animated nodes, so offsets add to where the scene put them. Sized for
    // the node or two an animation moves when the animator is made (with the scene, or with a
    // clone made ahead), so its first showing in play does not grow them.
    readonly Dictionary<Node, Vector3> restPos = new(2);
    readonly Dictionary<Node, float> restScale = new(2);
    readonly Dictionary<string, Node> bound = new(2);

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

    public void SetTrigger(string n) { triggers[n] = true; Rouse(); }
    public void ResetTrigger(string n) => triggers.Remove(n);
    public void SetBool(string n, bool v) { values[n] = v ? 1 : 0; Rouse(); }
    public bool GetBool(string n) => values.TryGetValue(n, out var v) && v != 0;
    public void SetInteger(string n, int v) { values[n] = v; Rouse(); }
    public int GetInteger(string n) => values.TryGetValue(n, out var v) ? v : 0;
    public bool HasTrigger(string n) => triggers.ContainsKey(n);

    protected override void OnEnable()
    {
        Wake();
        values.Clear();
        triggers.Clear();
        current = controller?.states.Count > 0 ? controller.states[0] : null;
        stateTime = 0;
        Apply();
    }

    protected override void OnDisable()
    {
        // put animated nodes back where the scene had them
        foreach (var kv in restPos) kv.Key.localPosition = kv.Value;
        foreach (var kv in restScale) kv.Key.localScale = kv.Value;
    }

    protected internal override void Update()
    {
        if (controller == null || current == null) return;
        stateTime += Time.deltaTime;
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
        foreach (var t in controller.transitions)
        {
            if (t.from != null && t.from != current.name) continue;
            if (t.from == null && t.to == current.name) continue;
            if (t.atEnd && stateTime < current.length) continue;
            if (!t.atEnd && t.conditions.Length == 0) continue;
            bool ok = true;
            foreach (var c in t.conditions)
            {
                switch (c.kind)
                {
                    case ParamKind.Trigger: ok &= triggers.ContainsKey(c.param); break;
                    case ParamKind.Bool: ok &= GetBool(c.param) == (c.value != 0); break;
                    case ParamKind.Int: ok &= (GetInteger(c.param) == c.value) != c.notEqual; break;
                }
            }
            if (!ok) continue;
            foreach (var c in t.conditions) if (c.kind == ParamKind.Trigger) triggers.Remove(c.param);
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
        foreach (var tr in current.tracks)
        {
            var n = Target(tr.path);
            if (n == null) continue;
            switch (tr.property)
            {
                case AnimProperty.OffsetX:
                case AnimProperty.OffsetY:
                    {
                        if (!restPos.TryGetValue(n, out var rest)) { rest = n.localPosition; restPos[n] = rest; }
                        float v = tr.Evaluate(t);
                        var p = n.localPosition;
                        n.localPosition = tr.property == AnimProperty.OffsetX ? new Vector3(rest.X + v, p.Y, p.Z) : new Vector3(p.X, rest.Y + v, p.Z);
                        break;
                    }
                case AnimProperty.Scale:
                    {
                        if (!restScale.TryGetValue(n, out var rs)) { rs = n.localScale; restScale[n] = rs; }
                        n.localScale = rs * tr.Evaluate(t);
                        break;
                    }
                case AnimProperty.Opacity:
                    n.opacity = tr.Evaluate(t);
                    break;
                case AnimProperty.Sprite:
                    {
                        var img = n.GetComponent<Image>();
                        var s = tr.EvaluateSprite(t);
                        if (img != null && s != null) img.sprite = s;
                        break;
                    }
            }
        }
    }
}
