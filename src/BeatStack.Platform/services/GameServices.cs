#nullable enable
namespace BeatStack.Platform;

/// <summary>
/// The outside services one running game uses, chosen by its host: the backend, the logins and
/// the web download. The host owns them; disposing the bundle releases each once.
/// Other service areas add their members in files of their own.
/// </summary>
public sealed partial class GameServices : IDisposable
{
    public IBackend? Backend { get; init; }
    public ISocialLogin? SocialLogin { get; init; }
    public IGamesSignIn? GamesSignIn { get; init; }
    public IWebDownload? WebDownload { get; init; }
    /// <summary>The backend's database address; null: the game's own default.</summary>
    public string? DatabaseUrl { get; init; }
    /// <summary>The root address of the backend's file storage, ending with a slash; null: the
    /// game's own default.</summary>
    public string? StorageRoot { get; init; }

    readonly List<IDisposable> owned = new();
    bool disposed;

    /// <summary>Something the bundle releases with itself (in reverse order of adding).</summary>
    public T Own<T>(T thing) where T : IDisposable
    {
        lock (owned) owned.Add(thing);
        return thing;
    }

    public void Dispose()
    {
        IDisposable[] all;
        lock (owned)
        {
            if (disposed) return;
            disposed = true;
            all = owned.ToArray();
        }
        for (int i = all.Length - 1; i >= 0; i--) all[i].Dispose();
    }
}
