namespace BeatStack.Server;

/// <summary>A request body read up to a limit; a longer one is only marked, never held.</summary>
public readonly record struct RequestBody(byte[] Bytes, bool TooLarge)
{
    public static async Task<RequestBody> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return new RequestBody(Array.Empty<byte>(), true);
        if (request.ContentLength is long known)
        {
            // the usual case: the size is announced, so the body is read into one array of that size
            var exact = new byte[known];
            int at = 0, got;
            while (at < exact.Length && (got = await request.Body.ReadAsync(exact.AsMemory(at), request.HttpContext.RequestAborted)) > 0) at += got;
            return new RequestBody(at == exact.Length ? exact : exact[..at], false);
        }
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        using var ms = new MemoryStream();
        int n;
        while ((n = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > limit) return new RequestBody(Array.Empty<byte>(), true);
        }
        return new RequestBody(ms.ToArray(), false);
    }
}
