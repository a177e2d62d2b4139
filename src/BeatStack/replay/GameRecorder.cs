using System.Reflection;
using BeatStack.Platform;

namespace BeatStack;

/// <summary>
/// Records every game of a world: where the game started from, and each frame's length and
/// presses until the miss that ends it. The best game's record is kept in the store. In steady
/// play it only writes numbers into buffers that a game longer than any before grows by a chunk.
/// </summary>
public sealed class GameRecorder : IFrameRecorder
{
    public static readonly string BuildVersion =
        typeof(GameRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    readonly World world;
    readonly IReplayStore store;

    enum State { Idle, Armed, Recording }
    State state;
    GameRecord start;
    // room for a game of five minutes at 60 frames a second from the start, in chunks that the
    // next games reuse (see RecordBuffer)
    const int FramesReserved = 5 * 60 * 60;
    readonly RecordBuffer<double> frames = new();
    readonly RecordBuffer<int> pressCounts = new();
    readonly RecordBuffer<int> presses = new();
    bool inFrame;
    // presses made between frames (by the host, not the input) count as the next frame's first
    int[] early = new int[8];
    int earlyCount;
    readonly Dictionary<Button, int> buttonIds = new();
    readonly List<string> buttonPaths = new();
    readonly Dictionary<Button, string> pathCache = new();
    int? bestScore;
    bool bestRead;

    /// <summary>The record of the game that ended last.</summary>
    public GameRecord Last { get; private set; }
    /// <summary>Raised on the frame thread when a game ends, with its record.</summary>
    public event Action<GameRecord> Finished;
    /// <summary>Raised when a game beat the kept best and its record became the best.</summary>
    public event Action<GameRecord, byte[]> NewBest;

    /// <summary>Plays a record when the player asks to watch one; null where the host cannot show one.</summary>
    public Action<GameRecord> viewer;

    public GameRecorder(World world, IReplayStore store)
    {
        this.world = world;
        this.store = store;
        world.recorder = this;
        frames.Reserve(FramesReserved);
        pressCounts.Reserve(FramesReserved);
        presses.Reserve(RecordBuffer<int>.ChunkLength);
        if (store != null) TakeUpRecord();
    }

    /// <summary>The recorder of the running world, if it has one.</summary>
    public static GameRecorder Current => World.Current?.recorder as GameRecorder;

    public bool Recording => state != State.Idle;

    /// <summary>Whether the best game's record is kept anywhere.</summary>
    public bool KeepsRecords => store != null;

    /// <summary>A new game begins now: called before its schedule starts. A game begins from the
    /// lobby's sequence, after the frame's clock has moved, so the first recorded frame is the next.</summary>
    public void GameStarts()
    {
        if (world.random is not SeededRandom rnd)
        {
            world.log.Write(LogLevel.Warning, "this game is not recorded: its random draws cannot be repeated");
            state = State.Idle;
            return;
        }
        // a board's ticket, when one is in hand, gives the game its seed: the game's draws start
        // afresh from it, so the board knows the game it asked for
        var pass = TakeTicket();
        if (pass != null) rnd.Reseed(pass.Seed);
        var music = Music.inst;
        var book = music?.book;
        var lanes = new byte[book?.noteCnt ?? 0];
        if (book?.noteQ != null)
        {
            int i = 0;
            foreach (var lane in book.noteQ) lanes[i++] = (byte)lane;
        }
        start = new GameRecord
        {
            buildVersion = BuildVersion,
            ticket = pass?.Token ?? "",
            seed = rnd.Seed,
            draws = rnd.Draws,
            startTime = world.timeAsDouble,
            startClock = world.clock.Now,
            timeScale = world.timeScale,
            maximumDeltaTime = world.maximumDeltaTime,
            bps = music?.BPS ?? 0,
            pitch = music?.pitch ?? 1,
            phrase = music?.phrase ?? 0,
            turnProb = music?.turnProb ?? 0,
            stage = BackGround.inst?.idx ?? 0,
            noteDelay = music?.noteDelay ?? 0,
            queuedLanes = lanes,
        };
        frames.Clear();
        pressCounts.Clear();
        presses.Clear();
        earlyCount = 0;
        buttonIds.Clear();
        buttonPaths.Clear();
        state = State.Armed;
    }

    public void FrameStarts(double realSeconds)
    {
        inFrame = true;
        if (state == State.Idle)
        {
            AskForTicket();
            return;
        }
        state = State.Recording;
        frames.Add(realSeconds);
        pressCounts.Add(0);
        for (int i = 0; i < earlyCount; i++) Add(early[i]);
        earlyCount = 0;
    }

    public void Pressed(Button button)
    {
        if (state == State.Idle || (state == State.Armed && inFrame)) return;
        if (!buttonIds.TryGetValue(button, out int id))
        {
            if (!pathCache.TryGetValue(button, out var path)) pathCache[button] = path = ButtonPath.Of(button);
            id = buttonPaths.Count;
            buttonPaths.Add(path);
            buttonIds[button] = id;
        }
        if (!inFrame)
        {
            if (earlyCount == early.Length) Array.Resize(ref early, early.Length * 2);
            early[earlyCount++] = id;
            return;
        }
        Add(id);
    }

    void Add(int id)
    {
        presses.Add(id);
        pressCounts[pressCounts.Count - 1]++;
    }

    public void FrameEnds()
    {
        inFrame = false;
        if (state != State.Recording) return;
        var game = Game.inst;
        if (game == null || game.isPlay) return;
        state = State.Idle;
        var r = start;
        start = null;
        r.score = game.curScore;
        r.buttons = buttonPaths.ToArray();
        r.frames = frames.ToArray();
        r.pressCounts = pressCounts.ToArray();
        r.presses = presses.ToArray();
        Last = r;
        Finished?.Invoke(r);
        KeepIfBest(r);
    }

    // ---------------------------------------------------------------- tickets

    GameTicket ticket;
    volatile bool asking;
    long askAfterTicks;

    /// <summary>Whether a ticket of the board is in hand for the next game: a game started without
    /// one plays and records as ever, but the board cannot verify its record.</summary>
    public bool HasTicket => Usable(Volatile.Read(ref ticket));

    /// <summary>Puts a ticket in hand for the next game (the backend's answer, or a test's).</summary>
    public void Offer(GameTicket t) => Volatile.Write(ref ticket, t);

    string SignedInId => world.services?.Backend?.Auth?.CurrentUser?.UserId;

    // A ticket is used only by the player it names, and only while the board still has time to take
    // the game's record: one that has lived half its life is left for a fresh one.
    // With no one signed in the ticket stands as given: the board checks the player anyway.
    bool Usable(GameTicket t) =>
        t != null && (SignedInId is not string me || t.Uid == me) && DateTime.UtcNow < t.IssuedUtc + (t.ExpiresUtc - t.IssuedUtc) / 2;

    GameTicket TakeTicket()
    {
        var t = Interlocked.Exchange(ref ticket, null);
        if (Usable(t)) return t;
        if (world.services?.Replays != null)
            world.log.Write(LogLevel.Info, "this game has no ticket from the board: its record cannot be verified");
        return null;
    }

    /// <summary>Between games, a signed-in player of a board that verifies scores is given a ticket
    /// for the next game ahead of time, so that starting never waits for the network.</summary>
    void AskForTicket()
    {
        var replays = world.services?.Replays;
        if (replays == null || asking || Volatile.Read(ref ticket) is GameTicket held && Usable(held)) return;
        var now = DateTime.UtcNow;
        if (now.Ticks < Interlocked.Read(ref askAfterTicks) || SignedInId == null) return;
        asking = true;
        var log = world.log;
        Task<GameTicket> sent;
        try { sent = replays.TicketAsync(); }
        catch (Exception e) { sent = Task.FromException<GameTicket>(e); }
        sent.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Offer(t.Result);
            else
            {
                // tried again a little later; the game meanwhile plays unticketed
                Interlocked.Exchange(ref askAfterTicks, DateTime.UtcNow.AddSeconds(10).Ticks);
                log.Write(LogLevel.Warning, "no ticket from the board for the next game: " + t.Exception?.GetBaseException().Message);
            }
            asking = false;
        }, TaskScheduler.Default);
    }

    /// <summary>The score of the kept best record, or null when none is kept.</summary>
    public int? BestScore
    {
        get
        {
            if (!bestRead) ReadBest();
            return bestScore;
        }
    }

    /// <summary>The kept best record, or null; a damaged one is set aside.</summary>
    public GameRecord ReadBest()
    {
        bestRead = true;
        bestScore = null;
        var bytes = store?.ReadBest();
        if (bytes == null) return null;
        var r = RecordFormat.Read(bytes, out var error);
        if (r == null)
        {
            store.SetAside(error);
            return null;
        }
        bestScore = r.score;
        return r;
    }

    void KeepIfBest(GameRecord r)
    {
        var game = Game.inst;
        if (store == null || game == null) return;
        byte[] bytes = null;
        bool kept = game.KeepBest(() =>
        {
            // a record above the stored best, left by a crash, was taken up at the start; one
            // that is not beaten stays
            int? best = BestScore;
            if (best != null && r.score <= best) return true;
            bytes = RecordFormat.Write(r);
            if (!store.WriteBest(bytes)) return false;
            bestScore = r.score;
            return true;
        });
        if (!kept || bytes == null) return;
        world.log.Write(LogLevel.Info, $"best game kept: score {r.score}, {r.FrameCount} frames, {bytes.Length} bytes");
        NewBest?.Invoke(r, bytes);
        Submit(r, bytes);
    }

    /// <summary>At the start: a record above the stored best (a crash came between the two) raises
    /// the best to it, for the player who was playing it.</summary>
    void TakeUpRecord()
    {
        var r = ReadBest();
        if (r == null) return;
        var settings = world.settings;
        if (settings.HasKey(Def.USER_BEST) && settings.GetInt(Def.USER_BEST, 0) >= r.score) return;
        string owner = settings.GetString(Def.USER_BEST_NEXT_BY, "");
        settings.SetMany(new KeyValuePair<string, object>[] { new(Def.USER_BEST, r.score), new(Def.USER_BEST_BY, owner) });
        world.log.Write(LogLevel.Warning, $"the best game's record scores {r.score}, above the stored best: the best is raised to it");
    }

    /// <summary>A backend that verifies scores gets the new best with its record; what it says is logged.</summary>
    void Submit(GameRecord r, byte[] bytes)
    {
        var replays = world.services?.Replays;
        if (replays == null) return;
        var log = world.log;
        if (string.IsNullOrEmpty(r.ticket))
        {
            log.Write(LogLevel.Warning, "the best game was played without a ticket from the board, so the board cannot verify it");
            return;
        }
        int score = r.score;
        Task<ReplayVerdict> sent;
        try { sent = replays.SubmitAsync(bytes, score); }
        catch (Exception e) { log.Write(LogLevel.Warning, "the best game's record could not be sent: " + e.Message); return; }
        sent.ContinueWith(t =>
        {
            if (t.IsFaulted) log.Write(LogLevel.Warning, "the best game's record could not be sent: " + t.Exception?.GetBaseException().Message);
            else if (t.Result.Verified) log.Write(LogLevel.Info, $"the board verified the best game: {t.Result.Score}");
            else log.Write(LogLevel.Warning, "the board did not verify the best game: " + t.Result.Problem);
            Submitted?.Invoke(t.IsFaulted ? null : t.Result);
        }, TaskScheduler.Default);
    }

    /// <summary>Raised on a worker thread when a backend has answered a sent record (null: it failed).</summary>
    public event Action<ReplayVerdict> Submitted;

    /// <summary>Shows the best game again, where the host can.</summary>
    public bool WatchBest()
    {
        if (viewer == null) return false;
        var r = ReadBest();
        if (r == null) return false;
        viewer(r);
        return true;
    }
}
