/*
 * Starts 60 concurrent KeepAsync calls for one player on a Redis of its own, then checks that the
 * score in the sorted set and the record in the hash come from the same, best call.
 */
using StackExchange.Redis;

namespace BeatStack.Server.Tests;

public sealed class VerifiedWriteTests
{
    [Fact]
    public async Task Records_of_one_player_kept_at_once_leave_the_best_score_with_its_own_record()
    {
        using var redis = new RedisChild();
        using var mux = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        var db = mux.GetDatabase();
        // each record's bytes say its score; judged games of one player arrive in any order at once
        var scores = Enumerable.Range(1, 60).OrderBy(i => (i * 37) % 61).ToArray();
        // Sorting by i * 37 mod 61 scrambles the start order without ties: 33 goes first (1221 =
        // 20 * 61 + 1) and 60 goes 24th.
        var kept = await Task.WhenAll(scores.Select(s => Task.Run(() =>
            VerifiedWrite.KeepAsync(db, "t:", "ann", s, BitConverter.GetBytes(s)))));

        Assert.Equal(60, (long)(await db.SortedSetScoreAsync("t:verified", "ann")));
        byte[] record = (await db.HashGetAsync("t:replays:verified", "ann"));
        Assert.Equal(60, BitConverter.ToInt32(record));
        // WhenAll answers in the order of its tasks, so an index in scores fits kept.
        Assert.True(kept[Array.IndexOf(scores, 60)]);

        // a lower or equal game later changes neither
        Assert.False(await VerifiedWrite.KeepAsync(db, "t:", "ann", 60, BitConverter.GetBytes(-1)));
        Assert.False(await VerifiedWrite.KeepAsync(db, "t:", "ann", 5, BitConverter.GetBytes(-5)));
        Assert.Equal(60, BitConverter.ToInt32((byte[])(await db.HashGetAsync("t:replays:verified", "ann"))));
        Assert.Equal(60, (long)(await db.SortedSetScoreAsync("t:verified", "ann")));
    }
}
