using BeatStack.Platform;

namespace BeatStack;

/// <summary>The combo popup: the current combo count for one second after each call.</summary>
public sealed class Combo : Component
{
    public TMPSpriteText txtNum;

    static readonly WaitForSeconds showTime = new(1.0);

    /// <summary>Starts the popup over with the new count, even when it is already on screen.</summary>
    public void ShowCombo()
    {
        node.SetActive(false);
        node.SetActive(true);
    }

    protected override void OnEnable()
    {
        txtNum.SetSpriteString(Game.inst.comboCnt);
        StartCoroutine(Show());
    }

    // A restarted popup gets its full second: the old timer must not hide the new count.
    protected override void OnDisable() => StopAllCoroutines();

    System.Collections.IEnumerator Show()
    {
        yield return showTime;
        node.SetActive(false);
    }
}
