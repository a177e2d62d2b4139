using BeatStack.Platform;

namespace BeatStack;

// Placeholder until the phrase book lands.
public sealed class NoteBook : Component
{
}
