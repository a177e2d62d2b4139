using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>
/// File storage in a folder: a storage address is the bucket's root address followed by the
/// file's path below the folder. Doubled slashes count as one, so the root's end slash and a
/// path's leading slash meet well. A download address is the file's file: URL.
/// Nothing outside the folder is ever named.
/// </summary>
public sealed class BucketStorage : IFileStorage
{
    readonly string rootUrl;

    readonly IReadOnlyDictionary<string, Func<byte[]>> seeds;
    readonly object seeding = new();

    /// <param name="seeds">Files the bucket must hold, by their path below it: one that is
    /// missing is written when it is first asked for, or by <see cref="SeedAll"/>.</param>
    public BucketStorage(string rootUrl, string folder, IReadOnlyDictionary<string, Func<byte[]>>? seeds = null)
    {
        this.seeds = seeds ?? new Dictionary<string, Func<byte[]>>();
        this.rootUrl = rootUrl.TrimEnd('/') + "/";
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }
    public string RootUrl => rootUrl;

    public Task<string?> GetDownloadUrlAsync(string storageUrl) => Task.Run<string?>(() =>
    {
        var file = Resolve(storageUrl, out var problem) ?? throw new FileNotFoundException(problem);
        if (!File.Exists(file) && seeds.TryGetValue(Path.GetRelativePath(Folder, file).Replace('\\', '/'), out var content))
            Seed(Path.GetRelativePath(Folder, file), content);
        if (!File.Exists(file)) throw new FileNotFoundException($"no file at {storageUrl}");
        return new Uri(file).AbsoluteUri;
    });

    /// <summary>The file in the folder that a storage address names, or null with the reason.</summary>
    public string? Resolve(string? storageUrl, out string? problem)
    {
        problem = null;
        var root = rootUrl.TrimEnd('/');
        if (storageUrl == null || !storageUrl.StartsWith(root + "/", StringComparison.Ordinal))
        {
            problem = $"{storageUrl} is not in the bucket {rootUrl}";
            return null;
        }
        var parts = storageUrl[(root.Length + 1)..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) { problem = "the address names no file"; return null; }
        foreach (var p in parts)
        {
            if (p == "." || p == ".." || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || p.IndexOf('\\') >= 0)
            {
                problem = $"the address holds the part \"{p}\", which names no file of the bucket";
                return null;
            }
        }
        var full = Path.GetFullPath(Path.Combine([Folder, .. parts]));
        if (!WebDownload.IsInside(full, Folder)) { problem = "the address leaves the bucket"; return null; }
        return full;
    }

    /// <summary>Writes a file below the folder unless it is there already (the first start's pictures).</summary>
    public void Seed(string relativePath, Func<byte[]> content)
    {
        var full = Path.GetFullPath(Path.Combine(Folder, relativePath));
        if (!WebDownload.IsInside(full, Folder)) return;
        lock (seeding)
        {
            if (File.Exists(full)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, content());
            File.Move(tmp, full, overwrite: true);
        }
    }

    /// <summary>Writes every missing seed file; a file that cannot be written is reported and skipped.</summary>
    public void SeedAll(ILog log)
    {
        foreach (var (path, bytes) in seeds)
        {
            try { Seed(path, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Write(LogLevel.Warning, $"the storage file {path} could not be written: {e.Message}");
            }
        }
    }
}
