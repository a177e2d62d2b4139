using System.Collections;
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>Sits on the fever banner and times the fever: a hold of the music at its start, the
/// fever itself, then the stage change and the banner's closing animation.</summary>
public sealed class FeverEffect : Component
{
    public Animator ani;

    const string LoopState = "Fever_Loop";
    const string EndTrigger = "feverEnd";
    static readonly WaitForSeconds hold = new(2.0);
    static readonly WaitForSeconds run = new(10.0);

    protected override void OnEnable() => StartCoroutine(WaitForHide());

    IEnumerator WaitForHide()
    {
        Music.inst.PauseSchedule();
        yield return hold;
        Music.inst.Resume();
        yield return run;
        ani.SetTrigger(EndTrigger);
        Game.inst.ChangeStage();
        StartCoroutine(WaitFeverEnd());
    }

    IEnumerator WaitFeverEnd()
    {
        var info = ani.GetCurrentAnimatorStateInfo(0);
        yield return null;
        while (info.IsName(LoopState))
        {
            info = ani.GetCurrentAnimatorStateInfo(0);
            yield return null;
        }
        Log.Warning(CultureInfo.InvariantCulture, $"{info.normalizedTime}");
        // The state's length in seconds against its normalised time: a closing state of one
        // second hides the banner after one play.
        while (info.length > info.normalizedTime)
        {
            info = ani.GetCurrentAnimatorStateInfo(0);
            Log.Warning(CultureInfo.InvariantCulture, $"{info.normalizedTime}");
            yield return null;
        }
        node.SetActive(false);
    }
}
