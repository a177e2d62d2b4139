#nullable enable
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Services.Network;

/// <summary>
/// Sign-in at the board server: the name from the sign-in dialog's profile token and this
/// machine's device secret give the server's user id and a signed token that expires. The token
/// stays in memory and goes only into the Authorization header of writes; when it is about to
/// expire the same name signs in again.
/// </summary>
public sealed class NetworkSignIn : ISignIn
{
    readonly HttpClient http;
    readonly Func<string?> secret;
    readonly ILog log;
    readonly SemaphoreSlim renewing = new(1, 1);
    Session? session;

    sealed record Session(SignedInUser User, string? Token, DateTime RenewAfterUtc);

    public NetworkSignIn(HttpClient http, Func<string?> secret, ILog log)
    {
        this.http = http;
        this.secret = secret;
        this.log = log;
    }

    public SignedInUser? CurrentUser => Volatile.Read(ref session)?.User;

    public Task<SignedInUser> SignInWithSocialTokenAsync(string accessToken) => Task.Run(async () =>
    {
        var name = LocalProfileToken.Read(accessToken)
            ?? throw new ArgumentException("the credential is not a sign-in dialog's");
        return (await SignInAsync(LocalProfile.Clean(name))).User;
    });

    public Task<SignedInUser> SignInWithGamesCodeAsync(string serverAuthCode) =>
        Task.FromException<SignedInUser>(new NotSupportedException("the board server has no games-service sign-in"));

    async Task<Session> SignInAsync(string name)
    {
        var deviceSecret = secret() ?? throw new InvalidOperationException("there is no device secret to sign in with");
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name, ["secret"] = deviceSecret });
        using var request = new HttpRequestMessage(HttpMethod.Post, "auth/signin")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        string answer;
        try
        {
            using var r = await BoardHttp.SendAsync(http, request);
            answer = await BoardHttp.ReadAsync(r);
        }
        catch (BoardServerException e)
        {
            log?.Write(LogLevel.Warning, "sign-in at the board server failed: " + e.Message);
            throw;
        }
        using var doc = JsonDocument.Parse(answer);
        var root = doc.RootElement;
        var uid = root.GetProperty("uid").GetString();
        var token = root.GetProperty("token").GetString();
        int seconds = root.TryGetProperty("expiresIn", out var ex) && ex.TryGetInt32(out var s) ? s : 3600;
        if (DatabasePath.KeyProblem(uid) is string problem) throw new BoardServerException(HttpStatusCode.OK, "the board server gave an unusable id: " + problem);
        // renew a minute early (or at half time for short tokens), so a write never carries a stale token
        var renew = DateTime.UtcNow.AddSeconds(Math.Max(1, Math.Min(seconds - 60, seconds / 2.0)));
        var made = new Session(new SignedInUser(root.GetProperty("name").GetString() ?? name, uid!), token, renew); // an empty id was refused above
        Volatile.Write(ref session, made);
        return made;
    }

    /// <summary>Adds the signed-in player's token to a request, renewing it first when it is old
    /// or when <paramref name="refused"/> says the server no longer takes it.</summary>
    internal async Task AuthorizeAsync(HttpRequestMessage request, bool refused = false)
    {
        var s = Volatile.Read(ref session) ?? throw new BoardServerException(HttpStatusCode.Unauthorized, "sign in first: a write needs a signed-in player");
        if (refused || DateTime.UtcNow >= s.RenewAfterUtc)
        {
            await renewing.WaitAsync();
            try
            {
                var now = Volatile.Read(ref session);
                if (now == s) s = await SignInAsync(s.User.DisplayName);
                // signed out meanwhile: the write has no player to go under
                else s = now ?? throw new BoardServerException(HttpStatusCode.Unauthorized, "sign in first: a write needs a signed-in player");
            }
            finally { renewing.Release(); }
        }
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Token);
    }
}
