#nullable enable
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Services.Network;

/// <summary>The services of a game that plays on a shared board: the board server's backend, the
/// same sign-in dialog as the embedded backend, and the web download.</summary>
public static class NetworkServices
{
    /// <summary>The bundle for the server at <paramref name="server"/>. Its database and storage
    /// addresses are the server's, so the game's own code runs unchanged.</summary>
    public static GameServices Create(Uri server, string dataFolder, ILog log, StreamTiming? timing = null)
    {
        var backend = new NetworkBackend(server, dataFolder, log, timing);
        var profile = new LocalProfile(dataFolder, log);
        // file: addresses are not the server's; only a folder nothing is kept in is allowed for them
        var download = new WebDownload(Path.Combine(dataFolder, "no-local-files"));
        var services = new GameServices
        {
            Backend = backend,
            SocialLogin = new LocalProfileLogin(profile),
            GamesSignIn = new NoGamesSignIn(),
            WebDownload = download,
            Replays = backend.Replays,
            DatabaseUrl = backend.DatabaseUrl,
            StorageRoot = backend.StorageRoot,
        };
        services.Own(download);
        services.Own(backend);
        return services;
    }
}
