using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the mascot lands.
public sealed class Character : Component
{
    static Character character;
    public static Character inst { get => character; set => character = value; }
    public void ShowFever(bool fever) { }
    public void ShowCombo() { }
}
