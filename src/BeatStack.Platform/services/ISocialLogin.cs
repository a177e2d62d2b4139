#nullable enable
namespace BeatStack.Platform;

/// <summary>The access token a social login hands out; an opaque credential for the backend's sign-in.</summary>
public sealed class AccessToken
{
    public AccessToken(string tokenString) { TokenString = tokenString; }
    public string TokenString { get; }
    // a credential never goes into a log line by accident
    public override string ToString() => "AccessToken(hidden)";
}

/// <summary>How a login ended. <see cref="Error"/> is null when there was no error (an empty text
/// is an error too); a player who closed the login leaves the client logged out.</summary>
public sealed record SocialLoginResult(string? Error);

/// <summary>The answer of a profile request: an error, or a dictionary of its fields.</summary>
public sealed record ProfileResult(string? Error, IReadOnlyDictionary<string, object>? ResultDictionary);

/// <summary>
/// The player-facing login of the social network: it asks the player who they are and hands out
/// an access token. Every call and every answer is on the frame thread. While its screens cover
/// the game it reports the game as hidden through the visibility call-back given to
/// <see cref="Init"/>, and as shown again when they close.
/// </summary>
public interface ISocialLogin
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>The token of the logged-in player; null when nobody is logged in.</summary>
    AccessToken? CurrentAccessToken { get; }

    void Init(Action onInitComplete, Action<bool> onVisibilityChange);
    /// <summary>Tells the network that the app is in use.</summary>
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);
    /// <summary>A GET request of the logged-in player's profile ("/me?fields=first_name").</summary>
    void RequestProfile(string query, Action<ProfileResult> onResult);
}

/// <summary>A login that remembers who was signed in on this machine, so the next start signs
/// the same player in again, until that player signs out.</summary>
public interface IRememberedLogin
{
    /// <summary>The token of the player signed in when the game last ran, now logged in again;
    /// null when nobody was (or that player signed out).</summary>
    AccessToken? Resume();
    /// <summary>Logs the player out and remembers that nobody is signed in.</summary>
    void SignOut();
}
