/*
 * Runs the game's NetworkBackend against a real board server and checks what a user of its Auth
 * and Database sees. Signing in comes before a successful write, because the server ties a score
 * to the signed-in player's own entry. Snapshots reach the subscribers' queues in the background,
 * so the tests poll for them with Until. The board is shared through BoardFixture, while xUnit
 * builds a new instance, and with it a new folder and log, for each test.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using BeatStack.Platform;
using BeatStack.Services.Embedded;
using BeatStack.Services.Network;

namespace BeatStack.Server.Tests;

/// <summary>The game's database client on its own: shared streams, and writes the server refuses.</summary>
public sealed class NetworkClientTests : IClassFixture<BoardFixture>, IDisposable
{
    readonly BoardFixture f;
    readonly string folder = Directory.CreateTempSubdirectory("beatstack-net-").FullName;
    readonly ListLog log = new();
    public NetworkClientTests(BoardFixture f) { this.f = f; }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns at once; otherwise
    /// it looks again every 10 ms and gives false once the deadline has passed.
    /// </summary>
    static bool Until(Func<bool> done, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done()) { if (DateTime.UtcNow > end) return false; Thread.Sleep(10); }
        return true;
    }

    [RedisFact]
    public async Task Subscriptions_to_one_path_share_a_stream_and_each_gets_every_event()
    {
        using var backend = new NetworkBackend(f.Server.Url, folder, log, GameClient.QuickRetry);
        var me = await backend.Auth.SignInWithSocialTokenAsync(LocalProfileToken.Make("Sharer"));
        var db = backend.Database;
        var a = new ConcurrentQueue<DataSnapshot>();
        var b = new ConcurrentQueue<DataSnapshot>();
        var subA = db.SubscribeValue("user/" + me.UserId, QueryOrder.ByKey, e => a.Enqueue(e.Snapshot));
        // The same path with a leading, a doubled and a trailing slash: it has to count as equal
        // to subA's path, or a second stream would open.
        var subB = db.SubscribeValue("/user//" + me.UserId + "/", QueryOrder.ByKey, e => b.Enqueue(e.Snapshot));
        Assert.Equal(1, db.OpenStreams);
        // the stream's first event, before anything is written
        Assert.True(Until(() => a.Count == 1 && b.Count == 1));

        // Waiting for both queues after each write keeps the event order fixed, and the scores
        // rise from 5 to 9 because the board does not store a lower one.
        await db.SetValueAsync("user/" + me.UserId, JsonValue.Create(5));
        Assert.True(Until(() => a.Count == 2 && b.Count == 2));
        await db.UpdateChildrenAsync(new Dictionary<string, JsonNode> { ["/user/" + me.UserId] = JsonValue.Create(9) });
        Assert.True(Until(() => a.Count == 3 && b.Count == 3), $"{a.Count} and {b.Count} events");
        Assert.Equal(new[] { "", "5", "9" }, a.Select(s => s.ValueText));
        Assert.Equal(a.Select(s => s.ValueText), b.Select(s => s.ValueText));

        subA.Dispose();
        Assert.Equal(1, db.OpenStreams);
        subB.Dispose();
        // The close is polled for, as it need not be finished when the last Dispose returns.
        Assert.True(Until(() => db.OpenStreams == 0));

        // a later subscription opens a new stream and gets the value at once
        var c = new ConcurrentQueue<DataSnapshot>();
        using var subC = db.SubscribeValue("user/" + me.UserId, QueryOrder.ByKey, e => c.Enqueue(e.Snapshot));
        Assert.True(Until(() => c.Count == 1));
        Assert.Equal("9", c.Single().ValueText);
    }

    [RedisFact]
    public async Task A_refused_write_faults_with_the_servers_reason_and_is_logged()
    {
        using var backend = new NetworkBackend(f.Server.Url, folder, log, GameClient.QuickRetry);
        var db = backend.Database;
        var before = await Assert.ThrowsAsync<BoardServerException>(() => db.SetValueAsync("user/nobody", JsonValue.Create(1)));
        Assert.Contains("sign in first", before.Message);

        await backend.Auth.SignInWithSocialTokenAsync(LocalProfileToken.Make("Refused"));
        var foreign = await Assert.ThrowsAsync<BoardServerException>(() => db.SetValueAsync("user/someone-else", JsonValue.Create(1)));
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, foreign.Status);
        Assert.Contains("your own entry", foreign.Message);
        // The entry is the player's own this time, so it is the range check that refuses -4.
        var range = await Assert.ThrowsAsync<BoardServerException>(() =>
            db.UpdateChildrenAsync(new Dictionary<string, JsonNode> { ["user/" + backend.Auth.CurrentUser.UserId] = JsonValue.Create(-4) }));
        Assert.Contains("0 to 1,000,000,000", range.Message);
        Assert.Contains(log.Lines.ToArray(), l => l.Level == LogLevel.Warning && l.Text.Contains("your own entry"));
    }

    [RedisFact]
    public async Task A_write_after_the_token_expired_signs_in_again_by_itself()
    {
        using var shortTokens = new ServerChild(f.Redis.Configuration, new Dictionary<string, string> { ["TokenSeconds"] = "2" });
        using var backend = new NetworkBackend(shortTokens.Url, folder, log, GameClient.QuickRetry);
        var me = await backend.Auth.SignInWithSocialTokenAsync(LocalProfileToken.Make("Patient"));
        // 2.5 seconds outlast the 2-second token, so the write below starts with an expired one.
        await Task.Delay(2500);
        await backend.Database.SetValueAsync("user/" + me.UserId, JsonValue.Create(31));
        // Read through the fixture's server on the same Redis, which shows that the score was
        // stored and not merely answered.
        Assert.Equal("31", await f.Http.GetJson($"user/{me.UserId}.json"));
        Assert.Equal(me, backend.Auth.CurrentUser);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
