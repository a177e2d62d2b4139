#nullable enable
namespace BeatStack.Platform;

/// <summary>What the dependency check of a backend found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>
/// The online backend the game talks to: its start-up check, its realtime database, its file
/// storage, its sign-in and its analytics. Every asynchronous answer completes on a worker
/// thread; what a component needs on the frame thread it posts to the dispatcher.
/// Releasing the backend ends its subscriptions.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Checks, and where it can repairs, what the backend needs to run.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The realtime database at an endpoint address, or null when this backend does not
    /// serve that address. The same address gives the same database.</summary>
    IRealtimeDatabase? GetDatabase(string? url);

    IFileStorage Storage { get; }
    ISignIn Auth { get; }
    IAnalytics Analytics { get; }
}
