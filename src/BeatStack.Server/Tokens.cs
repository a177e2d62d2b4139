using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BeatStack.Server;

/// <summary>Sign-in tokens: the user id and an expiry, signed with the server's key (HMAC-SHA256).
/// A token is never written to a log; the key only ever comes from the configuration.</summary>
public sealed class Tokens
{
    readonly byte[] key;
    readonly TimeSpan lifetime;
    readonly TimeProvider time;

    public Tokens(string signingKey, TimeSpan lifetime, TimeProvider time = null)
    {
        if (string.IsNullOrEmpty(signingKey) || Encoding.UTF8.GetByteCount(signingKey) < 32)
            throw new InvalidOperationException(
                $"the setting {BoardOptions.Section}:{nameof(BoardOptions.SigningKey)} must hold a key of at least 32 bytes (for example in the environment variable {BoardOptions.Section}__{nameof(BoardOptions.SigningKey)})");
        key = Encoding.UTF8.GetBytes(signingKey);
        this.lifetime = lifetime;
        this.time = time ?? TimeProvider.System;
    }

    public TimeSpan Lifetime => lifetime;

    sealed record Claims(string uid, long exp);

    public string Issue(string uid)
    {
        long exp = time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        string body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Claims(uid, exp)));
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>The user id of a genuine token that has not expired; null otherwise, with the reason.</summary>
    public string Verify(string token, out string reason)
    {
        reason = null;
        int dot = token?.IndexOf('.') ?? -1;
        if (dot <= 0 || dot == token.Length - 1)
        {
            reason = "malformed token";
            return null;
        }
        string body = token[..dot];
        byte[] given;
        try { given = FromBase64Url(token[(dot + 1)..]); }
        catch (FormatException) { reason = "malformed token"; return null; }
        if (!CryptographicOperations.FixedTimeEquals(given, Sign(body)))
        {
            reason = "token signature does not match";
            return null;
        }
        Claims claims;
        try { claims = JsonSerializer.Deserialize<Claims>(FromBase64Url(body)); }
        catch (Exception e) when (e is JsonException or FormatException) { reason = "malformed token"; return null; }
        if (claims?.uid == null) { reason = "malformed token"; return null; }
        if (claims.exp <= time.GetUtcNow().ToUnixTimeSeconds())
        {
            reason = "token expired";
            return null;
        }
        return claims.uid;
    }

    byte[] Sign(string body) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
