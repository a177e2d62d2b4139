/*
 * Serves the board and the rest of the tree over HTTP, with the path suffix ".json" marking a
 * database request. A GET is either turned into a long-lived event stream or answered once, and a
 * one-time answer comes from the store or, for large parts of a large board, from a shared
 * snapshot. PUT and PATCH share one path: parse the path, verify the token, read the body, check
 * the rules, check that Redis keeps writes, then store. Each step returns its own error, so
 * nothing reaches the store until the earlier ones have passed.
 */
using System.Net.ServerSentEvents;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace BeatStack.Server;

/// <summary>The realtime database: GET, PUT and PATCH on "/path.json", reads ordered and limited by
/// value, and event streams for "Accept: text/event-stream".</summary>
public static class DatabaseEndpoints
{
    public static void MapDatabase(this IEndpointRouteBuilder app)
    {
        var db = app.MapGroup("").WithTags("database");
        db.MapGet("/{**path}", Read).RequireRateLimiting(RateLimits.Reads);
        // PUT and PATCH run the same Write; the flag changes how the rules read the body and which
        // form the answer takes.
        db.MapPut("/{**path}", (HttpContext http, string path, BoardStore store, Tokens tokens, Durability durability, IOptions<BoardOptions> o, ReplayOptions r) =>
            Write(http, path, false, store, tokens, durability, o.Value, r));
        db.MapPatch("/{**path}", (HttpContext http, string path, BoardStore store, Tokens tokens, Durability durability, IOptions<BoardOptions> o, ReplayOptions r) =>
            Write(http, path, true, store, tokens, durability, o.Value, r));
    }

    static async Task<Results<ContentHttpResult, ServerSentEventsResult<string>, JsonHttpResult<ApiError>, NotFound>> Read(
        HttpContext http, string path, BoardStore store, ChangeFeed feed, BoardSnapshot snapshot, StreamGate gate,
        IHostApplicationLifetime life, IOptions<BoardOptions> o)
    {
        // Tested before ParseRequest, which would report a missing suffix as an error: a path
        // without it is answered 404, not 400. The comparison is ordinal, so ".JSON" does not
        // match.
        if (path == null || !path.EndsWith(".json", StringComparison.Ordinal)) return TypedResults.NotFound();
        // The suffix is cut off before the split, so ".json" alone gives no segments and means the
        // root, while "user/abc.json" gives the entry abc.
        var at = DbPath.ParseRequest(path, out var error);
        if (at == null) return ApiError.BadRequest(error);
        var query = BoardQuery.Parse(http.Request.Query, out error);
        if (query == null) return ApiError.BadRequest(error);
        if (query.OrderByValue && !at.IsBoard) return ApiError.BadRequest("only \"user\" can be ordered by value");

        if (WantsStream(http.Request))
        {
            if (query.IsFiltered) return ApiError.BadRequest("a stream takes no limits or ranges; ask for a view (view=1) instead");
            bool view = http.Request.Query.ContainsKey("view");
            string? around = http.Request.Query["around"];
            if (!string.IsNullOrEmpty(around) && DbPath.KeyProblem(around) != null) return ApiError.BadRequest("around names no valid id");
            if (at.IsRoot && await store.CountAsync() > o.Value.WholeObjectLimit)
                return ApiError.BadRequest($"the board has more than {o.Value.WholeObjectLimit} players, too many for a stream of the root: stream /user.json, which sends views");
            // The turn limits how many streams open at once, not how many stay open. It is given
            // back as soon as OpenAsync returns; the using covers a refusal or an exception before
            // that, and disposes the turn a second time on the normal path.
            using var turn = await gate.EnterAsync(http.RequestAborted);
            if (!turn.Entered)
            {
                BoardMetrics.StreamsRefused.Add(1);
                http.Response.Headers.RetryAfter = gate.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return ApiError.Of(StatusCodes.Status429TooManyRequests, "too many streams are opening at once; try again in a moment");
            }
            var stream = new BoardStream(store, feed, snapshot, o.Value, at, around, view) { Delivered = BoardMetrics.Delivered };
            var (listener, first) = await stream.OpenAsync();
            turn.Dispose();
            // a stream ends with the request or at once when the server shuts down
            var ends = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, life.ApplicationStopping);
            // The events are sent after this method has returned, so the linked source must live
            // as long as the response; a using here would dispose it before the stream ran.
            http.Response.RegisterForDispose(ends);
            return TypedResults.ServerSentEvents(BoardMetrics.Counted(stream.Events(listener, first, ends.Token)));
        }

        string json;
        if (at.IsBoard)
        {
            // A small read goes to Redis; one that may hold a big part of a big board comes from the snapshot.
            bool small = query.LimitToFirst <= o.Value.WholeObjectLimit || query.LimitToLast <= o.Value.WholeObjectLimit;
            // A small limit skips the count, since the read goes to the store whatever the board's
            // size. With WholeObjectLimit at 1000, a limit of 10 is read directly, while a limit
            // of 5000 is counted first and uses the snapshot only above 1000 entries.
            long count = small ? 0 : await store.CountAsync();
            if (small || count <= o.Value.WholeObjectLimit)
                json = BoardJson.ObjectOrNull(await store.ReadBoardAsync(query));
            else if (query.IsFiltered)
                json = BoardJson.ObjectOrNull(BoardSnapshot.Filter((await snapshot.GetAsync(count)).Entries, query));
            else
                json = (await snapshot.GetAsync(count)).Json;
        }
        else if (at.IsEntry)
            json = await store.ReadEntryAsync(at.EntryId!) is long v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "null";
        else if (at.IsBelowEntry)
            json = "null";
        else if (at.IsRoot)
        {
            long count = await store.CountAsync();
            string board = count > o.Value.WholeObjectLimit ? (await snapshot.GetAsync(count)).Json
                : BoardJson.ObjectOrNull(await store.ReadBoardAsync(BoardQuery.None));
            // The board and the other keys are read separately, then joined as text.
            json = RootJson(board, await store.ReadTreeAsync(DbPath.Root));
        }
        else
            json = await store.ReadTreeAsync(at);
        return TypedResults.Text(json, "application/json");
    }

    /// <summary>The root's value from the board's JSON and the rest of the tree's ("null" for none).</summary>
    internal static string RootJson(string board, string tree)
    {
        // The board's text gets its key here, and tree[1..] drops the tree's opening brace so both
        // share one object: {"a":5} and {"x":1} become {"user":{"a":5},"x":1}. This needs a tree
        // that is "null" or an object with at least one key; an empty object would leave a
        // trailing comma.
        string? user = board == "null" ? null : "\"user\":" + board;
        return (user, tree) switch
        {
            (null, "null") => "null",
            (null, _) => tree,
            (_, "null") => "{" + user + "}",
            _ => "{" + user + "," + tree[1..],
        };
    }

    static bool WantsStream(HttpRequest r) =>
        r.Headers.Accept.Any(a => a != null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));

    static async Task<Results<ContentHttpResult, JsonHttpResult<ApiError>, NotFound>> Write(
        HttpContext http, string path, bool isPatch, BoardStore store, Tokens tokens, Durability durability, BoardOptions options, ReplayOptions replays)
    {
        if (path == null || !path.EndsWith(".json", StringComparison.Ordinal)) return TypedResults.NotFound();
        var at = DbPath.ParseRequest(path, out var error);
        if (at == null) return ApiError.BadRequest(error);

        // the token first: a stranger's body is never read, let alone parsed
        var uid = Bearer.Verify(http.Request, tokens, out var reason);
        if (uid == null) return ApiError.Unauthorized(reason);

        var body = await RequestBody.ReadAsync(http.Request, options.MaxBodyBytes);
        if (body.TooLarge) return ApiError.TooLarge($"a request body has at most {options.MaxBodyBytes} bytes");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body.Bytes); }
        catch (JsonException) { return ApiError.BadRequest("the body is not valid JSON"); }
        // The root element reads from the document's own memory, so the document stays undisposed
        // until the method ends.
        using var _ = doc;

        // Null means refused, with the status and message in refusal; an empty list means allowed
        // with nothing to store.
        var writes = WriteRules.Check(at, doc.RootElement, isPatch, uid, out var refusal);
        if (writes == null) return ApiError.Of(refusal!.Value.Status, refusal.Value.Message);
        // Problem is the result of the last check and may be out of date, so a bad one is checked
        // again before the write is refused. Writes resume as soon as Redis is found durable,
        // without waiting for the background loop. When durability is not required, Problem is
        // null and no check is made here.
        if (writes.Count > 0 && durability.Problem != null && await durability.CheckAsync() != null)
            return ApiError.Of(StatusCodes.Status503ServiceUnavailable, "the board's store does not keep writes safely right now: " + durability.Observed);
        // a bare score reaches the board the games read only where the board says so; else it is held
        // apart until a record proves a score, and answered as if written
        var stored = writes.Count == 0 ? Array.Empty<long>()
            : replays.ShowBareScores ? await store.WriteAsync(writes) : await store.HoldAsync(writes);
        BoardMetrics.Writes.Add(writes.Count);

        // The answer holds what is stored, which is more than was sent when the entry held more already.
        if (!isPatch) return TypedResults.Text(stored[0].ToString(System.Globalization.CultureInfo.InvariantCulture), "application/json");
        // Scores are matched to writes by position, so stored must keep the order of writes.
        var result = new List<Entry>();
        for (int i = 0; i < writes.Count; i++) result.Add(writes[i] with { Score = stored[i] });
        // A PATCH on the root answers with keys such as "user/abc", one on the board with "abc"
        // alone.
        string prefix = at.IsRoot ? DbPath.Board + "/" : "";
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because disposing flushes the JSON it
        // still holds.
        using (var w = new Utf8JsonWriter(buffer)) BoardJson.WriteObject(w, result, prefix);
        return TypedResults.Text(System.Text.Encoding.UTF8.GetString(buffer.ToArray()), "application/json");
    }
}
