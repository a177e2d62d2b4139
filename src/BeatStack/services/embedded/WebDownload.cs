#nullable enable
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Services.Embedded;

/// <summary>
/// Fetches pictures over http, https and file: URLs. A file: URL is read only from inside one
/// folder (the storage's), links followed. Every download has a size and a time limit and must
/// decode as a picture of a sane size; anything else is an error text, never an exception.
/// Decoding is the host's: the window and the tests plug the painting's decoder in.
/// </summary>
public sealed class WebDownload : IWebDownload, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    public const int MaxSide = 4096;
    readonly string? fileRoot;
    // made at the first http(s) download: a game that only reads its own folder's pictures never
    // loads the HTTP stack (its code and data are a few MiB of the process's memory)
    readonly object gate = new();
    HttpClient? http;
    bool disposed;

    public long MaxBytes { get; init; } = DefaultMaxBytes;
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public WebDownload(string? fileRoot)
    {
        this.fileRoot = fileRoot == null ? null : Path.GetFullPath(fileRoot);
    }

    HttpClient Http()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return http ??= MakeClient();
        }
    }

    static HttpClient MakeClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };

    public async Task<PictureDownload> DownloadPictureAsync(string url)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return PictureDownload.Failed($"not a URL: {url}");
            using var cts = new CancellationTokenSource(Timeout);
            byte[]? bytes;
            string? problem;
            switch (uri.Scheme)
            {
                case "file":
                    (bytes, problem) = await ReadFile(uri, cts.Token).ConfigureAwait(false);
                    break;
                case "http":
                case "https":
                    (bytes, problem) = await Fetch(uri, cts.Token).ConfigureAwait(false);
                    break;
                default:
                    return PictureDownload.Failed($"the address {uri.Scheme}: is not fetched");
            }
            if (bytes == null) return PictureDownload.Failed(problem);
            return Decode(bytes, uri.AbsolutePath);
        }
        catch (OperationCanceledException)
        {
            return PictureDownload.Failed($"the download of {url} took longer than {Timeout.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return PictureDownload.Failed($"the download of {url} failed: {e.Message}");
        }
    }

    async Task<(byte[]?, string?)> ReadFile(Uri uri, CancellationToken ct)
    {
        if (!uri.IsLoopback && !string.IsNullOrEmpty(uri.Host)) return (null, $"{uri} is on another machine");
        var path = Path.GetFullPath(uri.LocalPath);
        if (fileRoot == null || !IsInside(path, fileRoot)) return (null, $"{path} is outside the storage folder");
        var info = new FileInfo(path);
        if (!info.Exists) return (null, $"no file at {path}");
        // a link inside the folder must not lead out of it
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        if (target != null && !IsInside(Path.GetFullPath(target.FullName), fileRoot)) return (null, $"{path} leads outside the storage folder");
        if (target != null) info = new FileInfo(target.FullName);
        if (info.Length > MaxBytes) return (null, $"{path} is {info.Length} bytes, more than {MaxBytes}");
        await using var f = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        return await ReadCapped(f, ct).ConfigureAwait(false);
    }

    async Task<(byte[]?, string?)> Fetch(Uri uri, CancellationToken ct)
    {
        using var response = await Http().GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return (null, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > MaxBytes)
            return (null, $"the picture is {response.Content.Headers.ContentLength} bytes, more than {MaxBytes}");
        await using var s = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        return await ReadCapped(s, ct).ConfigureAwait(false);
    }

    async Task<(byte[]?, string?)> ReadCapped(Stream s, CancellationToken ct)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[1 << 16];
        while (true)
        {
            int n = await s.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBytes) return (null, $"the picture is more than {MaxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), null);
    }

    /// <summary>Decodes a picture into the game's pixels with the decoder the host plugged in
    /// (<see cref="Pictures.Decoder"/>); without one, or for too large or unreadable data, an error.</summary>
    public static PictureDownload Decode(byte[] bytes, string name)
    {
        var decoder = Pictures.Decoder;
        return decoder == null
            ? PictureDownload.Failed($"{name} cannot be decoded here: no picture decoder is plugged in")
            : decoder.Decode(bytes, name, MaxSide);
    }

    /// <summary>Whether a full path lies inside a folder (or is it).</summary>
    public static bool IsInside(string fullPath, string folder)
    {
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return (fullPath + Path.DirectorySeparatorChar).StartsWith(root, cmp);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            http?.Dispose();
        }
    }
}
