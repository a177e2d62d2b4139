#nullable enable
namespace BeatStack.Platform;

/// <summary>The backend's file storage. A storage address names the bucket root and a file's path
/// below it (doubled slashes are one); its download address is a URL the web download fetches.</summary>
public interface IFileStorage
{
    /// <summary>The download URL of a stored file; faults when there is no such file.</summary>
    Task<string?> GetDownloadUrlAsync(string storageUrl);
}
