/*
 * Pins the order in which a frame visits components, and what a change made inside an update does
 * to the visits still to come. Each Actor writes its tag to a shared journal and may carry one
 * action to run from its update; Scene builds a fixed tree and returns a frame's journal as a
 * string. The theory plants a named change on a or q, then compares that frame and the two after
 * it with the expected tags.
 */
using BeatStack.Platform;

namespace BeatStack.Tests.Platform;

/// <summary>The frame's updates go in scene order, and a change to the scene made by an update
/// shows in the same frame wherever the frame has not got to yet: in the first frame, and after
/// frames in which the scene stood still as well.</summary>
public class FrameWalkTests
{
    sealed class Actor : Component
    {
        public List<string> journal;
        public string tag;
        public Action act;

        protected internal override void Update()
        {
            journal.Add(tag);
            // Cleared before the call, so the change happens in one frame only.
            var a = act;
            act = null;
            a?.Invoke();
        }
    }

    sealed class Scene
    {
        public readonly TestWorld t = new();
        public readonly List<string> journal = new();
        public readonly Actor a, q, s, h, z;
        public readonly Node top, mid, side, hidden, last;

        public Scene()
        {
            // root: top(a) mid(->inner(q)) side(s) hidden(h) last(z)
            top = new Node("top", t.Root);
            a = Add(top, "a");
            mid = new Node("mid", t.Root);
            q = Add(new Node("inner", mid), "q");
            side = new Node("side", t.Root);
            s = Add(side, "s");
            hidden = new Node("hidden", t.Root);
            h = Add(hidden, "h");
            last = new Node("last", t.Root);
            z = Add(last, "z");
            // One frame runs with all five shown, so h has had its start before it is hidden;
            // showing it later tests the walk and not a first start.
            t.world.Start();
            t.Frames(1);
            hidden.SetActive(false);
            journal.Clear();
        }

        Actor Add(Node n, string tag)
        {
            var c = n.AddComponent<Actor>();
            c.journal = journal;
            c.tag = tag;
            return c;
        }

        public string Frame()
        {
            journal.Clear();
            t.Frames(1);
            return string.Join(" ", journal);
        }
    }

    /// <summary>
    /// What counts is whether a place is still ahead of the walk. When q moves last under top, z
    /// drops out of that frame, since top was already passed, and comes second from the next one
    /// on.
    /// </summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        // the change, the frame it is made in, the frame after
        { "q hides last", "a q s", "a q s" },
        { "q shows hidden", "a q s h z", "a q s h z" },
        { "q puts s to sleep", "a q z", "a q z" },
        { "q moves last under top", "a q s", "a z q s" },
        { "q destroys side", "a q z", "a q z" },
        { "q adds a component to side", "a q s z", "a q s s2 z" },
        { "a hides mid", "a s z", "a s z" },
        { "a shows hidden and s hides it", "a q s z", "a q s z" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_by_an_update_shows_in_the_rest_of_its_frame(string change, string during, string after)
    {
        // With 0 the change falls in the frame right after hidden was switched off; with 3 the
        // scene has stood unchanged for three frames first.
        foreach (int stillFrames in new[] { 0, 3 })
        {
            var sc = new Scene();
            for (int i = 0; i < stillFrames; i++) Assert.Equal("a q s z", sc.Frame());
            Action act = change switch
            {
                "q hides last" => () => sc.last.SetActive(false),
                "q shows hidden" => () => sc.hidden.SetActive(true),
                "q puts s to sleep" => () => sc.s.Sleep(),
                "q moves last under top" => () => sc.last.SetParent(sc.top),
                "q destroys side" => () => Component.Destroy(sc.side),
                "q adds a component to side" => () =>
                {
                    var c = sc.side.AddComponent<Actor>();
                    c.journal = sc.journal;
                    c.tag = "s2";
                },
                "a hides mid" => () => sc.mid.SetActive(false),
                "a shows hidden and s hides it" => () =>
                {
                    sc.hidden.SetActive(true);
                    // s comes before h in the walk, so hidden is off again before its turn and h
                    // logs nothing.
                    sc.s.act = () => sc.hidden.SetActive(false);
                },
                _ => throw new ArgumentException(change),
            };
            (change.StartsWith("a ") ? sc.a : sc.q).act = act;
            Assert.Equal(during, sc.Frame());
            Assert.Equal(after, sc.Frame());
            Assert.Equal(after, sc.Frame());
        }
    }
}
