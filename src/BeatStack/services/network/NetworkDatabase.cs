#nullable enable
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using BeatStack.Platform;
using BeatStack.Services.Embedded;

namespace BeatStack.Services.Network;

/// <summary>
/// The realtime database of the board server, over its REST and event-stream protocol. Writes
/// carry the signed-in player's token; the server takes only the player's own entry. Value
/// subscriptions of one path share one event stream.
/// </summary>
public sealed class NetworkDatabase : IRealtimeDatabase, IDisposable
{
    readonly HttpClient http;
    readonly NetworkSignIn signIn;
    readonly ILog log;
    readonly EventStreams streams;

    public NetworkDatabase(HttpClient http, HttpClient streamHttp, NetworkSignIn signIn, ILog log, StreamTiming? timing = null)
    {
        this.http = http;
        this.signIn = signIn;
        this.log = log;
        streams = new EventStreams(streamHttp, log, timing ?? new StreamTiming());
    }

    /// <summary>Open event streams (one per path, order and player), for tests and the benchmark.</summary>
    public int OpenStreams => streams.Count;

    static string Address(string path, out string[] keys)
    {
        keys = DatabasePath.Split(path, out var problem) ?? throw new ArgumentException("invalid database path: " + problem);
        return string.Join('/', keys.Select(Uri.EscapeDataString)) + ".json";
    }

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode> updates) => Task.Run(async () =>
    {
        var body = new JsonObject();
        foreach (var (path, value) in updates)
        {
            var keys = DatabasePath.Split(path, out var problem)
                ?? throw new ArgumentException("invalid database path: " + problem);
            body[string.Join('/', keys)] = value?.DeepClone();
        }
        await WriteAsync(HttpMethod.Patch, ".json", body.ToJsonString());
    });

    public Task SetValueAsync(string path, JsonNode value) => Task.Run(async () =>
        await WriteAsync(HttpMethod.Put, Address(path, out _), value?.ToJsonString() ?? "null"));

    async Task WriteAsync(HttpMethod method, string address, string json)
    {
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                using var request = new HttpRequestMessage(method, address) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
                await signIn.AuthorizeAsync(request, refused: attempt > 0);
                using var r = await BoardHttp.SendAsync(http, request);
                // a token the server no longer takes (expired, or its key changed): sign in again once
                if (r.StatusCode == HttpStatusCode.Unauthorized && attempt == 0) continue;
                await BoardHttp.ReadAsync(r);
                return;
            }
        }
        catch (BoardServerException e)
        {
            log?.Write(LogLevel.Warning, "a write to the board server failed: " + e.Message);
            throw;
        }
    }

    public Task<DataSnapshot> GetValueAsync(string path, QueryOrder order = QueryOrder.ByKey) => Task.Run(async () =>
    {
        var address = Address(path, out var keys);
        if (order == QueryOrder.ByValue) address += "?orderBy=%22%24value%22";
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        using var r = await BoardHttp.SendAsync(http, request);
        var body = await BoardHttp.ReadAsync(r);
        return JsonTree.Snapshot(keys.Length == 0 ? null : keys[^1], JsonNode.Parse(body), order);
    });

    public IDisposable SubscribeValue(string path, QueryOrder order, Action<ValueChangedEventArgs> handler)
    {
        var address = Address(path, out var keys);
        if (order == QueryOrder.ByValue) address += "?orderBy=%22%24value%22";
        // on a big board the server sends the signed-in player's place and neighbours
        var own = keys.Length == 1 && keys[0] == "user" ? signIn.CurrentUser?.UserId : null;
        if (own != null) address += (address.Contains('?') ? "&" : "?") + "around=" + Uri.EscapeDataString(own);
        return streams.Subscribe(address, keys.Length == 0 ? null : keys[^1], order, handler);
    }

    public void Dispose() => streams.Dispose();
}
