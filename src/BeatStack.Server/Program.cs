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
        public static WebApplication Build(string[] args)
        {
            var builder = WebApplication.CreateBuilder(args);
            var section = builder.Configuration.GetSection(BoardOptions.Section);
            builder.Services.Configure<BoardOptions>(section);
            var options = section.Get<BoardOptions>() ?? new BoardOptions();

            Tokens tokens;
            try { tokens = new Tokens(options.SigningKey, TimeSpan.FromSeconds(Math.Max(1, options.TokenSeconds))); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"BeatStack.Server: {e.Message}");
                return null;
            }
            builder.Services.AddSingleton(tokens);

            builder.Services.AddSingleton<IConnectionMultiplexer>(_ =>
            {
                var c = ConfigurationOptions.Parse(options.Redis);
                // Start and keep trying when Redis is down; requests meanwhile answer 503.
                c.AbortOnConnectFail = false;
                c.ConnectTimeout = 2000;
                c.SyncTimeout = c.AsyncTimeout = 2000;
                return ConnectionMultiplexer.Connect(c);
            });
            builder.Services.AddSingleton<BoardStore>(sp => new BoardStore(sp.GetRequiredService<IConnectionMultiplexer>(), options));
            builder.Services.AddSingleton<ChangeFeed>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<ChangeFeed>());
            builder.Services.AddSingleton<BoardOptionsAccessor>();

            var app = builder.Build();
            StorageEndpoints.SeedBanners(options.StorageRoot, app.Logger);
            app.UseMiddleware<StoreUnavailable>();
            app.UseBareScoreGate();
            app.MapGet("/healthz", Health);
            app.MapPage();
            app.MapAuth();
            app.MapStorage();
            app.MapReplays();
            app.MapBoard();
            app.MapDatabase();
            return app;
        }

        static async Task<IResult> Health(BoardStore store)
        {
            await store.PingAsync();
            return TypedResults.Ok(new { status = "ok" });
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
                logger.LogWarning("the board's store is unreachable: {Reason}", e.GetType().Name);
                if (http.Response.HasStarted) return; // a stream that was running just ends; its client reconnects
                http.Response.Clear();
                await ApiError.Unavailable().ExecuteAsync(http);
            }
        }
    }
}
