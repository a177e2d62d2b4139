using System.Collections.Concurrent;
using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Server;

/// <summary>A judge's answer on one record: the HTTP status the sender is given, and what it says.</summary>
public sealed record Verdict(int status, bool verified, long score, long stored, string? problem);

/// <summary>
/// The line of records waiting for a judge: a Redis Stream that every judge worker reads through one
/// consumer group, in the order the records came. A record waits there in its packed form, so a
/// waiting record costs no more than the bytes it was sent as. Judges answer through Redis too:
/// the verdict under a key of its own and its id on a channel, so the server instance that took the
/// record answers its sender whichever worker judged it.
/// </summary>
public sealed class JudgeLine
{
    public const string Group = "judges";
    readonly IConnectionMultiplexer redis;
    readonly ConcurrentDictionary<string, TaskCompletionSource<Verdict>> waiting = new();

    public JudgeLine(IConnectionMultiplexer redis, BoardOptionsAccessor prefix)
    {
        this.redis = redis;
        var p = prefix.Prefix;
        Line = p + "judge:line";
        Attempts = p + "judge:attempts";
        WakeChannel = RedisChannel.Literal(p + "judge:wake");
        VerdictChannel = RedisChannel.Literal(p + "judge:verdicts");
        VerdictPrefix = p + "judge:verdict:";
        WaitingPrefix = p + "judge:waiting:";
        UsedPrefix = p + "tickets:used:";
        _ = ListenAsync();
    }

    public RedisKey Line { get; }
    public RedisKey Attempts { get; }
    public RedisChannel WakeChannel { get; }
    public RedisChannel VerdictChannel { get; }
    public string VerdictPrefix { get; }
    public string WaitingPrefix { get; }
    public string UsedPrefix { get; }

    async Task ListenAsync()
    {
        // the client subscribes again by itself after a lost connection; a verdict missed meanwhile is read by the wait's own look
        await redis.GetSubscriber().SubscribeAsync(VerdictChannel, (channel, id) =>
        {
            if (waiting.TryGetValue(id.ToString(), out var t)) LookAsync(id.ToString(), t).ContinueWith(_ => { }, TaskScheduler.Default);
        });
    }

    async Task LookAsync(string id, TaskCompletionSource<Verdict> t)
    {
        try
        {
            var v = await redis.GetDatabase().StringGetAsync(VerdictPrefix + id);
            if (v.HasValue && JsonSerializer.Deserialize<Verdict>(v.ToString()) is { } verdict) t.TrySetResult(verdict);
        }
        catch (RedisException) { }
    }

    public async Task<long> LengthAsync() => await redis.GetDatabase().StreamLengthAsync(Line);

    /// <summary>Puts a record at the end of the line and wakes the judges; its id in the line.</summary>
    /// <param name="place">the value of the player's place in line, which the judge frees with the verdict</param>
    public async Task<string> AddAsync(string uid, string place, byte[] record)
    {
        var db = redis.GetDatabase();
        var id = await db.StreamAddAsync(Line, new NameValueEntry[] { new("uid", uid), new("place", place), new("record", record) });
        await db.PublishAsync(WakeChannel, "1", CommandFlags.FireAndForget);
        return id.ToString();
    }

    /// <summary>The verdict on a record once a judge has given it; null when none came in time.</summary>
    public async Task<Verdict?> WaitAsync(string id, TimeSpan longest, CancellationToken cancel)
    {
        var t = new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiting[id] = t;
        try
        {
            var until = DateTime.UtcNow + longest;
            while (true)
            {
                await LookAsync(id, t);
                if (t.Task.IsCompleted) return await t.Task;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                await Task.WhenAny(t.Task, Task.Delay(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1), cancel));
                cancel.ThrowIfCancellationRequested();
            }
        }
        finally { waiting.TryRemove(id, out _); }
    }
}
