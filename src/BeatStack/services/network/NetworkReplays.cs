/*
 * Posts game records and fetches game tickets over the board's HTTP client, each call under the
 * signed-in player's token. Both methods run the same loop: build a request, let NetworkSignIn
 * authorize it, send it, and go round once more with a renewed token if the first answer is 401. A
 * player must have signed in before either call, or AuthorizeAsync throws.
 */
#nullable enable
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using BeatStack.Platform;

namespace BeatStack.Services.Network;

/// <summary>Sends a new best with its game's record to the board server ("POST /replays"), as the
/// signed-in player; the server plays it again before the score counts as verified.</summary>
public sealed class NetworkReplays : IReplaySubmitter
{
    readonly HttpClient http;
    readonly NetworkSignIn signIn;

    internal NetworkReplays(HttpClient http, NetworkSignIn signIn)
    {
        this.http = http;
        this.signIn = signIn;
    }

    public Task<ReplayVerdict> SubmitAsync(byte[] record, int score) => Task.Run(async () =>
    {
        for (int attempt = 0; ; attempt++)
        {
            // A request message can be sent only once, so each attempt builds its own around the
            // same record bytes.
            using var request = new HttpRequestMessage(HttpMethod.Post, "replays") { Content = new ByteArrayContent(record) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            // a token the server no longer takes is renewed once
            await signIn.AuthorizeAsync(request, refused: attempt > 0);
            using var answer = await BoardHttp.SendAsync(http, request);
            if (answer.StatusCode == HttpStatusCode.Unauthorized && attempt == 0) continue;
            string body;
            // A 403 becomes an unverified verdict with the server's reason; other server errors, a
            // second 401 among them, reach the caller as exceptions.
            try { body = await BoardHttp.ReadAsync(answer); }
            catch (BoardServerException e) when (e.Status == HttpStatusCode.Forbidden)
            {
                return new ReplayVerdict(false, 0, e.Message);
            }
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            // Only a literal true counts as waiting; otherwise the answer must hold "verified" and
            // "stored", or GetProperty throws.
            if (root.TryGetProperty("waiting", out var w) && w.ValueKind == JsonValueKind.True)
                return new ReplayVerdict(false, 0, "the board keeps the record in line: it counts once a judge has played it");
            return new ReplayVerdict(root.GetProperty("verified").GetBoolean(), root.GetProperty("stored").GetInt64(), null);
        }
    });

    public Task<GameTicket> TicketAsync() => Task.Run(async () =>
    {
        for (int attempt = 0; ; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "tickets") { Content = new ByteArrayContent(Array.Empty<byte>()) };
            await signIn.AuthorizeAsync(request, refused: attempt > 0);
            using var answer = await BoardHttp.SendAsync(http, request);
            if (answer.StatusCode == HttpStatusCode.Unauthorized && attempt == 0) continue;
            using var doc = JsonDocument.Parse(await BoardHttp.ReadAsync(answer));
            var root = doc.RootElement;
            int seconds = root.GetProperty("expiresIn").GetInt32();
            // One clock reading serves both times, so they lie exactly expiresIn seconds apart:
            // 600 gives ten minutes, counted on this machine's clock from the answer's arrival.
            var now = DateTime.UtcNow;
            return new GameTicket(root.GetProperty("ticket").GetString(), root.GetProperty("seed").GetInt32(),
                root.GetProperty("uid").GetString(), now, now.AddSeconds(seconds));
        }
    });
}
