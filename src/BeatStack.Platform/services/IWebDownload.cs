#nullable enable
namespace BeatStack.Platform;

/// <summary>A downloaded picture, or why there is none.</summary>
public sealed record PictureDownload(Sprite? Picture, string? Error)
{
    public bool Ok => Picture != null;
    public static PictureDownload Failed(string? error) => new(null, error);
}

/// <summary>Fetches a picture from a URL. It never throws: every failure (network, HTTP status,
/// a refused address, too large, too slow, not a picture) comes back as an error text.</summary>
public interface IWebDownload
{
    Task<PictureDownload> DownloadPictureAsync(string url);
}
