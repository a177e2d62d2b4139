using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace BeatStack.Server;

/// <summary>The server's rate limits, one setup for all of them (ASP.NET Core's rate limiter): each
/// caller's address has its own token buckets. A refused request is answered 429 with Retry-After
/// and the usual error body. Behind a reverse proxy the caller's address comes from the proxy's
/// X-Forwarded-For, trusted only from the addresses in Board:TrustedProxies.</summary>
public static class RateLimits
{
    /// <summary>Reads of the database, the page and the ranking; stream opens count apart.</summary>
    public const string Reads = "reads";

    public static void AddBoardRateLimits(this IServiceCollection services, BoardOptions o)
    {
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (ctx, cancel) =>
            {
                var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
                ctx.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await ApiError.Of(StatusCodes.Status429TooManyRequests, "too many requests from your address; try again in a moment")
                    .ExecuteAsync(ctx.HttpContext);
            };
            r.AddPolicy(Reads, http =>
            {
                bool stream = http.Request.Headers.Accept.Any(a => a != null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));
                var (perSecond, burst) = stream ? (o.StreamOpensPerSecond, o.StreamOpenBurst) : (o.ReadsPerSecond, o.ReadBurst);
                return Bucket((stream ? "stream " : "read ") + Caller(http), perSecond, burst);
            });
        });
    }

    /// <summary>A token bucket for one caller: <paramref name="burst"/> at once, refilled at
    /// <paramref name="perSecond"/>. Zero or less turns the limit off.</summary>
    public static RateLimitPartition<string> Bucket(string key, double perSecond, int burst)
    {
        if (perSecond <= 0 || burst <= 0) return RateLimitPartition.GetNoLimiter(key);
        // tokens are whole: a slow rate refills one token over several periods of a tenth of a second
        var period = TimeSpan.FromSeconds(Math.Max(0.1, 1 / perSecond));
        int perPeriod = Math.Max(1, (int)Math.Round(perSecond * period.TotalSeconds));
        return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perPeriod,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    public static string Caller(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Reads the caller's address from X-Forwarded-For when the request comes from a trusted proxy.</summary>
    public static void UseTrustedProxies(this WebApplication app, BoardOptions o)
    {
        if (o.TrustedProxies is not { Length: > 0 }) return;
        var f = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto };
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
        foreach (var p in o.TrustedProxies)
            if (IPAddress.TryParse(p, out var ip)) f.KnownProxies.Add(ip);
            else app.Logger.LogWarning("Board:TrustedProxies names no address: {Proxy}", p);
        app.UseForwardedHeaders(f);
    }
}
