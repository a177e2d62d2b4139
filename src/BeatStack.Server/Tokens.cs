using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BeatStack.Server;

/// <summary>Sign-in tokens: the user id and an expiry, signed with the server's key (HMAC-SHA256).
/// A token is never written to a log; the keys only ever come from the configuration or a key file.
/// Tokens are signed with the first key and accepted with any of them, so a key can be changed
/// without signing everyone out: the old key stays accepted until the tokens it signed expire.</summary>
public sealed class Tokens
{
    public const int MinKeyBytes = 32;
    readonly byte[] key;
    readonly byte[][] accepted;
    readonly TimeSpan lifetime;
    readonly TimeProvider time;

    public Tokens(string? signingKey, TimeSpan lifetime, TimeProvider? time = null)
        : this(signingKey, Array.Empty<string>(), lifetime, time) { }

    public Tokens(string? signingKey, IEnumerable<string> alsoAccepted, TimeSpan lifetime, TimeProvider? time = null)
    {
        if (!LongEnough(signingKey))
            throw new InvalidOperationException(
                $"the setting {BoardOptions.Section}:{nameof(BoardOptions.SigningKey)} (or the first line of the file {BoardOptions.Section}:{nameof(BoardOptions.SigningKeyFile)}) must hold a key of at least {MinKeyBytes} bytes (for example in the environment variable {BoardOptions.Section}__{nameof(BoardOptions.SigningKey)})");
        key = Encoding.UTF8.GetBytes(signingKey);
        var others = new List<byte[]> { key };
        foreach (var k in alsoAccepted ?? Array.Empty<string>())
        {
            if (string.IsNullOrWhiteSpace(k)) continue;
            if (!LongEnough(k))
                throw new InvalidOperationException($"every accepted signing key has at least {MinKeyBytes} bytes");
            others.Add(Encoding.UTF8.GetBytes(k));
        }
        accepted = others.ToArray();
        this.lifetime = lifetime;
        this.time = time ?? TimeProvider.System;
    }

    static bool LongEnough([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? k) => !string.IsNullOrEmpty(k) && Encoding.UTF8.GetByteCount(k) >= MinKeyBytes;

    /// <summary>The keys of the settings: the signing key and the accepted ones, from the settings or
    /// from the key file (its first line signs, every further line is accepted too).</summary>
    public static Tokens FromOptions(BoardOptions o, string contentRoot)
    {
        string? signing = o.SigningKey;
        var also = new List<string>(o.AcceptedSigningKeys ?? Array.Empty<string>());
        if (!string.IsNullOrEmpty(o.SigningKeyFile))
        {
            var file = Path.GetFullPath(o.SigningKeyFile, contentRoot);
            string[] lines;
            try { lines = File.ReadAllLines(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"the signing key file {file} cannot be read: {e.Message}");
            }
            var keys = lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
            if (keys.Count == 0) throw new InvalidOperationException($"the signing key file {file} holds no key");
            if (!string.IsNullOrEmpty(signing)) also.Insert(0, signing);
            signing = keys[0];
            also.AddRange(keys.Skip(1));
        }
        return new Tokens(signing, also, TimeSpan.FromSeconds(Math.Max(1, o.TokenSeconds)));
    }

    public TimeSpan Lifetime => lifetime;

    // Tokens already found genuine, so a player's every write does not sign its token again.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Claims> genuine = new(StringComparer.Ordinal);
    const int MaxRemembered = 100_000;

    sealed record Claims(string uid, long exp);

    public string Issue(string uid)
    {
        long exp = time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        string body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Claims(uid, exp)));
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>The user id of a genuine token that has not expired; null otherwise, with the reason.</summary>
    public string? Verify(string? token, out string? reason)
    {
        reason = null;
        if (token != null && genuine.TryGetValue(token, out var known))
        {
            if (known.exp > time.GetUtcNow().ToUnixTimeSeconds()) return known.uid;
            genuine.TryRemove(token, out _);
            reason = "token expired";
            return null;
        }
        int dot = token?.IndexOf('.') ?? -1;
        if (dot <= 0 || dot == token!.Length - 1)
        {
            reason = "malformed token";
            return null;
        }
        string body = token[..dot];
        byte[] given;
        try { given = FromBase64Url(token[(dot + 1)..]); }
        catch (FormatException) { reason = "malformed token"; return null; }
        bool signed = false;
        foreach (var k in accepted)
            signed |= CryptographicOperations.FixedTimeEquals(given, Sign(k, body));
        if (!signed)
        {
            reason = "token signature does not match";
            return null;
        }
        Claims? claims;
        try { claims = JsonSerializer.Deserialize<Claims>(FromBase64Url(body)); }
        catch (Exception e) when (e is JsonException or FormatException) { reason = "malformed token"; return null; }
        if (claims?.uid == null) { reason = "malformed token"; return null; }
        if (claims.exp <= time.GetUtcNow().ToUnixTimeSeconds())
        {
            reason = "token expired";
            return null;
        }
        if (genuine.Count >= MaxRemembered) genuine.Clear();
        genuine[token] = claims;
        return claims.uid;
    }

    byte[] Sign(string body) => Sign(key, body);

    static byte[] Sign(byte[] k, string body) => HMACSHA256.HashData(k, Encoding.ASCII.GetBytes(body));

    /// <summary>A key of its own for another use of the signing key (the game tickets), so that
    /// nothing signed for one use passes for the other.</summary>
    public byte[] KeyFor(string use) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("beatstack " + use));

    /// <summary>The keys for that use made from every accepted key, the signing one first: what was
    /// signed before a change of key stays good while the old key is accepted.</summary>
    public byte[][] KeysFor(string use) => accepted.Select(k => HMACSHA256.HashData(k, Encoding.UTF8.GetBytes("beatstack " + use))).ToArray();

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
