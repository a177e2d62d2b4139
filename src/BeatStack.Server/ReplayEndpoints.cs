using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using StackExchange.Redis;

namespace BeatStack.Server;

/// <summary>The verification settings, bound from the "Board" section beside the others.</summary>
public sealed class ReplayOptions
{
    /// <summary>Largest record a player may send, in bytes. A waiting record stays in this packed form.</summary>
    public int ReplayMaxBytes { get; set; } = 1 << 20;
    /// <summary>Longest a record may take to re-judge, in seconds.</summary>
    public double ReplaySeconds { get; set; } = 10;
    /// <summary>What a bare write of a score (a PUT or PATCH of "user"/id with no record) does:
    /// "hold" answers as if it were written and keeps it apart, off the board the games read, until a
    /// record proves a score; "show" writes it onto that board (a board among friends); "refuse" answers 403.</summary>
    public string BareScores { get; set; } = "hold";
    /// <summary>Most presses one record may hold: every tap of a fever stands a cookie until the
    /// fever ends, so this bounds what one re-judge holds in memory. A long game has a few thousand.</summary>
    public int ReplayMaxPresses { get; set; } = 20_000;
    /// <summary>How many refused records are kept aside for a look (the newest).</summary>
    public int RejectedKept { get; set; } = 100;
    /// <summary>How long a game's ticket stays good, in seconds, from the moment it is given.</summary>
    public int TicketSeconds { get; set; } = 6 * 3600;

    /// <summary>Records this process re-judges at once, each in a world of its own; 0 for one per core.</summary>
    public int Judges { get; set; }
    /// <summary>Only re-judge records from the shared line: no endpoints but the health check.</summary>
    public bool JudgeOnly { get; set; }
    /// <summary>Seconds after which a record taken by a judge that has not answered is taken by another.</summary>
    public double JudgeClaimSeconds { get; set; }
    /// <summary>Longest a sender waits for the verdict, in seconds; the record stays in line after it.</summary>
    public double JudgeWaitSeconds { get; set; } = 60;
    /// <summary>Most records waiting in line; beyond it a record is answered 503 with Retry-After.</summary>
    public int JudgeLineLength { get; set; } = 1000;
    /// <summary>Memory the judges of this process may hold in unpacked records and their worlds, in
    /// megabytes: a judge waits for room before it unpacks a record.</summary>
    public int JudgeMemoryMB { get; set; } = 256;
    /// <summary>Frames a second a record may reach; 0 for the desktop's own ceiling and its room.</summary>
    public double JudgeMaxFps { get; set; }

    /// <summary>Requests of each kind a player may make a minute, and at once. An address may make
    /// as many as <see cref="PlayersPerAddress"/> players would. 0 turns a limit off.</summary>
    public double SignInsPerMinute { get; set; } = 20;
    public int SignInBurst { get; set; } = 10;
    public double TicketsPerMinute { get; set; } = 20;
    public int TicketBurst { get; set; } = 10;
    public double RecordsPerMinute { get; set; } = 10;
    public int RecordBurst { get; set; } = 5;
    public int PlayersPerAddress { get; set; } = 4;

    public bool RefuseBareScores => string.Equals(BareScores, "refuse", StringComparison.OrdinalIgnoreCase);
    public bool ShowBareScores => string.Equals(BareScores, "show", StringComparison.OrdinalIgnoreCase);
    public int JudgeCount => Judges > 0 ? Judges : Environment.ProcessorCount;
    public TimeSpan JudgeLimit => TimeSpan.FromSeconds(Math.Max(0.05, ReplaySeconds));
    /// <summary>A judge answers within its time limit, so a record idle well beyond it lost its judge.</summary>
    public TimeSpan ClaimAfter => TimeSpan.FromSeconds(JudgeClaimSeconds > 0 ? JudgeClaimSeconds : Math.Max(1, ReplaySeconds) * 2 + 5);
    public HostRules Host => JudgeMaxFps > 0 ? new HostRules { FramesPerSecond = JudgeMaxFps } : HostRules.Desktop;
}

public sealed record ReplayAnswer(bool verified, long score, long stored);
public sealed record VerifiedEntry(string uid, long score);

/// <summary>
/// Verified scores. "POST /replays" takes a finished game's record with the player's token and its
/// game's ticket into the judges' line (<see cref="JudgeLine"/>); a judge plays it again with the
/// game's own rules and, only when the play makes exactly the score the record claims, raises the
/// player's entry on the verified board and on the board the games read. A record that does not
/// make its score is kept aside and logged.
/// </summary>
public static class ReplayEndpoints
{
    public static void MapReplays(this WebApplication app)
    {
        var options = app.Configuration.GetSection(BoardOptions.Section).Get<ReplayOptions>() ?? new ReplayOptions();
        var g = app.MapGroup("/replays").WithTags("replays");
        g.MapPost("", (HttpContext http, Tokens tokens, Tickets tickets, JudgeLine line, PlayerLimits limits, IConnectionMultiplexer redis) =>
            Submit(http, tokens, tickets, line, limits, redis, options)).RequireRateLimiting(PlayerLimits.Records);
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

    /// <summary>Takes a record into the judges' line and answers with their verdict. Only a record
    /// played under a ticket of this board, sent by the player the ticket names, is taken, once;
    /// a player has one record in line at a time.</summary>
    static async Task<IResult> Submit(HttpContext http, Tokens tokens, Tickets tickets, JudgeLine line, PlayerLimits limits,
        IConnectionMultiplexer redis, ReplayOptions options)
    {
        var uid = Bearer.Verify(http.Request, tokens, out var reason);
        if (uid == null) return ApiError.Unauthorized(reason);
        if (limits.Take(http, PlayerLimits.Records, uid) is { } tooMany) return tooMany;
        var body = await RequestBody.ReadAsync(http.Request, options.ReplayMaxBytes);
        if (body.TooLarge) return ApiError.TooLarge($"a game's record has at most {options.ReplayMaxBytes} bytes");

        // only the record's first bytes are unpacked here; the judge unpacks the rest in its turn
        if (RecordFormat.Peek(body.Bytes, out var error) is not RecordFormat.Opening opening) return ApiError.BadRequest(error);
        if (string.IsNullOrEmpty(opening.Ticket))
            return ApiError.Forbidden("this game was played without a ticket from this board (offline), so its record cannot be verified");
        var claims = tickets.Verify(opening.Ticket, out reason);
        if (claims == null) return ApiError.Forbidden(reason);
        if (claims.uid != uid) return ApiError.Forbidden("this game's ticket was given to another player");
        if (opening.Seed != claims.seed || opening.Draws != 0) return ApiError.Forbidden("the record does not start from its ticket's seed");

        if (await line.LengthAsync() >= options.JudgeLineLength)
        {
            http.Response.Headers.RetryAfter = "10";
            return ApiError.Of(StatusCodes.Status503ServiceUnavailable, "the judges' line is full; try again");
        }
        var db = redis.GetDatabase();
        string place = Guid.NewGuid().ToString("N");
        var holdFor = TimeSpan.FromSeconds(options.JudgeWaitSeconds) + options.ClaimAfter * 3;
        if (!await db.StringSetAsync(line.WaitingPrefix + uid, place, holdFor, When.NotExists))
        {
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(options.JudgeLimit.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return ApiError.Of(StatusCodes.Status429TooManyRequests, "your previous record is still waiting for its judge; send this one after its verdict");
        }
        var ends = DateTimeOffset.FromUnixTimeSeconds(claims.exp);
        if (!await db.StringSetAsync(line.UsedPrefix + claims.nonce, uid, ends - DateTimeOffset.UtcNow + TimeSpan.FromMinutes(1), When.NotExists))
        {
            await db.KeyDeleteAsync(line.WaitingPrefix + uid);
            return ApiError.Forbidden("this game's ticket was used already: a ticket verifies one record");
        }

        // the place in line is the record's own from now on: its judge frees it with the verdict
        string id = await line.AddAsync(uid, place, body.Bytes);
        body = default; // the record waits in line, not in this request
        var verdict = await line.WaitAsync(id, TimeSpan.FromSeconds(Math.Max(1, options.JudgeWaitSeconds)), http.RequestAborted);
        if (verdict == null)
            return TypedResults.Json(new { verified = false, waiting = true, score = 0, stored = 0 }, statusCode: StatusCodes.Status202Accepted);
        if (verdict.verified) return TypedResults.Ok(new ReplayAnswer(true, verdict.score, verdict.stored));
        return ApiError.Of(verdict.status, verdict.problem);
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
