#nullable enable
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Services.Network;

/// <summary>
/// The shared board's backend: a board server (src/BeatStack.Server) at one address, for the
/// realtime database, the storage and the sign-in. Analytics stay in the log. It serves the
/// database addresses that start with the server's address.
/// </summary>
public sealed class NetworkBackend : IBackend
{
    readonly Uri server;
    readonly HttpClient http;
    readonly HttpClient streamHttp;
    readonly NetworkDatabase database;
    readonly NetworkSignIn signIn;
    bool disposed;

    /// <summary>A backend for the server at <paramref name="server"/> (http or https, ending in a slash);
    /// the device secret is kept in <paramref name="dataFolder"/>.</summary>
    public NetworkBackend(Uri server, string dataFolder, ILog log, StreamTiming? timing = null)
    {
        if (server == null || !server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("the board server's address must be an http or https URL");
        this.server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        http = new HttpClient { BaseAddress = this.server, Timeout = TimeSpan.FromSeconds(10) };
        // streams stay open for hours; their silence is watched by the keep-alives instead
        streamHttp = new HttpClient { BaseAddress = this.server, Timeout = Timeout.InfiniteTimeSpan };
        string? secret = null;
        var folder = dataFolder;
        signIn = new NetworkSignIn(http, () => secret ??= DeviceSecret.Load(folder, log), log);
        database = new NetworkDatabase(http, streamHttp, signIn, log, timing);
        Storage = new NetworkStorage(http, StorageRoot, log);
        Analytics = new LogAnalytics(log);
    }

    /// <summary>The address of the realtime database, as the game's database setting holds it.</summary>
    public string DatabaseUrl => server.AbsoluteUri;
    /// <summary>The bucket root of the storage (ends with a slash).</summary>
    public string StorageRoot => server.AbsoluteUri + "storage/";

    public NetworkDatabase Database => database;
    public IFileStorage Storage { get; }
    public ISignIn Auth => signIn;
    /// <summary>Verification of new bests by their games' records.</summary>
    public IReplaySubmitter Replays => replays ??= new NetworkReplays(http, signIn);
    NetworkReplays? replays;
    public IAnalytics Analytics { get; }

    // Nothing to check here: the server may come up later, and each request says when it is away.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public IRealtimeDatabase? GetDatabase(string? url)
    {
        if (disposed || url == null) return null;
        return url.StartsWith(server.AbsoluteUri, StringComparison.OrdinalIgnoreCase)
            || url.TrimEnd('/') == server.AbsoluteUri.TrimEnd('/') ? database : null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        database.Dispose();
        http.Dispose();
        streamHttp.Dispose();
    }
}
