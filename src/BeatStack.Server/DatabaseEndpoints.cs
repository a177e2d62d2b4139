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
        db.MapGet("/{**path}", Read);
        db.MapPut("/{**path}", (HttpContext http, string path, BoardStore store, Tokens tokens, IOptions<BoardOptions> o) =>
            Write(http, path, false, store, tokens, o.Value));
        db.MapPatch("/{**path}", (HttpContext http, string path, BoardStore store, Tokens tokens, IOptions<BoardOptions> o) =>
            Write(http, path, true, store, tokens, o.Value));
    }

    static async Task<Results<ContentHttpResult, ServerSentEventsResult<string>, JsonHttpResult<ApiError>, NotFound>> Read(
        HttpContext http, string path, BoardStore store, ChangeFeed feed, IOptions<BoardOptions> o)
    {
        if (path == null || !path.EndsWith(".json", StringComparison.Ordinal)) return TypedResults.NotFound();
        var at = DbPath.ParseRequest(path, out var error);
        if (at == null) return ApiError.BadRequest(error);
        var query = BoardQuery.Parse(http.Request.Query, out error);
        if (query == null) return ApiError.BadRequest(error);
        if (query.OrderByValue && !at.IsBoard) return ApiError.BadRequest("only \"user\" can be ordered by value");

        if (WantsStream(http.Request))
        {
            if (query.IsFiltered) return ApiError.BadRequest("a stream takes no limits or ranges; ask for a view (view=1) instead");
            bool view = http.Request.Query.ContainsKey("view");
            string around = http.Request.Query["around"];
            if (!string.IsNullOrEmpty(around) && DbPath.KeyProblem(around) != null) return ApiError.BadRequest("around names no valid id");
            var stream = new BoardStream(store, feed, o.Value, at, around, view);
            var (listener, first) = await stream.OpenAsync();
            return TypedResults.ServerSentEvents(stream.Events(listener, first, http.RequestAborted));
        }

        string json;
        if (at.IsBoard)
        {
            var entries = await store.ReadBoardAsync(query);
            json = entries.Count == 0 ? "null" : BoardJson.Object(entries);
        }
        else if (at.IsEntry)
            json = await store.ReadEntryAsync(at.EntryId) is long v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "null";
        else if (at.IsBelowEntry)
            json = "null";
        else if (at.IsRoot)
        {
            var board = await store.ReadBoardAsync(BoardQuery.None);
            var tree = await store.ReadTreeAsync(DbPath.Root);
            string user = board.Count == 0 ? null : "\"user\":" + BoardJson.Object(board);
            json = (user, tree) switch
            {
                (null, "null") => "null",
                (null, _) => tree,
                (_, "null") => "{" + user + "}",
                _ => "{" + user + "," + tree[1..],
            };
        }
        else
            json = await store.ReadTreeAsync(at);
        return TypedResults.Text(json, "application/json");
    }

    static bool WantsStream(HttpRequest r) =>
        r.Headers.Accept.Any(a => a != null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));

    static async Task<Results<ContentHttpResult, JsonHttpResult<ApiError>, NotFound>> Write(
        HttpContext http, string path, bool isPatch, BoardStore store, Tokens tokens, BoardOptions options)
    {
        if (path == null || !path.EndsWith(".json", StringComparison.Ordinal)) return TypedResults.NotFound();
        var at = DbPath.ParseRequest(path, out var error);
        if (at == null) return ApiError.BadRequest(error);

        var body = await RequestBody.ReadAsync(http.Request, options.MaxBodyBytes);
        if (body.TooLarge) return ApiError.TooLarge($"a request body has at most {options.MaxBodyBytes} bytes");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body.Bytes); }
        catch (JsonException) { return ApiError.BadRequest("the body is not valid JSON"); }
        using var _ = doc;

        var uid = Bearer.Verify(http.Request, tokens, out var reason);
        if (uid == null) return ApiError.Unauthorized(reason);

        var writes = WriteRules.Check(at, doc.RootElement, isPatch, uid, out var refusal);
        if (writes == null) return ApiError.Of(refusal.Value.Status, refusal.Value.Message);
        var stored = writes.Count == 0 ? Array.Empty<long>() : await store.WriteAsync(writes);

        // The answer holds what is stored, which is more than was sent when the entry held more already.
        if (!isPatch) return TypedResults.Text(stored[0].ToString(System.Globalization.CultureInfo.InvariantCulture), "application/json");
        var result = new List<Entry>();
        for (int i = 0; i < writes.Count; i++) result.Add(writes[i] with { Score = stored[i] });
        string prefix = at.IsRoot ? DbPath.Board + "/" : "";
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) BoardJson.WriteObject(w, result, prefix);
        return TypedResults.Text(System.Text.Encoding.UTF8.GetString(buffer.ToArray()), "application/json");
    }
}
