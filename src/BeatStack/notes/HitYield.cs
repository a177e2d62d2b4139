using System.Numerics;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// One judgement word making way for a newer one: it fades out fast while it drifts up and
/// shrinks a little, so the newest word reads alone. The effect itself stays shown for its
/// full time, as the pool expects; only its look gives way.
/// Sits after the effect's animator on the same node: each frame it scales the opacity the
/// animator has just set.
/// </summary>
public sealed class HitYield : Component
{
    /// <summary>The shared place of the words (outside the effect, so every clone reports to it).</summary>
    public HitWords words;
    public float fadeTime = 0.08f;
    /// <summary>The share of its opacity the old word keeps the moment a newer one comes.</summary>
    public float firstDrop = 0.5f;
    /// <summary>How far up the old word drifts, in the parent's units.</summary>
    public float rise = 40f;
    public float shrinkTo = 0.8f;

    float since = -1;
    bool hasRest;
    Vector3 restPosition;
    float restScale = 1f;

    public bool IsYielding => since >= 0;

    protected override void OnEnable()
    {
        if (!hasRest)
        {
            restPosition = node.localPosition;
            restScale = node.localScale;
            hasRest = true;
        }
        since = -1;
        words?.Push(this);
    }

    /// <summary>A newer word has come: start making way (once).</summary>
    public void Yield()
    {
        if (since < 0) since = 0;
    }

    protected internal override void Update()
    {
        if (since < 0) return;
        since += Time.deltaTime;
        float k = fadeTime <= 0 ? 1 : Math.Clamp(since / fadeTime, 0, 1);
        node.opacity *= firstDrop * (1 - k);
        node.localPosition = restPosition + new Vector3(0, rise * k, 0);
        node.localScale = restScale * (1 - (1 - shrinkTo) * k);
    }

    protected override void OnDisable()
    {
        since = -1;
        if (hasRest)
        {
            node.localPosition = restPosition;
            node.localScale = restScale;
        }
        words?.Forget(this);
    }
}
