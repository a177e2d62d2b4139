using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace BeatStack.Server;

public sealed record SignInAnswer(string uid, string name, string token, int expiresIn);

/// <summary>Sign-in with a display name and a device secret that the game keeps in its data folder.
/// The same name with the same secret always gives the same user id; the secret itself is never
/// stored, only a digest of it with the name.</summary>
public static class AuthEndpoints
{
    public const int MaxNameLength = 32;
    public const int MinSecretLength = 16, MaxSecretLength = 256;

    public static void MapAuth(this IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/auth").WithTags("auth");
        auth.MapPost("/signin", SignIn).RequireRateLimiting(PlayerLimits.SignIns);
    }

    static async Task<Results<Ok<SignInAnswer>, JsonHttpResult<ApiError>>> SignIn(
        HttpRequest request, BoardStore store, Tokens tokens, IOptions<BoardOptions> o, PlayerLimits limits)
    {
        var body = await RequestBody.ReadAsync(request, o.Value.MaxBodyBytes);
        if (body.TooLarge) return ApiError.TooLarge($"a request body has at most {o.Value.MaxBodyBytes} bytes");
        string name, secret;
        try
        {
            using var doc = JsonDocument.Parse(body.Bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("secret", out var s) || s.ValueKind != JsonValueKind.String)
                return ApiError.BadRequest("a sign-in wants {\"name\": …, \"secret\": …}");
            // bidirectional text controls would make the names after it on the page read differently
            name = BeatStack.Platform.BidiControls.Remove(n.GetString() ?? "").Trim();
            secret = s.GetString() ?? "";
        }
        catch (JsonException) { return ApiError.BadRequest("the body is not valid JSON"); }

        if (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl))
            return ApiError.BadRequest($"a name has 1 to {MaxNameLength} characters and no control characters");
        if (secret.Length < MinSecretLength || secret.Length > MaxSecretLength || secret.Any(char.IsControl))
            return ApiError.BadRequest($"a device secret has {MinSecretLength} to {MaxSecretLength} characters");

        // one name signs in no more often than a player would, from however many addresses
        if (limits.Take(request.HttpContext, PlayerLimits.SignIns, name.ToLowerInvariant()) is { } tooMany) return tooMany;
        string deviceKey = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name + "\n" + secret)));
        string uid = await store.AccountIdAsync(deviceKey, Slug(name));
        return TypedResults.Ok(new SignInAnswer(uid, name, tokens.Issue(uid), (int)tokens.Lifetime.TotalSeconds));
    }

    /// <summary>The readable part of a user id: the name's letters and digits, blanks as underscores.</summary>
    public static string Slug(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name.Normalize(NormalizationForm.FormC))
        {
            if (sb.Length >= 20) break;
            if (char.IsLetterOrDigit(c) || c is '-' or '_') sb.Append(c);
            else if (char.IsWhiteSpace(c) && sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        var slug = sb.ToString().Trim('_');
        return slug.Length == 0 ? "player" : slug;
    }
}
