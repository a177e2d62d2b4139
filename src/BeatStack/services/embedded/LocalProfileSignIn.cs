#nullable enable
using System.Text;
using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>The embedded backend's sign-in: a local profile's token gives the name's user id on
/// this machine. Games-service codes do not exist here and are refused.</summary>
public sealed class LocalProfileSignIn : ISignIn
{
    readonly LocalProfile profile;
    SignedInUser? current;

    public LocalProfileSignIn(LocalProfile profile) { this.profile = profile; }

    public SignedInUser? CurrentUser => Volatile.Read(ref current);

    public Task<SignedInUser> SignInWithSocialTokenAsync(string accessToken) => Task.Run(() =>
    {
        var name = LocalProfileToken.Read(accessToken)
            ?? throw new ArgumentException("the credential is not a local profile's");
        var id = profile.UserId(name) ?? throw new ArgumentException("the profile has no name");
        var user = new SignedInUser(LocalProfile.Clean(name), id);
        Volatile.Write(ref current, user);
        return user;
    });

    public Task<SignedInUser> SignInWithGamesCodeAsync(string serverAuthCode) =>
        Task.FromException<SignedInUser>(new NotSupportedException("there is no games service on this machine"));
}

/// <summary>The token of a local profile: it carries the name the player typed.</summary>
public static class LocalProfileToken
{
    const string Prefix = "local-profile.";

    public static string Make(string? name) =>
        Prefix + Convert.ToBase64String(Encoding.UTF8.GetBytes(name ?? "")).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The name in a token, or null when it is not a local profile's token.</summary>
    public static string? Read(string? token)
    {
        if (token == null || !token.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var b = token[Prefix.Length..].Replace('-', '+').Replace('_', '/');
        b = b.PadRight(b.Length + (4 - b.Length % 4) % 4, '=');
        try { return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(b)); }
        catch (Exception e) when (e is FormatException or ArgumentException) { return null; }
    }
}
