using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace BeatStack.Server;

/// <summary>Ranking questions the tree's protocol cannot ask: a player's place with neighbours.</summary>
public static class BoardEndpoints
{
    public static void MapBoard(this IEndpointRouteBuilder app)
    {
        var board = app.MapGroup("/board").WithTags("board");
        board.MapGet("/rank/{id}", Rank).RequireRateLimiting(RateLimits.Reads);
    }

    /// <summary>{"total", "rank", "score", "top": [], "aroundFrom", "around": [[id, score]…]}; rank 0 without an entry.</summary>
    static async Task<Results<ContentHttpResult, JsonHttpResult<ApiError>>> Rank(string id, BoardStore store, IOptions<BoardOptions> o)
    {
        if (DbPath.KeyProblem(id) is string why) return ApiError.BadRequest($"invalid id: {why}");
        var view = await store.ViewAsync(id, 0, o.Value.NeighbourCount);
        return TypedResults.Text(BoardJson.View(view), "application/json");
    }
}
