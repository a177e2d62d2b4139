using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the stage backdrop lands.
public sealed class ObjBG : Component
{
}
