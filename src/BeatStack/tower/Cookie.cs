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

    protected override void Awake()
    {
        height = node.height;
    }

    public void Show(float bottom)
    {
        dest = new Vector3(node.position.X, bottom, dest.Z);
        power = 9;
        StartCoroutine(Drop());
    }

    /// <summary>The fall, one step a frame: the fall speeds up by doubling, so it is counted in
    /// frames rather than seconds, and it stops exactly on the resting height.</summary>
    public IEnumerator Drop()
    {
        while (node.localPosition.Y > dest.Y)
        {
            node.localPosition = DropPos();
            yield return null;
        }
        objEff?.SetActive(true);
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
