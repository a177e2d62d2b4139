using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Server;

public readonly record struct Entry(string Id, long Score);

/// <summary>What a subscriber of a big board is shown: the top list, its own place and its neighbours.</summary>
public sealed record BoardView(long Total, IReadOnlyList<Entry> Top, long Rank, long? Score, long AroundFrom, IReadOnlyList<Entry> Around);

/// <summary>The board in Redis. "user" is a sorted set (score by id), so a write, a rank, the top k and
/// a player's neighbours are O(log n); every other path of the tree is a field of one hash.</summary>
public sealed class BoardStore
{
    readonly IConnectionMultiplexer redis;
    readonly RedisKey boardKey, namesKey, treeKey, devicesKey, idsKey, heldKey;
    readonly string channelName;
    public RedisChannel Channel { get; }

    readonly WriteBatcher batcher, holdBatcher;
    readonly IConnectionMultiplexer[] connections;
    int turn;

    /// <param name="more">Further connections to the same Redis: commands take turns over all of them,
    /// since one connection's reading and writing is a bottleneck of its own under many callers.</param>
    public BoardStore(IConnectionMultiplexer redis, BoardOptions options, IReadOnlyList<IConnectionMultiplexer>? more = null)
    {
        this.redis = redis;
        connections = new[] { redis }.Concat(more ?? Array.Empty<IConnectionMultiplexer>()).ToArray();
        batcher = new WriteBatcher(WriteNowAsync, options.WriteCallsInFlight, options.WriteBatchEntries);
        holdBatcher = new WriteBatcher(HoldNowAsync, options.WriteCallsInFlight, options.WriteBatchEntries);
        var p = options.KeyPrefix ?? "";
        boardKey = p + "user";
        namesKey = p + "user:names";
        heldKey = p + "user:held";
        treeKey = p + "tree";
        devicesKey = p + "devices";
        idsKey = p + "ids";
        channelName = p + "changes";
        Channel = RedisChannel.Literal(channelName);
    }

    IDatabase Db => connections.Length == 1 ? redis.GetDatabase()
        : connections[(int)((uint)Interlocked.Increment(ref turn) % (uint)connections.Length)].GetDatabase();

    /// <summary>Raised after every write of the board this instance made.</summary>
    public event Action? Written;

    public async Task<bool> PingAsync()
    {
        await Db.PingAsync();
        return true;
    }

    public async Task<long> CountAsync() => await Db.SortedSetLengthAsync(boardKey);

    /// <summary>The board's entries in ascending order of score (equal scores by id), filtered by the query.</summary>
    public async Task<IReadOnlyList<Entry>> ReadBoardAsync(BoardQuery q)
    {
        SortedSetEntry[] found;
        if (q.StartAt != null || q.EndAt != null)
        {
            double min = q.StartAt ?? double.NegativeInfinity, max = q.EndAt ?? double.PositiveInfinity;
            if (q.LimitToLast is int last)
            {
                found = await Db.SortedSetRangeByScoreWithScoresAsync(boardKey, min, max, Exclude.None, Order.Descending, 0, last);
                Array.Reverse(found);
            }
            else
                found = await Db.SortedSetRangeByScoreWithScoresAsync(boardKey, min, max, Exclude.None, Order.Ascending, 0, q.LimitToFirst ?? -1);
        }
        else if (q.LimitToFirst is int first)
            found = await Db.SortedSetRangeByRankWithScoresAsync(boardKey, 0, first - 1);
        else if (q.LimitToLast is int last)
            found = await Db.SortedSetRangeByRankWithScoresAsync(boardKey, -last, -1);
        else
            found = await Db.SortedSetRangeByRankWithScoresAsync(boardKey);
        var list = new Entry[found.Length];
        for (int i = 0; i < found.Length; i++) list[i] = new Entry(found[i].Element.ToString(), (long)found[i].Score);
        return list;
    }

    public async Task<long?> ReadEntryAsync(string id)
    {
        var s = await Db.SortedSetScoreAsync(boardKey, id);
        return s is double d ? (long)d : null;
    }

    /// <summary>The value at a path outside the board, as JSON ("null" when there is none): a stored
    /// leaf, or the object built from the leaves below the path.</summary>
    public async Task<string> ReadTreeAsync(DbPath path)
    {
        var db = Db;
        string at = path.ToString();
        if (!path.IsRoot)
        {
            var leaf = await db.HashGetAsync(treeKey, at);
            if (leaf.HasValue) return leaf.ToString();
        }
        var fields = await db.HashGetAllAsync(treeKey);
        var root = new Dictionary<string, object>(StringComparer.Ordinal);
        string prefix = path.IsRoot ? "" : at + "/";
        foreach (var f in fields)
        {
            string name = f.Name.ToString();
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var node = root;
            var parts = name[prefix.Length..].Split('/');
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (!node.TryGetValue(parts[i], out var child) || child is not Dictionary<string, object> d)
                    node[parts[i]] = d = new Dictionary<string, object>(StringComparer.Ordinal);
                node = d;
            }
            node[parts[^1]] = JsonDocument.Parse(f.Value.ToString()).RootElement.Clone();
        }
        return root.Count == 0 ? "null" : JsonSerializer.Serialize(root);
    }

    /// <summary>Raises each entry to its score unless it holds more already; gives the stored scores.
    /// Writes made at the same moment share one call to Redis.</summary>
    public async Task<long[]> WriteAsync(IReadOnlyList<Entry> writes)
    {
        var stored = await batcher.WriteAsync(writes);
        Written?.Invoke();
        return stored;
    }

    async Task<long[]> WriteNowAsync(IReadOnlyList<Entry> writes)
    {
        var args = new RedisValue[writes.Count * 3];
        for (int i = 0; i < writes.Count; i++)
        {
            args[3 * i] = writes[i].Id;
            args[3 * i + 1] = writes[i].Score;
            args[3 * i + 2] = NameIndexMember(writes[i].Id);
        }
        var r = Items(await Db.ScriptEvaluateAsync(BoardScripts.Write,
            new RedisKey[] { boardKey, namesKey, channelName }, args));
        var stored = new long[r.Length];
        for (int i = 0; i < r.Length; i++) stored[i] = (long)r[i];
        return stored;
    }

    /// <summary>Holds bare scores apart from the board (raised, never lowered); gives for each what the
    /// player is answered: the higher of the held score and the one on the board.</summary>
    public Task<long[]> HoldAsync(IReadOnlyList<Entry> writes) => holdBatcher.WriteAsync(writes);

    async Task<long[]> HoldNowAsync(IReadOnlyList<Entry> writes)
    {
        var args = new RedisValue[writes.Count * 2];
        for (int i = 0; i < writes.Count; i++)
        {
            args[2 * i] = writes[i].Id;
            args[2 * i + 1] = writes[i].Score;
        }
        var r = Items(await Db.ScriptEvaluateAsync(HoldScript, new RedisKey[] { heldKey, boardKey }, args));
        var stored = new long[r.Length];
        for (int i = 0; i < r.Length; i++) stored[i] = (long)r[i];
        return stored;
    }

    // KEYS: held scores, board. ARGV: pairs of id, score.
    const string HoldScript = @"
local out = {}
for i = 1, #ARGV, 2 do
  redis.call('ZADD', KEYS[1], 'GT', ARGV[i + 1], ARGV[i])
  local held = tonumber(redis.call('ZSCORE', KEYS[1], ARGV[i]))
  local shown = tonumber(redis.call('ZSCORE', KEYS[2], ARGV[i]) or '-1')
  out[#out + 1] = math.max(held, shown)
end
return out
";

    public async Task<BoardView> ViewAsync(string? ownId, int top, int neighbours)
    {
        var r = Items(await Db.ScriptEvaluateAsync(BoardScripts.View, new RedisKey[] { boardKey },
            new RedisValue[] { ownId ?? "", top, neighbours }));
        long? score = r[3].IsNull ? null : (long)(double)r[3];
        return new BoardView((long)r[0], Pairs(r[1]), (long)r[2], score, (long)r[4], Pairs(r[5]));
    }

    // the scripts answer with arrays
    static RedisResult[] Items(RedisResult r) => (RedisResult[])r!;

    static Entry[] Pairs(RedisResult r)
    {
        var a = Items(r);
        var list = new Entry[a.Length / 2];
        for (int i = 0; i < list.Length; i++) list[i] = new Entry(a[2 * i].ToString(), (long)(double)a[2 * i + 1]);
        return list;
    }

    /// <summary>Ids whose name part starts with the given name, ignoring case; at most <paramref name="max"/>.</summary>
    public async Task<IReadOnlyList<string>> FindByNameAsync(string name, int max)
    {
        string from = name.ToLowerInvariant();
        var found = await Db.SortedSetRangeByValueAsync(namesKey, from, from + "\uffff", Exclude.None, Order.Ascending, 0, max);
        return found.Select(v => { var s = v.ToString(); return s[(s.IndexOf('\n') + 1)..]; }).ToList();
    }

    // Lower-case copy for the search, then the id itself; ids have no line breaks.
    static string NameIndexMember(string id) => id.ToLowerInvariant() + "\n" + id;

    /// <summary>The user id of a device key (a digest of the device's secret and the name), made once from
    /// <paramref name="slug"/> plus a short suffix that keeps two players of one name apart.</summary>
    public async Task<string> AccountIdAsync(string deviceKey, string slug)
    {
        var db = Db;
        var known = await db.HashGetAsync(devicesKey, deviceKey);
        if (known.HasValue) return known.ToString();
        for (int attempt = 0; ; attempt++)
        {
            string id = slug + "-" + Suffix(attempt < 8 ? 4 : 8);
            if (!await db.HashSetAsync(idsKey, id, 1, When.NotExists)) continue;
            if (await db.HashSetAsync(devicesKey, deviceKey, id, When.NotExists)) return id;
            // another sign-in of the same device won the race: take its id
            await db.HashDeleteAsync(idsKey, id);
            return (await db.HashGetAsync(devicesKey, deviceKey)).ToString();
        }
    }

    static string Suffix(int length)
    {
        const string alphabet = "abcdefghjkmnpqrstuvwxyz23456789";
        return string.Create(length, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }
}
