namespace BeatStack.Server;

/// <summary>The sign-in token of a request, from its "Authorization: Bearer …" header. Tokens travel in
/// the header, not in the address, so no request log can hold one.</summary>
public static class Bearer
{
    public static string? Verify(HttpRequest request, Tokens tokens, out string? reason)
    {
        string? header = request.Headers.Authorization;
        if (string.IsNullOrEmpty(header) || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            reason = "sign in first: this write needs a token";
            return null;
        }
        return tokens.Verify(header["Bearer ".Length..].Trim(), out reason);
    }
}
