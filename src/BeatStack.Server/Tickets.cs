using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;

namespace BeatStack.Server;

public sealed record TicketAnswer(string ticket, int seed, string uid, int expiresIn);

/// <summary>
/// Game tickets: before a game the player's game asks for one, and the game draws its notes from
/// the ticket's seed. The ticket names the player and a nonce and ends at a time, and is signed with
/// a key made from the server's signing key, so any server instance or judge checks it without a
/// look-up. A record is taken only with its ticket, from the player the ticket names, and only
/// once: the first record that comes with a ticket uses up its nonce.
/// </summary>
public sealed class Tickets
{
    readonly byte[] key;
    readonly byte[][] keys;
    readonly TimeProvider time;
    public TimeSpan Lifetime { get; }

    public Tickets(Tokens tokens, TimeSpan lifetime, TimeProvider? time = null)
    {
        key = tokens.KeyFor("game tickets");
        keys = tokens.KeysFor("game tickets");
        Lifetime = lifetime;
        this.time = time ?? TimeProvider.System;
    }

    public sealed record Claims(string uid, int seed, string nonce, long exp);

    public (string Ticket, int Seed) Issue(string uid)
    {
        int seed = RandomNumberGenerator.GetInt32(int.MaxValue);
        var nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        long exp = time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        string body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Claims(uid, seed, nonce, exp)));
        return (body + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body))), seed);
    }

    /// <summary>The claims of a genuine ticket that has not ended; null otherwise, with the reason.</summary>
    public Claims? Verify(string? ticket, out string? reason)
    {
        reason = "the record's ticket is not one of this board's";
        int dot = ticket?.IndexOf('.') ?? -1;
        if (dot <= 0 || dot == ticket!.Length - 1) return null;
        string body = ticket[..dot];
        try
        {
            var given = FromBase64Url(ticket[(dot + 1)..]);
            bool genuine = false;
            foreach (var k in keys) genuine |= CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(k, Encoding.ASCII.GetBytes(body)));
            if (!genuine) return null;
            var claims = JsonSerializer.Deserialize<Claims>(FromBase64Url(body));
            if (claims?.uid == null || string.IsNullOrEmpty(claims.nonce)) return null;
            if (claims.exp <= time.GetUtcNow().ToUnixTimeSeconds())
            {
                reason = "the record's ticket has run out: a game's record is taken within "
                    + Lifetime.TotalMinutes.ToString("0", CultureInfo.InvariantCulture) + " minutes of its ticket";
                return null;
            }
            reason = null;
            return claims;
        }
        catch (Exception e) when (e is JsonException or FormatException) { return null; }
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}

public static class TicketEndpoints
{
    public const string RateLimit = "tickets";

    public static void MapTickets(this IEndpointRouteBuilder app)
    {
        app.MapPost("/tickets", Issue).WithTags("replays").RequireRateLimiting(RateLimit);
    }

    /// <summary>A ticket for the signed-in player's next game.</summary>
    static Results<Ok<TicketAnswer>, JsonHttpResult<ApiError>> Issue(HttpRequest request, Tokens tokens, Tickets tickets, PlayerLimits limits)
    {
        var uid = Bearer.Verify(request, tokens, out var reason);
        if (uid == null) return ApiError.Unauthorized(reason);
        if (limits.Take(request.HttpContext, PlayerLimits.Tickets, uid) is { } tooMany) return tooMany;
        var (ticket, seed) = tickets.Issue(uid);
        return TypedResults.Ok(new TicketAnswer(ticket, seed, uid, (int)tickets.Lifetime.TotalSeconds));
    }
}
