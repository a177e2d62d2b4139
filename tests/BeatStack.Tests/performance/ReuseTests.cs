/*
 * Runs small scenes in a TestWorld and checks that the runtime's shortcuts can't be seen from a
 * component. Clones go through Instantiate, Destroy and a frame, then Instantiate again, with
 * Holder recording its fields and how often its moments ran. The later tests watch the updaters
 * count on nodes, which falls to zero when nothing below needs a frame call, and the order in
 * which updates arrive. Frames are stepped by hand through Frames, so the expected counts are
 * exact.
 */
using System.Globalization;
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Tests.Platform;

namespace BeatStack.Tests.Performance;

/// <summary>What the runtime reuses underneath must not show: a clone taken from a free list
/// starts as fresh as a new one, a sleeping animator answers as an awake one would, a subtree
/// skipped for having no per-frame work starts getting its calls again when it has some.</summary>
public class ReuseTests
{
    /// <summary>
    /// Has a field of each sort a clone must get right: a reference into the template's own
    /// subtree, one outside it, a list mixing both, a queue, a readonly dictionary, plain values
    /// and counters. Awake stores the value it sees, which shows whether the fields were copied
    /// before it ran.
    /// </summary>
    sealed class Holder : Component
    {
        public Node inner;
        public Node outer;
        public List<Node> nodes = new();
        public Queue<int> queue = new();
        public readonly Dictionary<string, int> seen = new();
        public int value;
        public Vector3 place;
        public string label = "template";
        public int awakes, starts, updates;
        protected override void Awake() { awakes++; seen["awake"] = value; }
        protected override void Start() => starts++;
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// The template is hidden before Holder is added, so its Awake doesn't run and its counters
    /// stay 0 for clones to copy. Clones are born hidden too, and a test has to call SetActive
    /// before their moments run.
    /// </summary>
    static (TestWorld t, Holder template, Node outside, Node parent) Scene()
    {
        var t = new TestWorld();
        var outside = new Node("outside", t.Root);
        var template = new Node("template", t.Root) { localPosition = new Vector3(5, 6, 0), opacity = 0.5f };
        template.SetActive(false);
        var child = new Node("child", template) { localPosition = new Vector3(1, 2, 0) };
        var h = template.AddComponent<Holder>();
        h.inner = child; h.outer = outside; h.value = 7; h.place = new Vector3(1, 1, 1);
        h.nodes.Add(child); h.nodes.Add(outside);
        var parent = new Node("parent", t.Root);
        t.world.Start();
        return (t, h, outside, parent);
    }

    [Fact]
    public void A_destroyed_clone_comes_back_for_the_next_clone_reset_from_its_template()
    {
        var (t, template, outside, parent) = Scene();
        var first = Component.Instantiate(template, parent);
        first.node.SetActive(true);
        t.Frames(2);
        // the clone lives: everything about it changes
        first.value = 99; first.place = Vector3.Zero; first.label = "changed";
        first.nodes.Clear(); first.queue.Enqueue(5); first.seen["run"] = 1;
        first.node.localPosition = new Vector3(50, 50, 0); first.node.opacity = 1;
        first.node.Find("child").localPosition = Vector3.Zero;
        first.enabled = false;
        Component.Destroy(first.node);
        t.Frames(1);
        Assert.True(first.node.isDestroyed);

        var again = Component.Instantiate(template, parent);
        Assert.Same(first, again); // the shell is reused...
        Assert.False(again.node.isDestroyed);
        // ...and holds nothing of its last life
        Assert.Equal(7, again.value);
        Assert.Equal(new Vector3(1, 1, 1), again.place);
        Assert.Equal("template", again.label);
        Assert.True(again.enabled);
        // A reference into the template's subtree must lead to the clone's own child, while one to
        // a node outside stays as it is.
        Assert.Same(again.node.Find("child"), again.inner);
        Assert.Same(outside, again.outer);
        Assert.Equal(new[] { again.inner, outside }, again.nodes);
        Assert.Empty(again.queue);
        Assert.Equal(new Vector3(5, 6, 0), again.node.localPosition);
        Assert.Equal(0.5f, again.node.opacity);
        Assert.Equal(new Vector3(1, 2, 0), again.node.Find("child").localPosition);
        Assert.Same(parent, again.node.Parent);
        Assert.False(again.node.ActiveSelf); // shown as the template is: hidden

        // its moments run again as for a new clone, with the fields already copied
        Assert.Equal(0, again.awakes);
        again.node.SetActive(true);
        t.Frames(1);
        Assert.Equal(1, again.awakes);
        Assert.Equal(7, again.seen["awake"]);
        Assert.False(again.seen.ContainsKey("run"));
        Assert.Equal(1, again.starts);
        Assert.Equal(1, again.updates);
        Assert.Equal(0, template.awakes);
    }

    [Fact]
    public void Clones_made_ahead_are_taken_by_later_clones_and_start_as_fresh_ones()
    {
        var (t, template, outside, parent) = Scene();
        t.world.PrepareClones(template.node, 3);
        t.world.PrepareClones(template.node, 2); // already enough: makes none
        Assert.Equal(3, template.node.freeClones.Count);
        // Collected before any clone is made, since Instantiate takes from this same list.
        var spares = template.node.freeClones.Select(n => n.GetComponent<Holder>()).ToHashSet();
        Assert.All(spares, s => Assert.Null(s.node.Parent));

        // ToList makes the four clones once; left lazy, each check below would make four more.
        var taken = Enumerable.Range(0, 4).Select(_ => Component.Instantiate(template, parent)).ToList();
        Assert.Equal(3, taken.Count(spares.Contains)); // three from the spares, the fourth new
        Assert.Equal(4, taken.Distinct().Count());
        foreach (var c in taken)
        {
            Assert.Same(parent, c.node.Parent);
            Assert.Same(outside, c.outer);
            Assert.Same(c.node.Find("child"), c.inner);
            Assert.Equal(7, c.value);
            c.node.SetActive(true);
        }
        t.Frames(1);
        // One frame is enough for all three: a clone that starts in a frame is also updated in it.
        Assert.All(taken, c => Assert.Equal((1, 1, 1), (c.awakes, c.starts, c.updates)));
        Assert.Equal(0, template.awakes);
    }

    [Fact]
    public void Clones_alive_at_once_never_share_a_shell_and_a_clone_changed_in_shape_is_not_reused()
    {
        var (t, template, _, parent) = Scene();
        var a = Component.Instantiate(template, parent);
        var b = Component.Instantiate(template, parent);
        Assert.NotSame(a, b);
        new Node("extra", b.node); // a child added at run time: b no longer has its template's shape
        Component.Destroy(a.node);
        Component.Destroy(b.node);
        t.Frames(1);

        var c = Component.Instantiate(template, parent);
        var d = Component.Instantiate(template, parent);
        Assert.Same(a, c);
        Assert.NotSame(b, d);
        Assert.NotSame(c, d);
        Assert.Null(d.node.Find("extra"));

        // a clone of a clone goes back to the first template's list
        var e = Component.Instantiate(c, parent);
        // By now a is in use as c, and b was turned down for its extra child, so e is the one
        // shell that can come back. Getting it from the template shows that it was not filed under
        // c.
        Component.Destroy(e.node);
        t.Frames(1);
        Assert.Same(e, Component.Instantiate(template, parent));
    }

    [Fact]
    public void A_skipped_subtree_gets_its_calls_again_when_a_component_there_needs_them()
    {
        var t = new TestWorld();
        var quiet = new Node("quiet", t.Root);
        new Node("leaf", quiet).AddComponent<Image>();
        var elsewhere = new Node("elsewhere", t.Root);
        var h = elsewhere.AddComponent<Holder>();
        t.world.Start();
        t.Frames(2);
        // An Image alone adds nothing to the count, so the whole subtree can be skipped.
        Assert.Equal(0, quiet.updaters);

        // moved under the quiet node while shown: it goes on being updated there
        Assert.Equal(2, h.updates);
        elsewhere.SetParent(quiet.Find("leaf"));
        t.Frames(3);
        Assert.Equal(5, h.updates);
        Assert.Equal(1, quiet.updaters);
        // The count has to reach every ancestor up to the root, or the walk would stop above the
        // Holder and its updates would cease.
        Assert.Equal(1, t.Root.updaters);

        h.enabled = false;
        t.Frames(2);
        Assert.Equal(5, h.updates);
        Assert.Equal(0, t.Root.updaters);
        h.enabled = true;
        quiet.SetActive(false);
        // Checked with no frame in between: hiding a node takes its work off the count at once.
        Assert.Equal(0, t.Root.updaters);
        quiet.SetActive(true);
        t.Frames(1);
        Assert.Equal(6, h.updates);
        Component.Destroy(quiet);
        t.Frames(1);
        Assert.Equal(0, t.Root.updaters);
    }

    [Fact]
    public void Only_children_with_work_are_visited_and_they_update_in_scene_order()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var parent = new Node("parent", t.Root);
        var probes = new List<Probe>();
        for (int i = 0; i < 5; i++)
        {
            var child = new Node("c" + i, parent);
            new Node("idle", child).AddComponent<Image>();
            // Only c0, c2 and c4 get a probe, so probes[1] is the one on c2.
            if (i % 2 == 0) probes.Add(Add(child, i));
        }
        Probe Add(Node n, int i)
        {
            var p = n.AddComponent<Probe>();
            p.journal = journal;
            p.tag = "c" + i;
            return p;
        }
        t.world.Start();
        t.Frames(1);
        journal.Clear();
        probes[1].enabled = false;             // c2 stops
        Add(parent.GetChild(3), 3);            // c3 starts, between c2 and c4
        t.Frames(2);
        // OnDisable is logged as soon as enabled is set. The new probe's Start comes before
        // c0.Update though c0 is earlier in the scene, so starts run ahead of the frame's updates.
        // The two frames then each give c0, c3, c4.
        Assert.Equal(new[] { "c2.OnDisable", "c3.Start", "c0.Update", "c3.Update", "c4.Update", "c0.Update", "c3.Update", "c4.Update" }, journal);
        journal.Clear();
        probes[1].enabled = true;
        parent.GetChild(0).SetParent(t.Root); // c0 moves out, behind the parent
        t.Frames(1);
        // Now a child of the root after parent, c0 updates last. Moving it while shown logs
        // neither OnDisable nor OnEnable.
        Assert.Equal(new[] { "c2.OnEnable", "c2.Update", "c3.Update", "c4.Update", "c0.Update" }, journal);
    }

    [Fact]
    public void An_animator_whose_state_has_ended_sleeps_and_wakes_on_a_parameter_with_its_time_still_grown()
    {
        var t = new TestWorld();
        var n = new Node("n", t.Root);
        var ani = n.AddComponent<Animator>();
        var c = new AnimatorController();
        c.parameters["go"] = ParamKind.Trigger;
        // Shrinks from scale 2 to 1 over half a second and does not loop, so once it ends nothing
        // changes until the trigger is set.
        c.states.Add(new AnimState { name = "Pop", length = 0.5f, tracks = new[] { new AnimTrack { property = AnimProperty.Scale, times = new[] { 0f, 0.5f }, values = new[] { 2f, 1f } } } });
        c.states.Add(new AnimState { name = "Spin", length = 1f, loop = true });
        c.transitions.Add(new AnimTransition { from = "Pop", to = "Spin", conditions = new[] { new AnimCondition { param = "go", kind = ParamKind.Trigger } } });
        ani.controller = c;
        t.world.Start();

        // Thirty frames make half a second, so after 29 the state is at about 0.483 of its 0.5
        // seconds and still has to be stepped.
        t.Frames(29);
        Assert.False(ani.isIdle);
        t.Frames(1); // half a second: the pop has ended, and only the trigger leads on
        Assert.True(ani.isIdle);
        // Sleeping takes the animator off the update count, so its subtree is skipped; the time
        // read below must therefore grow without frame calls.
        Assert.Equal(0, t.Root.updaters);
        Assert.Equal(1f, n.localScale, 4);
        t.Frames(30);
        Assert.Equal(2f, ani.GetCurrentAnimatorStateInfo().normalizedTime, 3); // a second in a half-second state

        ani.SetTrigger("go");
        // Setting the trigger wakes it at once, but the change of state waits for the next frame.
        Assert.False(ani.isIdle);
        t.Frames(1);
        Assert.Equal("Spin", ani.currentStateName);
        // Two seconds, twice the length of Spin.
        t.Frames(120);
        Assert.False(ani.isIdle); // a looping state never ends
    }
}
