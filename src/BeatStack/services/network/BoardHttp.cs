#nullable enable
using System.Net;
using System.Text.Json;

namespace BeatStack.Services.Network;

/// <summary>A refusal or failure of the board server, with the reason it gave.</summary>
public sealed class BoardServerException : Exception
{
    public BoardServerException(HttpStatusCode? status, string message, Exception? inner = null) : base(message, inner) { Status = status; }
    /// <summary>The HTTP status; null when no answer came (server down, time-out).</summary>
    public HttpStatusCode? Status { get; }
}

static class BoardHttp
{
    /// <summary>The answer's body when it succeeded; otherwise a <see cref="BoardServerException"/>
    /// with the server's {"error": …} text. Never includes the request's headers.</summary>
    public static async Task<string> ReadAsync(HttpResponseMessage r, CancellationToken cancel = default)
    {
        string body = await r.Content.ReadAsStringAsync(cancel);
        if (r.IsSuccessStatusCode) return body;
        string? reason = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e))
                reason = e.GetString();
        }
        catch (JsonException) { }
        throw new BoardServerException(r.StatusCode, $"the board server answered {(int)r.StatusCode}: {reason ?? r.ReasonPhrase}");
    }

    /// <summary>Sends, turning a connection failure or a time-out into a <see cref="BoardServerException"/>.</summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpRequestMessage request, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, CancellationToken cancel = default)
    {
        try { return await http.SendAsync(request, completion, cancel); }
        catch (HttpRequestException e) { throw new BoardServerException(null, "the board server cannot be reached: " + e.Message, e); }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested) { throw new BoardServerException(null, "the board server did not answer in time", e); }
    }
}
