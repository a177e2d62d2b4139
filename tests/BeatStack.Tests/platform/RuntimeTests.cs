/*
 * Pins the runtime rules that game code leans on: when components wake, start and update, how
 * timed sequences resume, what cloning and destroying do, where input lands, and how animators and
 * audio players advance. Each test builds its own TestWorld, hangs nodes under its root and steps
 * the world by hand, so game time moves only by the steps given. Results are read from journals,
 * counters or component state. Many assertions compare a whole journal, so an extra or misplaced
 * call fails them just as a missing one does.
 */
using System.Collections;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack.Tests.Platform;

public class ComponentMomentTests
{
    [Fact]
    public void Moments_run_in_order_and_start_comes_once_before_the_first_update()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var a = new Node("a", t.Root).AddComponent<Probe>();
        a.journal = journal;
        var hidden = new Node("h", t.Root);
        hidden.SetActive(false);
        var b = hidden.AddComponent<Probe>();
        b.journal = journal; b.tag = "b";

        t.world.Start();
        // b is missing because its node is hidden: starting the world wakes only what is shown,
        // and Start waits for the first frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);

        t.Frames(2);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Update" }, journal);

        // a component on a hidden node wakes when its node is first shown
        journal.Clear();
        hidden.SetActive(true);
        t.Frames(1);
        hidden.SetActive(false);
        hidden.SetActive(true);
        // b.Start comes ahead of p.Update although p sits earlier in the tree, so a frame's starts
        // run before its updates. The last two entries arrive with no frame in between: hiding and
        // showing report at once, and waking is not repeated.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "p.Update", "b.Update", "b.OnDisable", "b.OnEnable" }, journal);

        // hidden before its first frame, it waits through frames that pass it by and starts in
        // the frame it is shown again
        var late = new List<string>();
        var c = new Node("c", t.Root).AddComponent<Probe>();
        // The journal is attached after AddComponent, which in a started world has already woken
        // and enabled c; that is why the list below opens with OnDisable.
        c.journal = late; c.tag = "c";
        c.node.SetActive(false);
        t.Frames(3);
        c.node.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Start", "c.Update" }, late);
    }

    [Fact]
    public void Starting_ahead_runs_the_first_frames_starts_outside_it_once_and_leaves_later_ones_to_their_frames()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var a = new Node("a", t.Root).AddComponent<Probe>();
        a.journal = journal;
        var hidden = new Node("h", t.Root);
        hidden.SetActive(false);
        var b = hidden.AddComponent<Probe>();
        b.journal = journal; b.tag = "b";

        // Wakes and starts the shown components without counting a frame; b stays untouched
        // because its node is hidden.
        t.world.StartAhead();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start" }, journal);
        Assert.Equal(0, t.world.frameCount);
        t.world.StartAhead();
        Assert.Equal(3, journal.Count);

        // the first frame updates what started ahead and starts nothing again; a node shown later starts in its frame
        t.Frames(1);
        hidden.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "b.Awake", "b.OnEnable", "b.Start", "p.Update", "b.Update" }, journal);
    }

    [Fact]
    public void Hiding_a_parent_raises_hide_moments_only_where_the_state_changes()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var parent = new Node("parent", t.Root);
        var shown = new Node("shown", parent);
        var off = new Node("off", parent);
        off.SetActive(false);
        shown.AddComponent<Probe>().journal = journal;
        var o = off.AddComponent<Probe>(); o.journal = journal; o.tag = "off";
        t.world.Start();
        journal.Clear();

        // The node off is hidden by its own flag, so neither switch of the parent changes whether
        // it is shown, and its probe logs nothing. Only shown goes off and on.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable" }, journal);
        Assert.False(off.ActiveInHierarchy);
    }
}

public class TimedSequenceTests
{
    sealed class Runner : Component
    {
        public readonly List<string> log = new();
        public IEnumerator Seq(double wait)
        {
            log.Add($"first@{Time.timeAsDouble:0.###}");
            yield return new WaitForSeconds(wait);
            log.Add($"after@{Time.timeAsDouble:0.###}");
            yield return null;
            log.Add($"frame@{Time.frameCount}");
        }
        public IEnumerator Outer()
        {
            log.Add("outer-1");
            yield return Inner();
            log.Add("outer-2");
        }
        IEnumerator Inner()
        {
            log.Add("inner-1");
            yield return null;
            log.Add("inner-2");
        }
        protected internal override void Update() => log.Add("update");
    }

    [Fact]
    public void First_step_runs_at_once_and_a_seconds_wait_resumes_in_the_first_frame_that_reaches_it()
    {
        var t = new TestWorld();
        var r = new Node("r", t.Root).AddComponent<Runner>();
        t.world.Start();
        r.StartCoroutine(r.Seq(0.25));
        Assert.Equal(new[] { "first@0" }, r.log);

        t.Frames(2, 0.1);              // 0.2: not yet
        Assert.DoesNotContain(r.log, l => l.StartsWith("after"));
        t.Frames(1, 0.1);              // 0.3 >= 0.25
        Assert.Contains("after@0.3", r.log);
        // The bare yield after the wait costs one more frame, so the last step runs in frame 4,
        // and the finished sequence is no longer counted.
        t.Frames(1, 0.1);
        Assert.Contains("frame@4", r.log);
        Assert.Equal(0, t.world.RunningRoutines(r));
    }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_reach_a_one_second_wait_exactly()
    {
        var t = new TestWorld();
        var r = new Node("r", t.Root).AddComponent<Runner>();
        t.world.Start();
        r.StartCoroutine(r.Seq(1.0));
        // Sixty additions of 1/60 in floating point need not sum to exactly 1, yet the wait must
        // end on frame 60, not 61.
        t.Frames(59);
        Assert.DoesNotContain(r.log, l => l.StartsWith("after"));
        t.Frames(1);
        Assert.Contains(r.log, l => l.StartsWith("after"));
    }

    [Fact]
    public void Sequences_resume_after_the_updates_of_their_frame_and_nested_ones_run_inline()
    {
        var t = new TestWorld();
        var r = new Node("r", t.Root).AddComponent<Runner>();
        t.world.Start();
        r.StartCoroutine(r.Outer());
        // Starting a sequence runs it to its first real wait: Outer's yield enters Inner in the
        // same call, down to Inner's yield return null.
        Assert.Equal(new[] { "outer-1", "inner-1" }, r.log);
        t.Frames(1);
        // The end of Inner costs no frame of its own: outer-2 follows inner-2 in the same frame,
        // after the update.
        Assert.Equal(new[] { "outer-1", "inner-1", "update", "inner-2", "outer-2" }, r.log);
    }

    [Fact]
    public void Hiding_the_node_or_stopping_ends_the_sequences_at_once()
    {
        var t = new TestWorld();
        var n = new Node("r", t.Root);
        var r = n.AddComponent<Runner>();
        t.world.Start();
        r.StartCoroutine(r.Seq(0.05));
        // Showing the node again does not bring the sequence back. Ten frames are ample for the
        // 0.05 wait, so an "after" entry would have appeared had it survived.
        n.SetActive(false);
        n.SetActive(true);
        t.Frames(10);
        Assert.Equal(new[] { "first@0" }, r.log.Where(l => l != "update"));

        r.log.Clear();
        r.StartCoroutine(r.Seq(0.05));
        r.StopAllCoroutines();
        t.Frames(10);
        Assert.Equal(new[] { "first" }, r.log.Where(l => l != "update").Select(l => l.Split('@')[0]));
        Assert.Equal(0, t.world.RunningRoutines());
    }

    [Fact]
    public void Game_time_follows_the_time_scale_and_a_long_frame_is_capped()
    {
        var t = new TestWorld();
        t.world.Start();
        t.world.timeScale = 0.5f;
        t.world.Frame(0.2);
        Assert.Equal(0.1, t.world.timeAsDouble, 6);
        t.world.timeScale = 1f;
        // The scale is back at 1, so the 5 second frame adds just maximumDeltaTime to the 0.1
        // already on the clock.
        t.world.Frame(5.0);
        Assert.Equal(0.1 + t.world.maximumDeltaTime, t.world.timeAsDouble, 6);
    }
}

public class CloneAndDestroyTests
{
    /// <summary>
    /// Carries fields whose copying differs: references inside and outside the template, a list, a
    /// queue, a delegate and a plain value. seenInAwake starts at -1 so that an Awake that never
    /// ran cannot pass for one that saw 0.
    /// </summary>
    sealed class Holder : Component
    {
        public Node inner;
        public Node outer;
        public Holder sibling;
        public List<Node> nodes = new();
        public Queue<int> queue = new();
        public Action callback;
        public int value;
        public int seenInAwake = -1;
        public int calls;
        public void Hit() => calls++;
        protected override void Awake() => seenInAwake = value;
    }

    [Fact]
    public void A_clone_points_inner_references_at_the_copies_and_keeps_outer_ones()
    {
        var t = new TestWorld();
        var outside = new Node("outside", t.Root);
        var template = new Node("template", t.Root) { localPosition = new Vector3(5, 6, 0) };
        var child = new Node("child", template);
        var h = template.AddComponent<Holder>();
        h.inner = child; h.outer = outside; h.value = 7;
        h.nodes.Add(child); h.nodes.Add(outside);
        h.queue.Enqueue(3);
        // Bound to the template's own component; the copy's delegate must be bound to the copy,
        // which the two call counts at the end tell apart.
        h.callback = h.Hit;
        t.world.Start();

        // The parent's offset of 100 would show up if the clone kept its world position instead of
        // its local one.
        var parent = new Node("parent", t.Root) { localPosition = new Vector3(100, 0, 0) };
        var copy = Component.Instantiate(h, parent);

        Assert.NotSame(h, copy);
        Assert.Same(copy.node.Find("child"), copy.inner);
        Assert.Same(outside, copy.outer);
        // The list is a new one with its entries mapped one by one: child becomes the copy's
        // child, outside stays.
        Assert.Equal(new[] { copy.inner, outside }, copy.nodes);
        Assert.NotSame(h.nodes, copy.nodes);
        // The queued 3 does not come along: the copy has a queue, and it is empty.
        Assert.Empty(copy.queue);
        Assert.Equal(7, copy.seenInAwake);                 // fields are copied before the creation moments
        Assert.Equal(new Vector3(5, 6, 0), copy.node.localPosition); // template's local placement
        Assert.Same(parent, copy.node.Parent);
        copy.callback();
        Assert.Equal(1, copy.calls);
        Assert.Equal(0, h.calls);
    }

    [Fact]
    public void Destroy_removes_the_node_at_the_end_of_the_current_step_with_its_hide_moments()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var n = new Node("n", t.Root);
        n.AddComponent<Probe>().journal = journal;
        t.world.Start();
        t.Frames(1);
        journal.Clear();

        Component.Destroy(n);
        Assert.Same(t.Root, n.Parent);  // still there until the step ends
        t.Frames(1);
        Assert.Null(n.Parent);
        Assert.Equal(new[] { "p.OnDisable" }, journal);
    }
}

public class InputAndDispatchTests
{
    [Fact]
    public void A_press_goes_to_the_topmost_shown_button_and_a_panel_blocks_what_lies_beneath()
    {
        var t = new TestWorld();
        var canvas = new Node("canvas", t.Root) { localScale = t.world.canvasScale };
        int under = 0, over = 0;
        var a = new Node("a", canvas); a.SetRect(200, 200);
        a.AddComponent<Button>().onClick = () => under++;
        var b = new Node("b", canvas) { localPosition = new Vector3(50, 0, 0) }; b.SetRect(100, 100);
        b.AddComponent<Button>().onClick = () => over++;
        var panel = new Node("panel", canvas) { blocksInput = true, localPosition = new Vector3(-80, 0, 0) };
        panel.SetRect(40, 40);
        t.world.Start();

        // Taking each rect as centred on its position, a spans x -100 to 100, b 0 to 100 and the
        // panel -100 to -60. So 60 lies in a and b, -50 in a alone, and -80 in a and the panel.
        t.world.input.PointerDown(new Vector2(60, 0));   // inside both: the later one is on top
        t.world.input.PointerDown(new Vector2(-50, 0));  // only a
        t.world.input.PointerDown(new Vector2(-80, 0));  // the panel covers a here
        t.Frames(1);
        Assert.Equal((1, 1), (under, over));

        // With b hidden the same point falls through to a, raising under from 1 to 2; the F key
        // adds no press.
        b.SetActive(false);
        t.world.input.PointerDown(new Vector2(60, 0));
        t.world.input.KeyDown(Key.F);
        t.Frames(1);
        Assert.Equal(2, under);
    }

    [Fact]
    public void Keys_press_the_topmost_shown_button_that_lists_them()
    {
        var t = new TestWorld();
        var pressed = new List<string>();
        Button Make(string name)
        {
            var n = new Node(name, t.Root); n.SetRect(10, 10);
            var btn = n.AddComponent<Button>();
            btn.keys = new[] { Key.Space };
            btn.onClick = () => pressed.Add(name);
            return btn;
        }
        Make("back"); var front = Make("front");
        t.world.Start();
        t.world.input.KeyDown(Key.Space);
        t.Frames(1);
        front.node.SetActive(false);
        t.world.input.KeyDown(Key.Space);
        t.world.input.KeyDown(Key.Enter);
        t.Frames(1);
        Assert.Equal(new[] { "front", "back" }, pressed);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_thread_in_the_next_frame()
    {
        var t = new TestWorld();
        t.world.Start();
        int frameThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => t.world.dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining makes sure the post has happened, so the -1 below shows that posting alone does
        // not run the work, not even on the worker.
        worker.Join();
        Assert.Equal(-1, ranOn);
        t.Frames(1);
        Assert.Equal(frameThread, ranOn);
    }
}

public class AnimatorAndAudioTests
{
    /// <summary>
    /// A controller of three states: In plays once and passes on when it ends, Loop repeats until
    /// the end trigger is set, and Out has no way on.
    /// </summary>
    static AnimatorController Banner()
    {
        var c = new AnimatorController();
        c.parameters["end"] = ParamKind.Trigger;
        c.states.Add(new AnimState { name = "In", length = 0.5f, tracks = new[] {
            new AnimTrack { property = AnimProperty.Scale, times = new[] { 0f, 0.5f }, values = new[] { 0f, 1f } } } });
        c.states.Add(new AnimState { name = "Loop", length = 1f, loop = true });
        c.states.Add(new AnimState { name = "Out", length = 2f });
        c.transitions.Add(new AnimTransition { from = "In", to = "Loop", atEnd = true });
        c.transitions.Add(new AnimTransition { from = "Loop", to = "Out", conditions = new[] { new AnimCondition { param = "end", kind = ParamKind.Trigger } } });
        return c;
    }

    [Fact]
    public void States_follow_their_transitions_and_normalised_time_grows_past_one()
    {
        var t = new TestWorld();
        var n = new Node("banner", t.Root);
        var anim = n.AddComponent<Animator>();
        anim.controller = Banner();
        t.world.Start();
        t.Frames(1, 0.25);
        // A quarter second into a half second track from 0 to 1 gives a scale of 0.5.
        Assert.Equal(0.5f, n.localScale, 3);
        // Brings the total to 1 second, 0.5 past the end of In.
        t.Frames(3, 0.25);
        Assert.Equal("Loop", anim.GetCurrentAnimatorStateInfo(0).name);
        anim.SetTrigger("end");
        t.Frames(1, 0.25);
        // One frame takes the transition, then twelve add 3 seconds to a state 2 seconds long:
        // about 1.5 lengths, so the value is neither clamped nor wrapped at 1.
        t.Frames(12, 0.25);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Out", info.name);
        Assert.True(info.normalizedTime > 1.4f);
        Assert.Equal(2f, info.length);

        n.SetActive(false);
        n.SetActive(true);  // each showing starts again from the entry state
        Assert.Equal("In", anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void A_player_advances_by_frame_time_times_pitch_and_is_not_playing_while_paused()
    {
        var t = new TestWorld();
        var src = new Node("src", t.Root).AddComponent<AudioSource>();
        src.clip = new AudioClip("c", 1000, 1000, () => new float[1000]); // one second
        t.world.Start();
        src.pitch = 2f;
        src.Play();
        t.Frames(2, 0.2);
        Assert.Equal(0.8, src.time, 6);
        src.Pause();
        Assert.False(src.isPlaying);
        // Had the pause let the clip move on, these frames would have carried it past its end, and
        // isPlaying would be false after UnPause.
        t.Frames(5, 0.2);
        src.UnPause();
        Assert.True(src.isPlaying);
        t.Frames(1, 0.2);
        Assert.False(src.isPlaying); // 1.2 s of clip: it has ended
    }

    [Fact]
    public void Players_that_stop_end_or_go_move_no_more_and_played_again_move_again()
    {
        var t = new TestWorld();
        AudioSource Player(string name, bool loop)
        {
            var s = new Node(name, t.Root).AddComponent<AudioSource>();
            s.clip = new AudioClip(name, 1000, 1000, () => new float[1000]); // one second
            s.loop = loop;
            return s;
        }
        var once = Player("once", false);
        var looped = Player("looped", true);
        var stopped = Player("stopped", false);
        var gone = Player("gone", false);
        t.world.Start();
        foreach (var s in new[] { once, looped, stopped, gone }) s.Play();
        t.Frames(2, 0.3);
        stopped.Stop();
        t.world.Destroy(gone.node);
        // With four frames of 0.3 in all, once runs out and goes back to 0, looped wraps to 0.2,
        // and stopped has lost the 0.6 it had reached.
        t.Frames(2, 0.3);
        Assert.False(once.isPlaying); // 1.2 s of a second's clip
        Assert.Equal(0, once.time);
        Assert.True(looped.isPlaying);
        Assert.Equal(0.2, looped.time, 6);
        Assert.Equal(0, stopped.time);
        Assert.DoesNotContain(gone, t.world.audioSources);

        // each moves again from where it starts, the one that ended too
        once.PlayFrom(0.5);
        stopped.Play();
        // One frame of 0.3 on top of each start: 0.5 gives 0.8, 0 gives 0.3, and looped goes on
        // from 0.2 to 0.5.
        t.Frames(1, 0.3);
        Assert.Equal(0.8, once.time, 6);
        Assert.Equal(0.3, stopped.time, 6);
        Assert.Equal(0.5, looped.time, 6);
    }
}
