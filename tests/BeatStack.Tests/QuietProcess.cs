namespace BeatStack.Tests;

/// <summary>Tests that count what one thread allocates frame by frame (other tests' worlds, run
/// beside them, paint the shared pictures and fill the shared caches at moments of their own), or
/// that give a real download a deadline, or whose shot must come while an advert loaded on the
/// wall clock is still playing: these run when nothing else does.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietProcess
{
    public const string Name = "a quiet process";
}
