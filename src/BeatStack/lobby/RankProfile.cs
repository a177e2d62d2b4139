using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the lobby screens land.
public sealed class RankProfile : Component
{
}
