using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the play-screen displays land.
public sealed class FeverScore : Component
{
}
