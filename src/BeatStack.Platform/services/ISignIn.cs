#nullable enable
namespace BeatStack.Platform;

/// <summary>A player the backend has signed in: a name for people and an id for the database.</summary>
public sealed record SignedInUser(string DisplayName, string UserId);

/// <summary>
/// The backend's sign-in. It takes a credential from a login client (the social login's access
/// token, or a games service's server code) and gives the backend's own user id, a readable
/// text that is a valid database key. A cancelled sign-in ends as a cancelled task, a failed one
/// as a faulted task whose message says why. Credentials are never logged.
/// </summary>
public interface ISignIn
{
    Task<SignedInUser> SignInWithSocialTokenAsync(string accessToken);
    Task<SignedInUser> SignInWithGamesCodeAsync(string serverAuthCode);
    /// <summary>The player signed in last, or null.</summary>
    SignedInUser? CurrentUser { get; }
}
