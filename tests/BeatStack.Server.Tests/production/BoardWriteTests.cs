using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

/// <summary>One call writing a batch: raises, never lowers, answers each write in its order, indexes
/// only new names and publishes one change with the scores before.</summary>
public sealed class BoardWriteTests
{
    [RedisFact]
    public async Task A_batch_with_repeats_and_lower_scores_raises_each_entry_to_its_highest_and_publishes_it_once()
    {
        using var redis = new RedisChild();
        using var mux = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        var store = new BoardStore(mux, new BoardOptions { KeyPrefix = "t:" });
        var changes = await mux.GetSubscriber().SubscribeAsync(store.Channel);
        Assert.Equal(new long[] { 4 }, await store.WriteAsync(new[] { new Entry("Ann", 4) }));
        await changes.ReadAsync();

        // each write is answered with what its entry holds once it is applied, in the batch's order
        var stored = await store.WriteAsync(new[]
        {
            new Entry("Ann", 5), new Entry("Ann", 3), new Entry("Bo", 7), new Entry("Ann", 9), new Entry("Cy", 0), new Entry("Bo", 6),
        });
        Assert.Equal(new long[] { 5, 5, 7, 9, 0, 7 }, stored);
        Assert.Equal(9, await store.ReadEntryAsync("Ann"));
        Assert.Equal(7, await store.ReadEntryAsync("Bo"));
        Assert.Equal(0, await store.ReadEntryAsync("Cy"));

        using (var doc = JsonDocument.Parse((string)(await changes.ReadAsync()).Message))
        {
            var m = doc.RootElement;
            Assert.Equal(3, m.GetProperty("n").GetInt64());
            Assert.Equal(new Dictionary<string, long> { ["user/Ann"] = 9, ["user/Bo"] = 7, ["user/Cy"] = 0 }, Scores(m.GetProperty("w")));
            Assert.Equal(new Dictionary<string, long> { ["user/Ann"] = 4, ["user/Bo"] = -1, ["user/Cy"] = -1 }, Scores(m.GetProperty("o")));
            Assert.True(m.GetProperty("t").GetInt64() > 0);
        }

        // nothing raised: the answers hold the board's scores and no change is published; the next
        // message is the next write that raises something
        Assert.Equal(new long[] { 9, 7 }, await store.WriteAsync(new[] { new Entry("Ann", 2), new Entry("Bo", 7) }));
        await store.WriteAsync(new[] { new Entry("Cy", 1) });
        using (var doc = JsonDocument.Parse((string)(await changes.ReadAsync()).Message))
            Assert.Equal(new Dictionary<string, long> { ["user/Cy"] = 1 }, Scores(doc.RootElement.GetProperty("w")));

        // each player is indexed by name once, whatever the writes
        Assert.Equal(new[] { "Ann" }, await store.FindByNameAsync("an", 10));
        Assert.Equal(3, await mux.GetDatabase().SortedSetLengthAsync("t:user:names"));
    }

    [RedisFact]
    public async Task A_batch_longer_than_one_redis_command_takes_is_written_whole()
    {
        using var redis = new RedisChild();
        using var mux = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        var store = new BoardStore(mux, new BoardOptions { KeyPrefix = "t:" });
        // the script reads and writes in pieces of some hundreds of entries: the pieces must line up
        await store.WriteAsync(Enumerable.Range(0, 1500).Where(i => i % 3 == 0).Select(i => new Entry($"p{i}", 100)).ToArray());
        var batch = Enumerable.Range(0, 1500).Select(i => new Entry($"p{i}", i)).ToArray();
        var stored = await store.WriteAsync(batch);
        Assert.Equal(batch.Select(e => int.Parse(e.Id[1..]) % 3 == 0 ? Math.Max(100, e.Score) : e.Score), stored);
        Assert.Equal(1500, await store.CountAsync());
        Assert.Equal(1499, await store.ReadEntryAsync("p1499"));
        Assert.Equal(100, await store.ReadEntryAsync("p99"));
        Assert.Equal(1500, await mux.GetDatabase().SortedSetLengthAsync("t:user:names"));
    }

    static Dictionary<string, long> Scores(JsonElement o) => o.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
}
