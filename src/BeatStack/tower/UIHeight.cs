using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the tower lands.
public sealed class UIHeight : Component
{
}
