using System.Collections;
using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>One cookie of the tower: it falls onto its resting height, puffs crumbs when it lands
/// and can break apart at the end of a game.</summary>
public sealed class Cookie : Component
{
    public Vector3 dest;
    public float height;
    public Node img;
    public Node objEff;
    public Node objBrake;
    public float power;

    // the fall is one object per cookie, restarted at every drop, so a drop allocates nothing
    readonly Fall fall;

    public Cookie() { fall = new Fall(this); }

    protected override void Awake()
    {
        height = node.height;
    }

    public void Show(float bottom)
    {
        dest = new Vector3(node.position.X, bottom, dest.Z);
        power = 9;
        StartSequence(Drop());
    }

    /// <summary>The fall, one step a frame: the fall speeds up by doubling, so it is counted in
    /// frames rather than seconds, and it stops exactly on the resting height.</summary>
    public IEnumerator Drop() => fall.Restart();

    sealed class Fall : IEnumerator
    {
        readonly Cookie cookie;
        bool done = true;

        public Fall(Cookie cookie) { this.cookie = cookie; }

        public IEnumerator Restart()
        {
            done = false;
            return this;
        }

        public object Current => null;

        public void Reset() => done = true;

        public bool MoveNext()
        {
            if (done) return false;
            var c = cookie;
            if (c.node.localPosition.Y > c.dest.Y)
            {
                c.node.localPosition = c.DropPos();
                return true; // the next step in the next frame
            }
            done = true;
            c.objEff?.SetActive(true);
            return false;
        }
    }

    public Vector3 DropPos()
    {
        power *= 2;
        var p = node.localPosition;
        return new Vector3(p.X, Math.Max(p.Y - power, dest.Y), p.Z);
    }

    public void RemoveCookie()
    {
        objBrake?.SetActive(true);
        StartCoroutine(Break());
    }

    public IEnumerator Break()
    {
        img?.SetActive(false);
        yield break;
    }
}
