using StackExchange.Redis;

namespace BeatStack.Server;

/// <summary>The verified board: a player's best proven score and the record behind it, kept
/// together. Never goes down.</summary>
static class VerifiedWrite
{
    /// <summary>Raises the player's verified entry (never lowers it) and keeps the record of the
    /// entry that stands, in one atomic step: two records of one player judged at once cannot
    /// leave the board with one's score and the other's record.
    /// KEYS: verified board, verified records. ARGV: uid, score, record.
    /// Returns 1 when the record was kept, 0 when a better or equal entry stands.</summary>
    const string Keep = @"
local before = redis.call('ZSCORE', KEYS[1], ARGV[1])
redis.call('ZADD', KEYS[1], 'GT', ARGV[2], ARGV[1])
if (not before) or tonumber(ARGV[2]) > tonumber(before) then
  redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
  return 1
end
return 0
";

    /// <summary>True when <paramref name="record"/> is now the one behind the player's entry.</summary>
    public static async Task<bool> KeepAsync(IDatabase db, string prefix, string uid, long score, byte[] record)
    {
        var r = await db.ScriptEvaluateAsync(Keep,
            new RedisKey[] { prefix + "verified", prefix + "replays:verified" },
            new RedisValue[] { uid, score, record });
        return (long)r == 1;
    }
}
