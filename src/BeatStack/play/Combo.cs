using BeatStack.Platform;

namespace BeatStack;

/// <summary>The combo popup: the current combo count for one second after each call.</summary>
public sealed class Combo : Component
{
    public TMPSpriteText txtNum;

    const double ShowTime = 1.0;

    /// <summary>Starts the popup over with the new count, even when it is already on screen.</summary>
    public void ShowCombo()
    {
        node.SetActive(false);
        node.SetActive(true);
    }

    protected override void OnEnable()
    {
        txtNum.SetSpriteString(Game.inst.comboCnt);
        StartTimer(ShowTime, static c => c.node.SetActive(false));
    }

    // A restarted popup gets its full second: the old timer must not hide the new count.
    protected override void OnDisable() => StopAllCoroutines();
}
