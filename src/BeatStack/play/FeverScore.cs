using BeatStack.Platform;

namespace BeatStack;

/// <summary>The fever tap counter: the points of a fever tap and the taps made so far in this fever.</summary>
public sealed class FeverScore : Component
{
    public TMPSpriteText txtCombo;
    public TMPSpriteText txt;
    int combo;

    public int Combo
    {
        get => combo;
        set
        {
            combo = value;
            txtCombo.SetSpriteString(combo);
        }
    }

    // The counter is part of the scene from the start but waits hidden for the first fever tap.
    protected override void Start()
    {
        txt.SetSpriteString(Def.JUDGE_FEVER);
        node.SetActive(false);
    }

    protected override void OnEnable()
    {
        txt.SetSpriteString(Def.JUDGE_FEVER);
        Combo = 0;
    }
}
