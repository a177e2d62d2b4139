using StackExchange.Redis;

namespace BeatStack.Server;

/// <summary>Whether Redis keeps an acknowledged write across a crash of its own. The server acknowledges
/// a score only after Redis has answered it, so what matters is what Redis has done with a write when it
/// answers. With its append-only file on, Redis writes the file before it sends the answers of a turn of
/// its loop when "appendfsync" is "always" (then syncs it to the disk too) or "no" (the operating system
/// writes it to the disk later): either way a kill of Redis loses nothing acknowledged, and "always"
/// also survives a crash of the machine. "everysec" may answer before the file is written, while an
/// earlier sync is slow, so it is never taken. Board:Durability says which of the two is asked for;
/// while Redis keeps less, writes answer 503, unless Board:RequireDurableStore is false.</summary>
public sealed class Durability : BackgroundService
{
    readonly IConnectionMultiplexer redis;
    readonly ILogger<Durability> logger;
    readonly bool required;
    readonly DurabilityLevel level;
    volatile string? problem = "not checked yet";

    public Durability(IConnectionMultiplexer redis, Microsoft.Extensions.Options.IOptions<BoardOptions> options, ILogger<Durability> logger)
    {
        this.redis = redis;
        this.logger = logger;
        required = options.Value.RequireDurableStore;
        level = options.Value.Durability;
        redis.ConnectionRestored += (_, _) => problem = "not checked since Redis came back";
    }

    /// <summary>Null when writes are safe to acknowledge (or the check is turned off); otherwise why not.</summary>
    public string? Problem => required ? problem : null;

    /// <summary>What Redis itself says, whatever the setting: null when it is durable.</summary>
    public string? Observed => problem;

    public async Task<string?> CheckAsync()
    {
        string? found;
        try
        {
            var server = redis.GetServers().FirstOrDefault(s => s.IsConnected);
            if (server == null) found = "Redis cannot be reached";
            else
            {
                var config = (await server.ConfigGetAsync("append*")).ToDictionary(p => p.Key, p => p.Value, StringComparer.OrdinalIgnoreCase);
                config.TryGetValue("appendonly", out var aof);
                config.TryGetValue("appendfsync", out var fsync);
                found = Judge(level, aof, fsync);
            }
        }
        catch (RedisServerException e) { found = "Redis does not tell its persistence settings (CONFIG GET): " + e.Message; }
        catch (Exception e) when (e is RedisException or RedisTimeoutException) { found = "Redis cannot be reached"; }
        catch (RedisCommandException e) { found = "Redis does not tell its persistence settings (CONFIG GET): " + e.Message; }
        if (found != problem)
        {
            if (found == null) logger.LogInformation(level == DurabilityLevel.Sync ? "Redis keeps every write on disk before it answers"
                : "Redis writes every write into its append-only file before it answers");
            else if (found != "Redis cannot be reached")
                logger.LogWarning("acknowledged writes could be lost by a crash of Redis: {Reason}{Then}", found,
                    required ? "; writes answer 503 until it does" : "");
        }
        problem = found;
        return found;
    }

    /// <summary>Null when Redis with these settings keeps what <paramref name="level"/> asks for; otherwise why not.</summary>
    public static string? Judge(DurabilityLevel level, string? appendonly, string? appendfsync)
    {
        if (!string.Equals(appendonly, "yes", StringComparison.OrdinalIgnoreCase))
            return "Redis runs without its append-only file (appendonly yes)";
        string fsync = (appendfsync ?? "").ToLowerInvariant();
        return (level, fsync) switch
        {
            (_, "always") => null,
            (DurabilityLevel.Write, "no") => null,
            (DurabilityLevel.Write, _) => $"Redis syncs its append-only file \"{appendfsync}\", which may answer before the file is written (appendfsync always or no)",
            _ => $"Redis syncs its append-only file \"{appendfsync}\", not before each answer (appendfsync always)",
        };
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // Checked again every few seconds: Redis may be restarted with other settings at any time.
        while (!stop.IsCancellationRequested)
        {
            await CheckAsync();
            try { await Task.Delay(TimeSpan.FromSeconds(problem == null ? 5 : 1), stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}

/// <summary>What an acknowledged score survives.</summary>
public enum DurabilityLevel
{
    /// <summary>A kill of Redis and a crash of the machine: the file is synced before each answer (appendfsync always).</summary>
    Sync,
    /// <summary>A kill of Redis, not a crash of the machine: the file is written before each answer and
    /// synced by the operating system later (appendfsync no, or always).</summary>
    Write,
}
