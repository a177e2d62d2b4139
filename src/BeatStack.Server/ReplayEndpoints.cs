using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using StackExchange.Redis;

namespace BeatStack.Server;

/// <summary>The verification settings, bound from the "Board" section beside the others.</summary>
public sealed class ReplayOptions
{
    /// <summary>Largest record a player may send, in bytes.</summary>
    public int ReplayMaxBytes { get; set; } = 1 << 20;
    /// <summary>Longest a record may take to re-judge, in seconds; and longest one waits for its turn.</summary>
    public double ReplaySeconds { get; set; } = 10;
    /// <summary>What a bare write of a score (a PUT or PATCH of "user"/id with no record) does:
    /// "hold" keeps it on the board of all scores, apart from the verified board; "refuse" answers 403.</summary>
    public string BareScores { get; set; } = "hold";
    /// <summary>Most presses one record may hold: every tap of a fever stands a cookie until the
    /// fever ends, so this bounds what one re-judge holds in memory. A long game has a few thousand.</summary>
    public int ReplayMaxPresses { get; set; } = 20_000;
    /// <summary>How many refused records are kept aside for a look (the newest).</summary>
    public int RejectedKept { get; set; } = 100;

    public bool RefuseBareScores => string.Equals(BareScores, "refuse", StringComparison.OrdinalIgnoreCase);
}

public sealed record ReplayAnswer(bool verified, long score, long stored);
public sealed record VerifiedEntry(string uid, long score);

/// <summary>
/// Verified scores. "POST /replays" takes a finished game's record with the player's token, plays
/// it again with the game's own Simulation and, only when the play makes exactly the score the
/// record claims, raises the player's entry on the verified board (and on the board of all scores,
/// which the game's ranking reads). A record that does not make its score is kept aside and logged.
/// The game runs one world at a time per process, so re-judging takes one record at a time; more
/// cores means more server instances behind the one Redis.
/// </summary>
public static class ReplayEndpoints
{
    static readonly SemaphoreSlim judge = new(1, 1);

    // A record from outside is held to what a long game needs: a sent megabyte cannot unpack
    // into more than this, nor start after more draws than days of play make.
    static readonly RecordFormat.Limits ReadLimits = new() { MaxBodyBytes = 16 << 20, MaxFrames = 2 << 20, MaxDraws = 10_000_000 };

    public static void MapReplays(this WebApplication app)
    {
        var options = app.Configuration.GetSection(BoardOptions.Section).Get<ReplayOptions>() ?? new ReplayOptions();
        var g = app.MapGroup("/replays").WithTags("replays");
        g.MapPost("", (HttpContext http, BoardStore store, Tokens tokens, IConnectionMultiplexer redis, BoardOptionsAccessor prefix, ILoggerFactory logs) =>
            Submit(http, store, tokens, redis, prefix.Prefix, options, logs.CreateLogger("BeatStack.Server.Replays")));
        g.MapGet("/verified", (int? limit, IConnectionMultiplexer redis, BoardOptionsAccessor prefix) => Verified(limit, redis, prefix.Prefix));
        app.MapGet("/verified", (IConnectionMultiplexer redis, BoardOptionsAccessor prefix) => VerifiedPage(redis, prefix.Prefix)).WithTags("replays");
    }

    /// <summary>The verified board as a page of its own, apart from the board of all scores at "/".</summary>
    static async Task<ContentHttpResult> VerifiedPage(IConnectionMultiplexer redis, string prefix)
    {
        var found = await redis.GetDatabase().SortedSetRangeByRankWithScoresAsync(prefix + "verified", 0, 99, Order.Descending);
        var h = new System.Text.StringBuilder(8 * 1024);
        h.Append("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">");
        h.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        h.Append("<title>BeatStack verified scores</title><style>");
        h.Append("body{font-family:system-ui,sans-serif;background:#FFF3E0;color:#4A2A12;margin:0}main{max-width:40rem;margin:0 auto;padding:1rem}");
        h.Append("table{width:100%;border-collapse:collapse}td,th{padding:.4rem .5rem;border-bottom:1px solid #F7E0C0;text-align:left}td.n,th.n{text-align:right}");
        h.Append("</style></head><body><main><h1>Verified scores</h1>");
        h.Append("<p>Each score here was played again by the server from its game's record and made exactly that score. ");
        h.Append("<a href=\"/\">All scores</a> also holds those sent without a record.</p>");
        h.Append("<table><thead><tr><th class=\"n\">#</th><th>Player</th><th class=\"n\">Score</th></tr></thead><tbody>");
        for (int i = 0; i < found.Length; i++)
        {
            h.Append("<tr><td class=\"n\">").Append(i + 1).Append("</td><td>")
                .Append(System.Net.WebUtility.HtmlEncode(found[i].Element.ToString())).Append("</td><td class=\"n\">")
                .Append(((long)found[i].Score).ToString("n0", CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        if (found.Length == 0) h.Append("<tr><td colspan=\"3\">No verified score yet.</td></tr>");
        h.Append("</tbody></table></main></body></html>");
        return TypedResults.Content(h.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>Refuses bare writes of scores when the setting says so; placed before the database's endpoints.</summary>
    public static void UseBareScoreGate(this WebApplication app)
    {
        var options = app.Configuration.GetSection(BoardOptions.Section).Get<ReplayOptions>() ?? new ReplayOptions();
        if (!options.RefuseBareScores) return;
        app.Use(async (http, next) =>
        {
            var r = http.Request;
            if ((HttpMethods.IsPut(r.Method) || HttpMethods.IsPatch(r.Method)) && (r.Path.Value ?? "").EndsWith(".json", StringComparison.Ordinal))
            {
                await ApiError.Forbidden("this board takes scores only with their game's record: POST /replays").ExecuteAsync(http);
                return;
            }
            await next(http);
        });
    }

    static async Task<Results<Ok<ReplayAnswer>, JsonHttpResult<ApiError>>> Submit(
        HttpContext http, BoardStore store, Tokens tokens, IConnectionMultiplexer redis, string prefix, ReplayOptions options, ILogger log)
    {
        var uid = Bearer.Verify(http.Request, tokens, out var reason);
        if (uid == null) return ApiError.Unauthorized(reason);
        var body = await RequestBody.ReadAsync(http.Request, options.ReplayMaxBytes);
        if (body.TooLarge) return ApiError.TooLarge($"a game's record has at most {options.ReplayMaxBytes} bytes");

        var record = RecordFormat.Read(body.Bytes, out var error, ReadLimits);
        if (record == null)
        {
            log.LogWarning("a record from {Uid} could not be read: {Reason}", uid, error);
            return ApiError.BadRequest(error);
        }

        if (record.presses.Length > options.ReplayMaxPresses)
            return ApiError.TooLarge($"a game's record holds at most {options.ReplayMaxPresses} presses, this one {record.presses.Length}");

        var limit = TimeSpan.FromSeconds(Math.Max(0.1, options.ReplaySeconds));
        if (!await judge.WaitAsync(limit, http.RequestAborted))
            return ApiError.Of(StatusCodes.Status503ServiceUnavailable, "the server is busy re-judging other games; try again");
        RejudgeResult result;
        try
        {
            result = await Task.Run(() =>
            {
                try { return Simulation.Rejudge(record, limit); }
                catch (Exception e) { return new RejudgeResult(false, 0, 0, "the record could not be played: " + e.Message, TimeSpan.Zero); }
            });
        }
        finally { judge.Release(); }

        if (result.Verified && (record.score < 0 || record.score > WriteRules.MaxScore))
            result = result with { Verified = false, Problem = "a score is a whole number from 0 to 1,000,000,000" };
        var db = redis.GetDatabase();
        if (!result.Verified)
        {
            log.LogWarning("a record from {Uid} claiming {Claimed} is kept aside: {Reason} (its play scores {Score}, {Frames} frames, build {Build})",
                uid, record.score, result.Problem, result.Score, result.Frames, record.buildVersion);
            var aside = JsonSerializer.Serialize(new
            {
                uid, claimed = record.score, rejudged = result.Score, reason = result.Problem, build = record.buildVersion,
                at = DateTimeOffset.UtcNow.ToString("o", CultureInfo.InvariantCulture), record = Convert.ToBase64String(body.Bytes),
            });
            var key = (RedisKey)(prefix + "replays:rejected");
            await db.ListLeftPushAsync(key, aside);
            await db.ListTrimAsync(key, 0, Math.Max(1, options.RejectedKept) - 1);
            return ApiError.Forbidden("the record does not make its score: " + result.Problem);
        }

        // the verified board never goes down either; the record behind each entry stays with it
        await VerifiedWrite.KeepAsync(db, prefix, uid, record.score, body.Bytes);
        var stored = await store.WriteAsync(new[] { new Entry(uid, record.score) });
        log.LogInformation("a record from {Uid} verified at {Score} in {Ms} ms ({Frames} frames)", uid, record.score,
            (long)result.Took.TotalMilliseconds, result.Frames);
        return TypedResults.Ok(new ReplayAnswer(true, record.score, stored[0]));
    }

    static async Task<Ok<VerifiedEntry[]>> Verified(int? limit, IConnectionMultiplexer redis, string prefix)
    {
        int n = Math.Clamp(limit ?? 100, 1, 1000);
        var found = await redis.GetDatabase().SortedSetRangeByRankWithScoresAsync(prefix + "verified", 0, n - 1, Order.Descending);
        return TypedResults.Ok(found.Select(e => new VerifiedEntry(e.Element.ToString(), (long)e.Score)).ToArray());
    }
}

/// <summary>The board's Redis key prefix, for the endpoints that keep keys of their own.</summary>
public sealed class BoardOptionsAccessor(Microsoft.Extensions.Options.IOptions<BoardOptions> o)
{
    public string Prefix => o.Value.KeyPrefix ?? "";
}
