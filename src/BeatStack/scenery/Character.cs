using BeatStack.Platform;

namespace BeatStack;

/// <summary>The mascot beside the tower: it cheers at good taps and dances through a fever.</summary>
public sealed class Character : Component
{
    public Animator anim;

    public static Character inst { get => World.Current?.Get<Character>(); set => World.Current?.Set(value); }

    // the mascot that last ran for the first time is the one combo and fever reach
    protected override void Start()
    {
        world.Set(this);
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
