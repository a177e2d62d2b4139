using BeatStack.Platform;
using BeatStack.Painting;
using BeatStack.Scene;
using BeatStack.Services.Embedded;

namespace BeatStack.Desktop;

/// <summary>
/// The one place that chooses the game's online services. Without a backend address, or with
/// "embedded", the game keeps everything in its data folder. An address names another backend:
/// its scheme picks the client that speaks to it (<see cref="Clients"/>).
/// The address comes from the command line or, without one, from the environment variable
/// <see cref="EnvironmentVariable"/>.
/// </summary>
public static class OnlineServices
{
    public const string EnvironmentVariable = "BEATSTACK_BACKEND";
    public const string Embedded = "embedded";

    /// <summary>Clients of other backends by the scheme of their address: each makes the bundle
    /// from the address, the data folder and the log.</summary>
    public static readonly Dictionary<string, Func<Uri, string, ILog, GameServices>> Clients = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The address the player asked for: the option's, else the environment's, else none.</summary>
    public static string ChosenAddress(string option) =>
        !string.IsNullOrWhiteSpace(option) ? option.Trim()
        : Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env ? env.Trim()
        : null;

    /// <summary>Why no services can be made for <paramref name="address"/> (it names a backend this
    /// program cannot speak to), or null: checked before the window opens, the services being made
    /// beside it.</summary>
    public static string Problem(string address)
    {
        if (address == null || address.Equals(Embedded, StringComparison.OrdinalIgnoreCase)) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return $"the backend address \"{address}\" is not a URL";
        if (!Clients.ContainsKey(uri.Scheme)) return $"no client speaks to a {uri.Scheme}: backend ({address})";
        return null;
    }

    /// <summary>The services for <paramref name="address"/>; null with a message when it names a
    /// backend this program cannot speak to.</summary>
    public static GameServices Create(string address, string dataDir, ILog log, out string error)
    {
        error = Problem(address);
        if (error != null) return null;
        if (address == null || address.Equals(Embedded, StringComparison.OrdinalIgnoreCase))
        {
            log.Write(LogLevel.Info, $"online services: embedded, in {dataDir}");
            return EmbeddedServices.Create(dataDir, log, BannerArt.StorageFiles());
        }
        var uri = new Uri(address, UriKind.Absolute);
        var make = Clients[uri.Scheme];
        // the address alone: a user name or password in it stays out of the log
        log.Write(LogLevel.Info, $"online services: the backend at {uri.GetLeftPart(UriPartial.Authority).Replace(uri.UserInfo + "@", "")}");
        return make(uri, dataDir, log);
    }
}
