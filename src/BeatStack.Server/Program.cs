using BeatStack.Server;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

var app = BoardServer.Build(args);
if (app == null) return 2;
app.Run();
return 0;

namespace BeatStack.Server
{
    /// <summary>The shared board's server. Each area maps its endpoints in a file of its own.</summary>
    public static class BoardServer
    {
        public static WebApplication? Build(string[] args)
        {
            // The server's own folder, not the working folder, holds its settings and its storage, so a
            // published server runs the same from anywhere and `dotnet run` writes nothing into the sources.
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
            var section = builder.Configuration.GetSection(BoardOptions.Section);
            string contentRoot = builder.Environment.ContentRootPath;
            builder.Services.Configure<BoardOptions>(section);
            builder.Services.PostConfigure<BoardOptions>(o => o.StorageRoot = Path.GetFullPath(o.StorageRoot ?? "storage", contentRoot));
            var options = section.Get<BoardOptions>() ?? new BoardOptions();
            options.StorageRoot = Path.GetFullPath(options.StorageRoot ?? "storage", contentRoot);

            var replays = section.Get<ReplayOptions>() ?? new ReplayOptions();
            builder.Services.AddSingleton(replays);

            // a judge only reads records from the shared line: it signs nothing
            if (!replays.JudgeOnly)
            {
                Tokens tokens;
                try { tokens = Tokens.FromOptions(options, contentRoot); }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine($"BeatStack.Server: {e.Message}");
                    return null;
                }
                builder.Services.AddSingleton(tokens);
                builder.Services.AddSingleton(new Tickets(tokens, TimeSpan.FromSeconds(Math.Max(60, replays.TicketSeconds))));
            }
            builder.WebHost.ConfigureKestrel(k =>
            {
                // Kestrel's own refusal of a long address has no body; up to this length the server answers it itself
                k.Limits.MaxRequestLineSize = Math.Max(k.Limits.MaxRequestLineSize, options.MaxUrlBytes + 1024);
                k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, builder.Configuration.GetValue($"{BoardOptions.Section}:ReplayMaxBytes", 1 << 20)) + 1024;
            });
            // a stream ends at once on shutdown, so the host never waits long for one
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));

            ConnectionMultiplexer Connect()
            {
                var c = ConfigurationOptions.Parse(options.Redis);
                // Start and keep trying when Redis is down; requests meanwhile answer 503.
                c.AbortOnConnectFail = false;
                c.ConnectTimeout = 2000;
                c.SyncTimeout = c.AsyncTimeout = 2000;
                // for CONFIG GET only, to see whether Redis keeps writes on disk (see Durability)
                c.AllowAdmin = true;
                return ConnectionMultiplexer.Connect(c);
            }
            builder.Services.AddSingleton<IConnectionMultiplexer>(_ => Connect());
            builder.Services.AddSingleton<BoardStore>(sp => new BoardStore(sp.GetRequiredService<IConnectionMultiplexer>(), options,
                Enumerable.Range(1, Math.Max(1, options.RedisConnections) - 1).Select(_ => (IConnectionMultiplexer)Connect()).ToArray()));
            builder.Services.AddSingleton<ChangeFeed>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<ChangeFeed>());
            builder.Services.AddSingleton<Durability>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<Durability>());
            builder.Services.AddSingleton<BoardSnapshot>();
            builder.Services.AddSingleton<StreamGate>();
            builder.Services.AddSingleton<PublicAddress>();
            builder.Services.AddSingleton<BoardOptionsAccessor>();
            builder.Services.AddBoardRateLimits(options);
            builder.AddBoardTelemetry();
            builder.Services.AddSingleton<JudgeLine>();
            builder.Services.AddHostedService<JudgeWorker>();
            PlayerLimits.AddPolicies(builder.Services, replays);

            var app = builder.Build();
            if (replays.JudgeOnly)
            {
                app.MapGet("/healthz", () => TypedResults.Ok(new { status = "ok" }));
                app.MapPrometheusScrapingEndpoint("/metrics");
                return app;
            }
            StorageEndpoints.SeedBanners(options.StorageRoot, app.Logger);
            app.UseTrustedProxies(options);
            app.UseErrorBodies(options);
            app.UseMiddleware<StoreUnavailable>();
            app.UseRateLimiter();
            app.UseBareScoreGate();
            app.MapOperations();
            app.MapPage();
            app.MapAuth();
            app.MapStorage();
            app.MapTickets();
            app.MapReplays();
            app.MapBoard();
            app.MapDatabase();
            return app;
        }
    }

    /// <summary>Turns an unreachable Redis into 503 with the usual error body.</summary>
    sealed class StoreUnavailable(RequestDelegate next, ILogger<StoreUnavailable> logger)
    {
        public async Task InvokeAsync(HttpContext http)
        {
            try { await next(http); }
            catch (Exception e) when (e is RedisException or RedisTimeoutException)
            {
                (e is RedisTimeoutException ? BoardMetrics.RedisTimeouts : BoardMetrics.RedisFailures).Add(1);
                logger.LogWarning("the board's store is unreachable: {Reason}", e.GetType().Name);
                if (http.Response.HasStarted) return; // a stream that was running just ends; its client reconnects
                http.Response.Clear();
                await ApiError.Unavailable().ExecuteAsync(http);
            }
        }
    }
}
