using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>
/// The backend that lives in the data folder: the realtime database in an SQLite file, the
/// file storage in a bucket folder, the sign-in of local profiles and analytics to the log.
/// It serves the addresses of the "local:" scheme.
/// </summary>
public sealed class EmbeddedBackend : IBackend
{
    public const string Scheme = "local";
    public const string DatabaseFileName = "database.sqlite";
    public const string BucketFolderName = "storage";

    readonly string folder;
    readonly ILog log;
    readonly object gate = new();
    SqliteRealtimeDatabase? database;
    bool disposed;

    /// <param name="storageFiles">Files the bucket must hold (a path below it and its bytes): the
    /// start-up check writes those that are missing, and so does the first request for one.</param>
    public EmbeddedBackend(string folder, string storageUrl, LocalProfile profile, ILog log,
        IReadOnlyDictionary<string, Func<byte[]>>? storageFiles = null)
    {
        this.folder = Path.GetFullPath(folder);
        this.log = log;
        Bucket = new BucketStorage(storageUrl, Path.Combine(this.folder, BucketFolderName), storageFiles);
        Auth = new LocalProfileSignIn(profile);
        Analytics = new LogAnalytics(log);
    }

    public string DatabasePath => Path.Combine(folder, DatabaseFileName);
    public BucketStorage Bucket { get; }
    public IFileStorage Storage => Bucket;
    public ISignIn Auth { get; }
    public IAnalytics Analytics { get; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Error, $"the data folder {folder} cannot be used: {e.Message}");
            return DependencyStatus.UnavailablePermission;
        }
        // the pictures are painted here, off the frame thread and once the game's log is there
        Bucket.SeedAll(log);
        return DependencyStatus.Available;
    });

    public IRealtimeDatabase? GetDatabase(string? url)
    {
        if (url == null || !url.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase)) return null;
        lock (gate)
        {
            if (disposed) return null;
            // one tree for every local address: a single player's machine has one board
            database ??= new SqliteRealtimeDatabase(DatabasePath, log);
            return database;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        database?.Dispose();
    }
}
