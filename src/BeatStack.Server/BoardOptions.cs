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
    public string? SigningKey { get; set; }

    /// <summary>Further keys whose tokens are still accepted (the previous key, while its tokens expire).</summary>
    public string[] AcceptedSigningKeys { get; set; } = Array.Empty<string>();

    /// <summary>A file every server instance reads at start: its first line is the signing key, each
    /// further line a key still accepted. Relative to the server's folder. A SigningKey setting beside it
    /// is accepted too.</summary>
    public string? SigningKeyFile { get; set; }

    /// <summary>The address the players reach this server at (for example https://board.example.org/);
    /// the storage's download addresses are made from it. Without it, the first address the server
    /// listens on.</summary>
    public string? PublicUrl { get; set; }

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
    /// A relative path is taken from the server's own folder, never from the working folder.</summary>
    public string StorageRoot { get; set; } = "storage";

    /// <summary>Acknowledge writes only while Redis keeps them as <see cref="Durability"/> asks
    /// (appendonly yes, and appendfsync always, or no for Write); otherwise writes answer 503. Turn off
    /// only for a Redis that keeps writes safe another way and does not answer CONFIG GET.</summary>
    public bool RequireDurableStore { get; set; } = true;

    /// <summary>Sync: an acknowledged score survives a crash of the machine too (appendfsync always), at
    /// the cost of a sync of the disk in every write's answer. Write: it survives a kill of Redis, not a
    /// crash of the machine (appendfsync no is taken too), and writes do not wait for the disk.</summary>
    public DurabilityLevel Durability { get; set; } = DurabilityLevel.Sync;

    /// <summary>Streams that may be reading their first value at the same time on one instance.</summary>
    public int StreamOpensAtOnce { get; set; } = 64;

    /// <summary>Longest a stream waits for its turn to open before it is answered 429.</summary>
    public double StreamOpenWaitSeconds { get; set; } = 5;

    /// <summary>Reads (database, page, ranking) each caller's address may make a second, and at once.
    /// Zero turns the limit off.</summary>
    public double ReadsPerSecond { get; set; } = 20;
    public int ReadBurst { get; set; } = 40;

    /// <summary>Streams each caller's address may open a second, and at once.</summary>
    public double StreamOpensPerSecond { get; set; } = 2;
    public int StreamOpenBurst { get; set; } = 20;

    /// <summary>Addresses of the reverse proxies whose X-Forwarded-For names the caller.</summary>
    public string[] TrustedProxies { get; set; } = Array.Empty<string>();

    /// <summary>Longest address (path and query) in bytes; a longer one is answered 414.</summary>
    public int MaxUrlBytes { get; set; } = 8192;

    /// <summary>Connections to Redis that the board's reads and writes take turns on.</summary>
    public int RedisConnections { get; set; } = 4;

    /// <summary>Calls writing the board that may be under way at once; writes arriving meanwhile wait
    /// and go together in the next call.</summary>
    public int WriteCallsInFlight { get; set; } = 8;

    /// <summary>Most entries in one call writing the board.</summary>
    public int WriteBatchEntries { get; set; } = 256;

    /// <summary>Largest number of change messages waiting for one slow stream client before it is dropped.</summary>
    public int StreamBacklog { get; set; } = 256;
}
