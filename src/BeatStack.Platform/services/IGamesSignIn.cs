#nullable enable
namespace BeatStack.Platform;

/// <summary>A games service's account sign-in that hands out a server code for the backend.
/// Answers come on the frame thread.</summary>
public interface IGamesSignIn
{
    /// <summary>Sets the client up; <paramref name="requestIdToken"/> asks for an id token, <paramref name="debugLog"/> turns its own diagnostics on.</summary>
    void Configure(bool requestIdToken, bool debugLog);
    /// <summary>Makes this service the platform's active games service.</summary>
    void Activate();
    void Authenticate(Action<bool> onResult);
    /// <summary>The code the backend's sign-in takes; null before a successful authentication.</summary>
    string? GetServerAuthCode();
}
