namespace BeatStack.Server;

/// <summary>The server's settings, bound from the "Board" section of the configuration
/// (appsettings, environment variables such as Board__SigningKey, or --Board:Name=value).</summary>
public sealed class BoardOptions
{
    public const string Section = "Board";

    /// <summary>StackExchange.Redis configuration string of the shared Redis.</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>Every Redis key and channel of this board starts with it, so one Redis can hold several boards.</summary>
    public string KeyPrefix { get; set; } = "beatstack:";

    /// <summary>Key that signs the sign-in tokens. Only ever read from the configuration; the server refuses to start without one.</summary>
    public string SigningKey { get; set; }

    /// <summary>How long a sign-in token is valid, in seconds.</summary>
    public int TokenSeconds { get; set; } = 3600;

    /// <summary>Largest request body in bytes; a longer one is refused with 413.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Seconds between keep-alive events of an idle stream.</summary>
    public double KeepAliveSeconds { get; set; } = 30;

    /// <summary>Up to this many entries a stream of "user" carries the whole object and its changes.
    /// Above it each subscriber gets only what the game shows: the top list, its own neighbours and its rank.</summary>
    public int WholeObjectLimit { get; set; } = 10_000;

    /// <summary>Length of the top list of a view.</summary>
    public int TopCount { get; set; } = 100;

    /// <summary>Neighbours on each side of the subscriber's own entry in a view.</summary>
    public int NeighbourCount { get; set; } = 5;

    /// <summary>Folder whose files the storage serves (the banners lie in its folder "image").
    /// Relative paths are taken from the server's working folder.</summary>
    public string StorageRoot { get; set; } = "storage";

    /// <summary>Largest number of change messages waiting for one slow stream client before it is dropped.</summary>
    public int StreamBacklog { get; set; } = 256;
}
