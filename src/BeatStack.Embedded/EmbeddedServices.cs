using BeatStack.Platform;

namespace BeatStack.Services.Embedded;

/// <summary>The embedded services over one data folder, as one bundle.</summary>
public static class EmbeddedServices
{
    /// <summary>The bundle of the embedded backend in <paramref name="folder"/>. Each file of
    /// <paramref name="storageFiles"/> (a path below the bucket and its bytes) is written to the
    /// bucket by the backend's start-up check when it is not there yet.</summary>
    public static GameServices Create(string folder, ILog log, IReadOnlyDictionary<string, Func<byte[]>>? storageFiles = null)
    {
        var profile = new LocalProfile(folder, log);
        var backend = new EmbeddedBackend(folder, Def.FIREBASE_STORAGE_URL, profile, log, storageFiles);
        var download = new WebDownload(backend.Bucket.Folder);
        var services = new GameServices
        {
            Backend = backend,
            SocialLogin = new LocalProfileLogin(profile),
            GamesSignIn = new NoGamesSignIn(),
            WebDownload = download,
        };
        services.Own(download);
        services.Own(backend);
        return services;
    }
}
