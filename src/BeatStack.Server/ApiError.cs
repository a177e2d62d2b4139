/*
 * Builds the refusals that endpoints return, each named factory fixing one HTTP status and passing
 * through Of, so they share one JSON body shape.
 */
using Microsoft.AspNetCore.Http.HttpResults;

namespace BeatStack.Server;

/// <summary>The body of every refused request: {"error": "…"}.</summary>
public sealed record ApiError(string? error)
{
    /// <summary>
    /// The status goes on the response only; the body carries just the message, and a null message
    /// is still accepted.
    /// </summary>
    public static JsonHttpResult<ApiError> Of(int status, string? message) =>
        TypedResults.Json(new ApiError(message), statusCode: status);

    public static JsonHttpResult<ApiError> BadRequest(string? message) => Of(StatusCodes.Status400BadRequest, message);
    public static JsonHttpResult<ApiError> Unauthorized(string? message) => Of(StatusCodes.Status401Unauthorized, message);
    public static JsonHttpResult<ApiError> Forbidden(string? message) => Of(StatusCodes.Status403Forbidden, message);
    public static JsonHttpResult<ApiError> TooLarge(string? message) => Of(StatusCodes.Status413PayloadTooLarge, message);
    /// <summary>
    /// Takes no message, so callers cannot put store details into the answer.
    /// </summary>
    public static JsonHttpResult<ApiError> Unavailable() => Of(StatusCodes.Status503ServiceUnavailable, "the board's store is unreachable");
}
