using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.RateLimiting;

namespace BeatStack.Server;

/// <summary>The rates of the requests that make something: sign-ins, tickets and records. Each is
/// limited per caller's address (a policy of ASP.NET Core's rate limiter, on the endpoint) and per
/// player (the same token buckets, keyed by the player the request names, checked once the request
/// says who it is). A refused request is answered 429 with Retry-After.</summary>
public sealed class PlayerLimits : IDisposable
{
    public const string SignIns = "signins", Tickets = TicketEndpoints.RateLimit, Records = "records";

    readonly PartitionedRateLimiter<string> perPlayer;

    public PlayerLimits(ReplayOptions o)
    {
        perPlayer = PartitionedRateLimiter.Create<string, string>(key => key[0] switch
        {
            's' => Bucket(key, o.SignInsPerMinute, o.SignInBurst),
            't' => Bucket(key, o.TicketsPerMinute, o.TicketBurst),
            _ => Bucket(key, o.RecordsPerMinute, o.RecordBurst),
        });
    }

    /// <summary>Takes one request of the player from its bucket of <paramref name="kind"/>; the refusal
    /// when it is empty.</summary>
    public JsonHttpResult<ApiError>? Take(HttpContext http, string kind, string player)
    {
        using var lease = perPlayer.AttemptAcquire(kind[0] + " " + player);
        if (lease.IsAcquired) return null;
        return Refuse(http, lease, "too many requests for this player; try again in a moment");
    }

    static JsonHttpResult<ApiError> Refuse(HttpContext http, RateLimitLease lease, string message)
    {
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ApiError.Of(StatusCodes.Status429TooManyRequests, message);
    }

    /// <summary>A token bucket: <paramref name="burst"/> at once, refilled to <paramref name="perMinute"/>
    /// a minute. Zero or less turns the limit off.</summary>
    static RateLimitPartition<string> Bucket(string key, double perMinute, int burst)
    {
        if (perMinute <= 0 || burst <= 0) return RateLimitPartition.GetNoLimiter(key);
        // whole tokens: a slow rate refills one token a period
        var period = TimeSpan.FromSeconds(Math.Max(0.1, 60 / perMinute));
        return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    static string Address(HttpContext http) => RateLimits.Caller(http);

    /// <summary>The per-address policies, beside the server's other rate limits.</summary>
    public static void AddPolicies(IServiceCollection services, ReplayOptions o)
    {
        services.AddSingleton(new PlayerLimits(o));
        // the refusal's status, Retry-After and body are the server's rate limits' own
        services.AddRateLimiter(r =>
        {
            r.AddPolicy(SignIns, http => Bucket("s " + Address(http), o.SignInsPerMinute, o.SignInBurst));
            r.AddPolicy(Tickets, http => Bucket("t " + Address(http), o.TicketsPerMinute * o.PlayersPerAddress, o.TicketBurst * o.PlayersPerAddress));
            r.AddPolicy(Records, http => Bucket("r " + Address(http), o.RecordsPerMinute * o.PlayersPerAddress, o.RecordBurst * o.PlayersPerAddress));
        });
    }

    public void Dispose() => perPlayer.Dispose();
}
