#nullable enable
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>What the login shows the player: a dialog that asks for a name.</summary>
public interface ISignInView
{
    /// <summary>Opens the dialog with <paramref name="name"/> filled in; exactly one of the two
    /// answers follows, on the frame thread.</summary>
    void Open(string name, Action<string> onConfirm, Action onCancel);
}

/// <summary>
/// The social login of the desktop: a dialog in the window asks for the player's name, and the
/// name becomes a local profile's token. While the dialog is open the game counts as hidden.
/// </summary>
public sealed class LocalProfileLogin : ISocialLogin, IRememberedLogin
{
    readonly LocalProfile profile;
    Action<bool>? visibility;
    AccessToken? token;

    public LocalProfileLogin(LocalProfile profile) { this.profile = profile; }

    /// <summary>The dialog; the scene attaches it when it builds it.</summary>
    public ISignInView? View { get; set; }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => token != null;
    public AccessToken? CurrentAccessToken => token;
    public LocalProfile Profile => profile;

    public void Init(Action onInitComplete, Action<bool> onVisibilityChange)
    {
        visibility = onVisibilityChange;
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() { }

    public AccessToken? Resume()
    {
        var name = profile.SignedInName;
        token = name == null ? null : new AccessToken(LocalProfileToken.Make(name));
        return token;
    }

    public void SignOut()
    {
        token = null;
        profile.SignOut();
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        if (View == null)
        {
            onResult?.Invoke(new SocialLoginResult("there is no sign-in dialog"));
            return;
        }
        visibility?.Invoke(false);
        View.Open(profile.LastName,
            name =>
            {
                var clean = LocalProfile.Clean(name);
                profile.Remember(clean);
                token = new AccessToken(LocalProfileToken.Make(clean));
                visibility?.Invoke(true);
                onResult?.Invoke(new SocialLoginResult(null));
            },
            () =>
            {
                // a closed dialog is a player who did not log in, whoever logged in before
                token = null;
                visibility?.Invoke(true);
                onResult?.Invoke(new SocialLoginResult(null));
            });
    }

    public void RequestProfile(string query, Action<ProfileResult> onResult)
    {
        if (token == null)
        {
            onResult?.Invoke(new ProfileResult("nobody is logged in", null));
            return;
        }
        if (query.StartsWith("/me/picture", StringComparison.Ordinal))
        {
            onResult?.Invoke(new ProfileResult(null, new Dictionary<string, object>()));
            return;
        }
        var name = LocalProfileToken.Read(token.TokenString);
        if (name == null)
        {
            onResult?.Invoke(new ProfileResult("the credential is not a local profile's", null));
            return;
        }
        onResult?.Invoke(new ProfileResult(null, new Dictionary<string, object> { ["first_name"] = name }));
    }
}
