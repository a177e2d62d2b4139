using System.Diagnostics;
using System.Globalization;
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack;

/// <summary>
/// Plays a recorded game again in a world of its own: the scene is built afresh, brought to the
/// state the game started from, and fed the recorded frames and presses one by one. Headless it
/// re-judges a game; with a sound device and a renderer it shows it.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    public GameRecord Record { get; }
    public World World { get; }
    public SceneRefs Scene { get; }
    /// <summary>Recorded frames played so far.</summary>
    public int Played { get; private set; }
    public bool AtEnd => Played >= Record.FrameCount;
    /// <summary>Why the record cannot be played, or null.</summary>
    public string Problem { get; private set; }

    /// <summary>Most presses one frame may carry. The desktop reads a dozen keys and the mouse once
    /// a frame, so a frame of a real game never holds more; a record that does is not played.</summary>
    public const int MaxPressesPerFrame = 16;

    readonly Button[] buttons;
    readonly SwitchRandom random = new();
    int pressAt;

    /// <param name="extraScene">builds more nodes into the scene before the world starts (a playback banner)</param>
    /// <param name="language">the language the watched game's screens speak ("en", "ko"); it changes only words</param>
    public ReplayPlayer(GameRecord record, IAudioDevice audio = null, ILog log = null, Action<SceneRefs> extraScene = null, string language = null)
    {
        Record = record;
        var clock = new FixedClock(record.startClock);
        var settings = new MemorySettings();
        if (language != null) settings.SetString(Language.Key, language);
        World = new World(log ?? new NullLog(), settings, clock, random, CultureInfo.InvariantCulture, audio);
        Scene = GameScene.Build(World);
        extraScene?.Invoke(Scene);
        World.Start();
        // the first frame runs the creation and first-run moments, as the live world had long before
        World.Frame(0);
        buttons = new Button[record.buttons.Length];
        for (int i = 0; i < buttons.Length; i++) buttons[i] = ButtonPath.Find(World, record.buttons[i]);
        Problem = SetUp();
    }

    string SetUp()
    {
        var r = Record;
        var music = Music.inst;
        var ui = UI.inst;
        if (music == null || ui == null || Game.inst == null) return "the scene has no game";
        if (r.rules != GameRecord.Rules)
            return r.rules < GameRecord.Rules
                ? $"the record was made by an earlier build (\"{r.buildVersion}\"), whose notes kept other time with the music; this build cannot play it again"
                : $"the record was made by a later build (\"{r.buildVersion}\") with timing rules this build does not know";
        if (music.BPS != r.bps)
            return $"the record was played at a beat of {r.bps.ToString(CultureInfo.InvariantCulture)} s, this game beats at {music.BPS.ToString(CultureInfo.InvariantCulture)} s";
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] == null) return $"the record presses \"{r.buttons[i]}\", which this game does not have";
        for (int i = 0; i < r.pressCounts.Length; i++)
            if (r.pressCounts[i] > MaxPressesPerFrame)
                return $"frame {i} of the record carries {r.pressCounts[i]} presses, more than the {MaxPressesPerFrame} a frame can";
        // Every game starts at the tempo, phrase count and turn chance the game resets them to, on
        // the world's own clock; a record that starts elsewhere (a slower tempo, a slowed clock)
        // is not a game this game can play.
        if (r.pitch != music.pitch || r.phrase != music.phrase || r.turnProb != music.turnProb)
            return "the record starts at a tempo or phrase this game never starts a game at";
        if (!(r.noteDelay >= 0 && r.noteDelay <= Music.MAX_NOTE_DELAY))
            return $"the record's notes fly {r.noteDelay.ToString(CultureInfo.InvariantCulture)} s behind the beat, outside the 0 to {Music.MAX_NOTE_DELAY.ToString(CultureInfo.InvariantCulture)} s a game allows";
        music.noteDelay = r.noteDelay;
        if (r.timeScale != World.timeScale || r.maximumDeltaTime != World.maximumDeltaTime)
            return "the record's clock runs at another speed than this game's";
        var stages = BackGround.inst?.objs;
        if (stages != null && stages.Length > 0)
        {
            if (r.stage < 0 || r.stage >= stages.Length) return $"the record starts on stage {r.stage}, which this game does not have";
            BackGround.inst.idx = r.stage;
            for (int i = 0; i < stages.Length; i++) stages[i].node.SetActive(i == r.stage);
        }

        World.SetTime(r.startTime);
        if (r.queuedLanes.Length > 0)
        {
            music.book.noteQ ??= new Queue<int>();
            music.book.noteQ.Clear();
            foreach (var lane in r.queuedLanes) music.book.noteQ.Enqueue(lane);
        }
        random.inner = new SeededRandom(r.seed, r.draws);

        ui.OnClickStart();
        World.FlushDestroy();
        return Game.inst.isPlay ? null : "the game did not start";
    }

    /// <summary>Plays the next recorded frame with its presses; false when none is left.</summary>
    public bool Step()
    {
        if (Problem != null || AtEnd) return false;
        int n = Record.pressCounts[Played];
        for (int k = 0; k < n; k++) World.input.Press(buttons[Record.presses[pressAt++]]);
        World.Frame(Record.frames[Played]);
        Played++;
        return true;
    }

    /// <summary>Plays the whole record headless and says whether it makes the score it claims:
    /// the game must end on the record's last frame, not before and not after, with that score.</summary>
    /// <param name="host">when given, a record this host could not have made is refused before it is played</param>
    public static RejudgeResult Rejudge(GameRecord record, TimeSpan? timeLimit = null, HostRules host = null)
    {
        var watch = Stopwatch.StartNew();
        using var caller = World.KeepCurrent();
        using var p = new ReplayPlayer(record);
        if (p.Problem != null) return new RejudgeResult(false, 0, 0, p.Problem, watch.Elapsed);
        if (host != null && host.Check(record, p.buttons.Select(HostRules.Sources).ToArray()) is string unplayable)
            return new RejudgeResult(false, 0, 0, unplayable, watch.Elapsed);
        var game = Game.inst;
        while (p.Step())
        {
            if (!game.isPlay && !p.AtEnd)
                return new RejudgeResult(false, game.curScore, p.Played,
                    $"the game ended at frame {p.Played} of {record.FrameCount}", watch.Elapsed);
            // read every frame: one frame is a few microseconds, so the limit holds to well within a millisecond
            if (timeLimit != null && watch.Elapsed > timeLimit)
                return new RejudgeResult(false, game.curScore, p.Played,
                    $"re-judging took longer than {timeLimit.Value.TotalSeconds:0.#} s", watch.Elapsed);
        }
        int score = game.curScore;
        if (game.isPlay)
            return new RejudgeResult(false, score, p.Played, "the game was still running at the record's end", watch.Elapsed);
        if (score != record.score)
            return new RejudgeResult(false, score, p.Played, $"the record claims {record.score} but its play scores {score}", watch.Elapsed);
        return new RejudgeResult(true, score, p.Played, null, watch.Elapsed);
    }

    public void Dispose() => World.Quit();

    /// <summary>The world's random draws: the scene's own first moments draw from a placeholder,
    /// the game from the recorded seed and count.</summary>
    sealed class SwitchRandom : IRandom
    {
        public IRandom inner = new SeededRandom(0);
        public int Range(int min, int max) => inner.Range(min, max);
    }

    sealed class FixedClock : IClock
    {
        readonly DateTime now;
        public FixedClock(DateTime now) { this.now = now; }
        public DateTime Now => now;
        public TimeZoneInfo Zone => TimeZoneInfo.Utc;
    }

    sealed class NullLog : ILog
    {
        public void Write(LogLevel level, string text) { }
    }
}

/// <summary>What re-judging a record found: whether it holds, the score its play reached, the
/// frames played, and why it does not hold.</summary>
public sealed record RejudgeResult(bool Verified, int Score, int Frames, string Problem, TimeSpan Took);
