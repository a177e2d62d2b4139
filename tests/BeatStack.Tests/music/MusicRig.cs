using System.Globalization;
using BeatStack.Platform;
using BeatStack.Scene;

namespace BeatStack.Tests.Music;

/// <summary>Random draws that a test may answer itself; the rest come from a seeded generator.
/// Every draw is recorded with its range.</summary>
public sealed class ScriptedRandom : IRandom
{
    readonly SeededRandom fallback;
    public ScriptedRandom(int seed) { fallback = new SeededRandom(seed); }

    /// <summary>Answers a draw in [min, max), or null to leave it to the seeded generator.</summary>
    public Func<int, int, int?> answer;
    public readonly List<(int min, int max, int value)> draws = new();

    public int Range(int min, int max)
    {
        int v = answer?.Invoke(min, max) ?? fallback.Range(min, max);
        if (v < min || (max > min && v >= max)) throw new InvalidOperationException($"scripted {v} outside [{min}, {max})");
        draws.Add((min, max, v));
        return v;
    }

    public int Count(int min, int max) => draws.Count(d => d.min == min && d.max == max);
}

/// <summary>One step of the beat schedule as seen between frames.</summary>
public sealed record StepSeen(int index, double time, int slot, float pitch);

/// <summary>The game's real scene on a world whose random draws the test controls. Steps of the
/// schedule are counted from the slot counter after each frame.</summary>
public sealed class MusicRig : IDisposable
{
    public readonly ListLog log = new();
    public readonly ScriptedRandom random;
    public readonly SimulatedAudio audio = new();
    public readonly World world;
    public readonly SceneRefs scene;
    public readonly List<StepSeen> steps = new();
    int lastSlot;

    public readonly MemorySettings settings;

    public MusicRig(int seed = 7, IReadOnlyDictionary<string, object> stored = null)
    {
        random = new ScriptedRandom(seed);
        settings = new MemorySettings(stored);
        world = new World(log, settings, new FixedClock(), random, CultureInfo.GetCultureInfo("en-US"), audio);
        scene = GameScene.Build(world);
        world.Start();
        EnsureNoteLanes(scene);
        // a first frame runs the components' starts (the note lanes clear themselves there)
        world.Frame(1.0 / 60);
        // the lobby's sound starts with the world; the cases look only at what they play
        audio.Clear();
    }

    /// <summary>Where the scene lacks the note lanes or the advert controller the hub calls,
    /// bare ones stand in, so the schedule has somewhere to send its notes and a game can end.</summary>
    public static void EnsureNoteLanes(SceneRefs scene)
    {
        var ui = UI.inst;
        if (ui == null) ui = new Node("TestUI", scene.canvas).AddComponent<UI>();
        if (ui.note == null) ui.note = new Node("TestNotes", ui.node).AddComponent<UINote>();
        if (ui.ads == null) ui.ads = new Node("TestAds", ui.node).AddComponent<Ads>();
    }

    public BeatStack.Music music => BeatStack.Music.inst;
    public NoteBook book => music.book;
    public Game game => Game.inst;
    public double time => world.timeAsDouble;

    /// <summary>Starts the schedule as the play screen's start does; the first step is seen at once.</summary>
    public void Start()
    {
        music.StartSchedule();
        Observe();
    }

    public void Frame(double seconds)
    {
        world.Frame(seconds);
        TakeNotes();
        Observe();
    }

    /// <summary>A player who takes every note as soon as it is inside its judge window, so that
    /// the notes the schedule sends never fly past and end the game under a test of the beat.</summary>
    void TakeNotes()
    {
        var lanes = UI.inst?.note;
        if (lanes == null || lanes.world != world) return;
        for (int lane = Def.NOTE_LEFT; lane <= Def.NOTE_RIGHT; lane++)
            while (System.Numerics.Vector3.DistanceSquared(lanes.getPosJudgeNote(lane), System.Numerics.Vector3.Zero) >= 1e-10f) { }
    }

    public void Run(double seconds, double frame = 1.0 / 60)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++) Frame(frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test when it never does.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds = 60, double frame = 1.0 / 60)
    {
        double t = 0;
        while (!done())
        {
            if (t > maxSeconds) throw new Xunit.Sdk.XunitException($"condition not met within {maxSeconds} s");
            Frame(frame);
            t += frame;
        }
    }

    /// <summary>Records the steps taken since the last look: the slot counter runs 1..16, so
    /// a frame's steps are its advance modulo 16.</summary>
    public void Observe()
    {
        int slot = music.noteCnt;
        if (slot == lastSlot) return;
        int taken = ((slot - lastSlot) % 16 + 16) % 16;
        if (taken == 0) taken = 16;
        for (int k = taken - 1; k >= 0; k--)
            steps.Add(new StepSeen(steps.Count, time, ((slot - 1 - k) % 16 + 16) % 16, music.pitch));
        lastSlot = slot;
    }

    /// <summary>Forgets the slot counter, after a test moved it without steps.</summary>
    public void Resync() => lastSlot = music.noteCnt;

    public IEnumerable<SimulatedAudio.Event> PlaysOn(Track track) =>
        audio.Events.Where(e => e.Kind == SimulatedAudio.Kind.Play && e.Source.node == track.node);

    public IEnumerable<LogLine> Errors => log.Lines.Where(l => l.Level == LogLevel.Error);

    public void Dispose() => world.Quit();

    sealed class FixedClock : IClock
    {
        public DateTime Now => new(2026, 1, 5, 12, 0, 0);
        public TimeZoneInfo Zone => TimeZoneInfo.Utc;
    }
}
