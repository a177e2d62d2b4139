using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OpenTelemetry.Metrics;

namespace BeatStack.Server;

/// <summary>What an operator needs: liveness and readiness checks, metrics for Prometheus, and an
/// error body on every refusal, the framework's own included.</summary>
public static class Operations
{
    public static void MapOperations(this WebApplication app)
    {
        // alive: the process answers; it does not ask Redis, so a Redis outage does not restart servers
        app.MapGet("/healthz", () => TypedResults.Ok(new { status = "ok" })).WithTags("operations");
        app.MapGet("/readyz", Ready).WithTags("operations");
        app.MapPrometheusScrapingEndpoint("/metrics");
    }

    /// <summary>Ready: Redis answers and this instance hears the board's changes.</summary>
    static async Task<IResult> Ready(BoardStore store, ChangeFeed feed, Durability durability)
    {
        string? problem = null;
        try { await store.PingAsync(); }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or StackExchange.Redis.RedisTimeoutException) { problem = "the board's store is unreachable"; }
        problem ??= feed.Subscribed ? null : "not listening to the board's changes yet";
        problem ??= durability.Problem;
        return problem == null
            ? TypedResults.Ok(new { status = "ready", streams = feed.ListenerCount })
            : TypedResults.Json(new ApiError(problem), statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    public static void AddBoardTelemetry(this WebApplicationBuilder builder)
    {
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(BoardMetrics.MeterName)
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddPrometheusExporter());
    }

    /// <summary>An address that is too long is refused here, with a body; any refusal that has no body
    /// yet (no route, a method the route does not take) gets {"error": …}.</summary>
    public static void UseErrorBodies(this WebApplication app, BoardOptions o)
    {
        app.Use(async (http, next) =>
        {
            var r = http.Request;
            long length = (r.Path.Value?.Length ?? 0) + (r.PathBase.Value?.Length ?? 0) + (r.QueryString.Value?.Length ?? 0);
            if (length > o.MaxUrlBytes)
            {
                await ApiError.Of(StatusCodes.Status414UriTooLong, $"an address has at most {o.MaxUrlBytes} bytes").ExecuteAsync(http);
                return;
            }
            await next(http);
        });
        app.UseStatusCodePages(async ctx =>
        {
            var http = ctx.HttpContext;
            if (http.Response.HasStarted || http.Response.ContentLength > 0 || http.Response.ContentType != null) return;
            int status = http.Response.StatusCode;
            string message = status switch
            {
                StatusCodes.Status404NotFound => "nothing here: database paths end with .json",
                StatusCodes.Status405MethodNotAllowed => $"{http.Request.Method} is not taken here",
                _ => ReasonPhrase(status),
            };
            await ApiError.Of(status, message).ExecuteAsync(http);
        });
    }

    static string ReasonPhrase(int status) =>
        Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } p ? p.ToLowerInvariant() : "refused";
}

/// <summary>The address players reach this server at: Board:PublicUrl, else the first address it
/// listens on. Never the request's Host header, which the caller chooses.</summary>
public sealed class PublicAddress(Microsoft.Extensions.Options.IOptions<BoardOptions> o, IServer server, ILogger<PublicAddress> logger)
{
    Uri? resolved;

    public Uri Base => resolved ??= Resolve();

    Uri Resolve()
    {
        if (Uri.TryCreate(o.Value.PublicUrl, UriKind.Absolute, out var set) && set.Scheme is "http" or "https")
            return new Uri(set.ToString().TrimEnd('/') + "/");
        var first = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1:8080";
        var listen = new UriBuilder(first.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1"));
        logger.LogWarning("download addresses name {Address}: set Board:PublicUrl to the address the players reach", listen.Uri);
        return new Uri(listen.Uri.ToString().TrimEnd('/') + "/");
    }
}
