using StackExchange.Redis;

namespace BeatStack.Server;

/// <summary>Whether Redis keeps an acknowledged write across a crash of its own: its append-only file
/// on, synced to disk before each answer ("appendfsync always"). The server acknowledges a score only
/// after Redis has answered it, so with this setting nothing the server acknowledged can be lost by a
/// kill of Redis; without it writes answer 503, unless Board:RequireDurableStore is false.</summary>
public sealed class Durability : BackgroundService
{
    readonly IConnectionMultiplexer redis;
    readonly ILogger<Durability> logger;
    readonly bool required;
    volatile string? problem = "not checked yet";

    public Durability(IConnectionMultiplexer redis, Microsoft.Extensions.Options.IOptions<BoardOptions> options, ILogger<Durability> logger)
    {
        this.redis = redis;
        this.logger = logger;
        required = options.Value.RequireDurableStore;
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
                found = aof != "yes" ? "Redis runs without its append-only file (appendonly yes)"
                    : fsync != "always" ? $"Redis syncs its append-only file \"{fsync}\", not before each answer (appendfsync always)"
                    : null;
            }
        }
        catch (RedisServerException e) { found = "Redis does not tell its persistence settings (CONFIG GET): " + e.Message; }
        catch (Exception e) when (e is RedisException or RedisTimeoutException) { found = "Redis cannot be reached"; }
        catch (RedisCommandException e) { found = "Redis does not tell its persistence settings (CONFIG GET): " + e.Message; }
        if (found != problem)
        {
            if (found == null) logger.LogInformation("Redis keeps every write on disk before it answers");
            else if (found != "Redis cannot be reached")
                logger.LogWarning("acknowledged writes could be lost by a crash of Redis: {Reason}{Then}", found,
                    required ? "; writes answer 503 until it does" : "");
        }
        problem = found;
        return found;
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
