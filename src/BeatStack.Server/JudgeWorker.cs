using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace BeatStack.Server;

/// <summary>
/// A judge worker: takes records from the line in their order and re-judges each in a world of its
/// own, as many at once as <see cref="ReplayOptions.Judges"/> says. Every server instance is one
/// worker; the same program with Board:JudgeOnly is a worker and nothing else, on any machine that
/// reaches the Redis. A record whose worker stopped answering (it died during the record) is taken
/// over by another after <see cref="ReplayOptions.ClaimAfter"/>.
/// </summary>
public sealed class JudgeWorker(IConnectionMultiplexer redis, JudgeLine line, BoardStore store, BoardOptionsAccessor prefix,
    ReplayOptions options, ILogger<JudgeWorker> log) : BackgroundService
{
    // A record from outside is held to what a long game at the desktop's ceiling needs: a sent
    // megabyte cannot unpack into more than this, nor start after more draws than days of play make.
    static readonly RecordFormat.Limits ReadLimits = new() { MaxBodyBytes = 16 << 20, MaxFrames = 2 << 20, MaxDraws = 10_000_000 };
    const int MostAttempts = 3;

    readonly string consumer = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid():N}";
    readonly SemaphoreSlim wake = new(0, 1);
    readonly MemoryBudget memory = new((long)Math.Max(16, options.JudgeMemoryMB) << 20);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (options.Judges < 0) return;
        int count = options.JudgeCount;
        await JoinAsync(stop);
        await redis.GetSubscriber().SubscribeAsync(line.WakeChannel, (_, _) => Wake());
        log.LogInformation("judging records, {Count} at once, as {Consumer}", count, consumer);
        var slots = new SemaphoreSlim(count, count);
        var nextClaim = DateTime.MinValue;
        while (!stop.IsCancellationRequested)
        {
            await slots.WaitAsync(stop);
            StreamEntry? taken = null;
            try
            {
                if (DateTime.UtcNow >= nextClaim)
                {
                    taken = await ClaimAsync();
                    if (taken == null) nextClaim = DateTime.UtcNow.AddSeconds(Math.Min(5, options.ClaimAfter.TotalSeconds / 4));
                }
                taken ??= await NextAsync();
            }
            catch (Exception e) when (e is RedisException or RedisTimeoutException)
            {
                log.LogWarning("the judges' line is unreachable: {Reason}", e.GetType().Name);
            }
            if (taken is not StreamEntry entry)
            {
                slots.Release();
                try { await wake.WaitAsync(TimeSpan.FromMilliseconds(250), stop); }
                catch (OperationCanceledException) { break; }
                continue;
            }
            _ = Task.Factory.StartNew(() => JudgeAsync(entry), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
                .Unwrap().ContinueWith(_ => { slots.Release(); Wake(); }, TaskScheduler.Default);
        }
    }

    void Wake()
    {
        try { wake.Release(); } catch (SemaphoreFullException) { }
    }

    async Task JoinAsync(CancellationToken stop)
    {
        while (true)
        {
            try
            {
                await redis.GetDatabase().StreamCreateConsumerGroupAsync(line.Line, JudgeLine.Group, StreamPosition.Beginning, createStream: true);
                return;
            }
            catch (RedisServerException e) when (e.Message.StartsWith("BUSYGROUP", StringComparison.Ordinal)) { return; }
            catch (Exception e) when (e is RedisException or RedisTimeoutException)
            {
                log.LogWarning("the judges' line is unreachable: {Reason}", e.GetType().Name);
                await Task.Delay(1000, stop);
            }
        }
    }

    async Task<StreamEntry?> NextAsync()
    {
        var got = await redis.GetDatabase().StreamReadGroupAsync(line.Line, JudgeLine.Group, consumer, StreamPosition.NewMessages, count: 1);
        return got.Length == 0 ? null : got[0];
    }

    /// <summary>A record another worker took and has not answered for a long time.</summary>
    async Task<StreamEntry?> ClaimAsync()
    {
        var db = redis.GetDatabase();
        var r = await db.StreamAutoClaimAsync(line.Line, JudgeLine.Group, consumer, (long)options.ClaimAfter.TotalMilliseconds, "0-0", 1);
        foreach (var e in r.ClaimedEntries)
        {
            if (e.IsNull || e.Values == null || e.Values.Length == 0) continue;
            log.LogWarning("took over record {Id}: the judge that had it stopped answering", e.Id.ToString());
            return e;
        }
        return null;
    }

    async Task JudgeAsync(StreamEntry entry)
    {
        string id = entry.Id.ToString(), uid = entry["uid"].ToString();
        byte[] bytes = (byte[]?)entry["record"] ?? Array.Empty<byte>();
        var db = redis.GetDatabase();
        try
        {
            Interlocked.Exchange(ref BoardMetrics.JudgeLineLength, await line.LengthAsync());
            long attempt = await db.HashIncrementAsync(line.Attempts, id);
            (Verdict, GameRecord?, RejudgeResult?) judged;
            if (attempt > MostAttempts)
                judged = (new Verdict(StatusCodes.Status403Forbidden, false, 0, 0, "the record could not be judged: its judges stopped answering"), null, null);
            else
            {
                // room for the unpacked record and its world, before it is unpacked
                long need = (long)(Math.Max(0, RecordFormat.BodyLength(bytes)) * 2.5) + (8 << 20);
                using (await memory.TakeAsync(need)) judged = Judge(bytes);
            }
            var (verdict, record, result) = judged;
            // a verified verdict always comes with its record and its re-judging
            if (verdict.verified) verdict = verdict with { stored = await WriteVerifiedAsync(uid, record!.score, bytes) };
            else await KeepAsideAsync(uid, record, result, verdict, bytes);
            if (verdict.verified)
                log.LogInformation("a record from {Uid} verified at {Score} in {Ms} ms ({Frames} frames)", uid, record!.score,
                    (long)result!.Took.TotalMilliseconds, result.Frames);

            // the player's place is free before the sender hears the verdict, so a next record is taken at once
            await db.StringSetAsync(line.VerdictPrefix + id, JsonSerializer.Serialize(verdict), TimeSpan.FromMinutes(10));
            await db.ScriptEvaluateAsync(ReleaseWaiting, new RedisKey[] { line.WaitingPrefix + uid }, new RedisValue[] { entry["place"] });
            await db.PublishAsync(line.VerdictChannel, id);
            await db.StreamAcknowledgeAsync(line.Line, JudgeLine.Group, entry.Id);
            await db.StreamDeleteAsync(line.Line, new[] { entry.Id });
            await db.HashDeleteAsync(line.Attempts, id);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            // left unanswered in the line: this worker or another takes it again
            log.LogWarning("record {Id} could not be concluded: {Reason}", id, e.GetType().Name);
        }
    }

    // the player's place in the line is freed only by the record that holds it
    const string ReleaseWaiting = "if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end return 0";

    (Verdict, GameRecord?, RejudgeResult?) Judge(byte[] bytes)
    {
        // the time limit counts the unpacking too
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var record = RecordFormat.Read(bytes, out var error, ReadLimits);
        if (record == null) return (new Verdict(StatusCodes.Status400BadRequest, false, 0, 0, error), null, null);
        if (record.presses.Length > options.ReplayMaxPresses)
            return (new Verdict(StatusCodes.Status413PayloadTooLarge, false, 0, 0,
                $"a game's record holds at most {options.ReplayMaxPresses} presses, this one {record.presses.Length}"), record, null);
        RejudgeResult result;
        var read = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        var left = options.JudgeLimit - read;
        try { result = Judges.Run(record, left > TimeSpan.Zero ? left : TimeSpan.Zero, options.Host); }
        catch (Exception e) { result = new RejudgeResult(false, 0, 0, "the record could not be played: " + e.Message, TimeSpan.Zero); }
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        BoardMetrics.JudgeTime.Record(took.TotalMilliseconds);
        result = result with { Took = took };
        if (!result.Verified && result.Problem?.StartsWith("re-judging took longer", StringComparison.Ordinal) == true)
            result = result with { Problem = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"re-judging took longer than {options.JudgeLimit.TotalSeconds:0.#} s") };
        if (result.Verified && (record.score < 0 || record.score > WriteRules.MaxScore))
            result = result with { Verified = false, Problem = "a score is a whole number from 0 to 1,000,000,000" };
        return result.Verified
            ? (new Verdict(StatusCodes.Status200OK, true, record.score, 0, null), record, result)
            : (new Verdict(StatusCodes.Status403Forbidden, false, result.Score, 0, "the record does not make its score: " + result.Problem), record, result);
    }

    /// <summary>The verified board never goes down; the record behind each entry stays with it, and the
    /// score goes onto the board the games read. A bare score held for the player that the record
    /// reaches is let go.</summary>
    async Task<long> WriteVerifiedAsync(string uid, long score, byte[] bytes)
    {
        var p = prefix.Prefix;
        var db = redis.GetDatabase();
        await VerifiedWrite.KeepAsync(db, p, uid, score, bytes);
        await db.ScriptEvaluateAsync(LetGoHeld, new RedisKey[] { p + "user:held" }, new RedisValue[] { uid, score });
        return (await store.WriteAsync(new[] { new Entry(uid, score) }))[0];
    }

    const string LetGoHeld = @"
local held = redis.call('ZSCORE', KEYS[1], ARGV[1])
if held and tonumber(held) <= tonumber(ARGV[2]) then redis.call('ZREM', KEYS[1], ARGV[1]) end
return 0
";

    async Task KeepAsideAsync(string uid, GameRecord? record, RejudgeResult? result, Verdict verdict, byte[] bytes)
    {
        if (record == null)
        {
            log.LogWarning("a record from {Uid} could not be read: {Reason}", uid, verdict.problem);
            return;
        }
        log.LogWarning("a record from {Uid} claiming {Claimed} is kept aside: {Reason} (its play scores {Score}, {Frames} frames, build {Build}, {Ms} ms)",
            uid, record.score, verdict.problem, result?.Score, result?.Frames, record.buildVersion, (long)(result?.Took.TotalMilliseconds ?? 0));
        var aside = JsonSerializer.Serialize(new
        {
            uid, claimed = record?.score, rejudged = result?.Score, reason = verdict.problem, build = record?.buildVersion,
            ms = (long)(result?.Took.TotalMilliseconds ?? 0),
            at = DateTimeOffset.UtcNow.ToString("o", CultureInfo.InvariantCulture), record = Convert.ToBase64String(bytes),
        });
        var db = redis.GetDatabase();
        var key = (RedisKey)(prefix.Prefix + "replays:rejected");
        await db.ListLeftPushAsync(key, aside);
        await db.ListTrimAsync(key, 0, Math.Max(1, options.RejectedKept) - 1);
    }
}

/// <summary>Bytes the judges of a process may hold at once; a judge that needs more waits its turn.
/// One that needs more than the whole budget takes all of it.</summary>
sealed class MemoryBudget
{
    readonly long total;
    long free;
    readonly SemaphoreSlim changed = new(0);

    public MemoryBudget(long total) { this.total = free = total; }

    public async Task<IDisposable> TakeAsync(long bytes)
    {
        bytes = Math.Min(bytes, total);
        while (true)
        {
            lock (this)
                if (free >= bytes)
                {
                    free -= bytes;
                    return new Lease(this, bytes);
                }
            await changed.WaitAsync(50);
        }
    }

    void Give(long bytes)
    {
        lock (this) free += bytes;
        changed.Release();
    }

    sealed class Lease(MemoryBudget budget, long bytes) : IDisposable
    {
        int done;
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) budget.Give(bytes); }
    }
}

/// <summary>Re-judges a record in a world of its own: each world keeps its own scene, so the
/// worker's judges play at the same moment on their own threads.</summary>
static class Judges
{
    public static RejudgeResult Run(GameRecord record, TimeSpan limit, HostRules host) => Simulation.Rejudge(record, limit, host);
}
