using BeatStack.Platform;

namespace BeatStack;

/// <summary>The mascot beside the tower: it cheers at good taps and dances through a fever.</summary>
public sealed class Character : Component
{
    static Character character;
    public Animator anim;

    public static Character inst { get => character; set => character = value; }

    // the mascot that last ran for the first time is the one combo and fever reach
    protected override void Start()
    {
        character = this;
    }

    public void ShowFever(bool fever)
    {
        if (anim == null) return;
        anim.SetBool(Def.CHARACTER_FEVER, fever);
    }

    public void ShowCombo()
    {
        if (anim == null) return;
        anim.SetTrigger(Def.CHARACTER_COMBO);
    }
}
