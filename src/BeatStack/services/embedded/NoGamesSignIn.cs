#nullable enable
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>There is no games service on the desktop: its sign-in answers false.</summary>
public sealed class NoGamesSignIn : IGamesSignIn
{
    public void Configure(bool requestIdToken, bool debugLog) { }
    public void Activate() { }
    public void Authenticate(Action<bool> onResult) => onResult?.Invoke(false);
    public string? GetServerAuthCode() => null;
}
