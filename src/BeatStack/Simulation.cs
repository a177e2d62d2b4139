using System.Globalization;
using System.Numerics;
using BeatStack.Platform;
using BeatStack.Scene;
using BeatStack.Services.Embedded;

namespace BeatStack;

public sealed class SimulationOptions
{
    /// <summary>Seed of every random draw of the game.</summary>
    public int Seed { get; init; }
    /// <summary>Local clock at the start.</summary>
    public DateTime Now { get; init; } = new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Unspecified);
    /// <summary>Stored settings at the start: int or string values.</summary>
    public IReadOnlyDictionary<string, object> StoredSettings { get; init; }
    /// <summary>Time-zone rules of the local clock (UTC when not given).</summary>
    public TimeZoneInfo TimeZone { get; init; }
    /// <summary>Number format ("{0:n0}"); English (United States) when not given.</summary>
    public CultureInfo Culture { get; init; }
    /// <summary>The folder of the services the simulation makes (database, storage, profile); a
    /// fresh temporary folder, removed afterwards, when not given.</summary>
    public string DataFolder { get; init; }
    /// <summary>Services to run with instead of the embedded ones (the simulation does not release them).</summary>
    public GameServices Services { get; init; }
    /// <summary>The house advert network. By default no advert ever loads, so a game ends as it
    /// would before the first advert is ready, whatever the threads do; tests of the adverts say when.</summary>
    public HouseAdSettings Adverts { get; init; } = new() { LoadDelay = HouseAdSettings.Never };
    /// <summary>The tip jar; it opens at once unless told otherwise.</summary>
    public TipJarSettings TipJar { get; init; } = new() { InitializeDelay = TimeSpan.Zero };
    /// <summary>No online services at all, as a world without a backend runs.</summary>
    public bool Offline { get; init; }
    /// <summary>Keep the log lines and the sound card's events for the test to read (the
    /// default). A long benchmark turns this off, so its records do not grow the heap.</summary>
    public bool Recording { get; init; } = true;
    /// <summary>Where the log lines go as well (a file log, say).</summary>
    public ILog LogTo { get; init; }
    /// <summary>Stored settings to run with instead of ones in memory (a settings file, say); <see cref="StoredSettings"/> is then not used.</summary>
    public IStoredSettings Settings { get; init; }
    /// <summary>Where the best game's record is kept; in memory when not given.</summary>
    public IReplayStore ReplayStore { get; init; }
}

/// <summary>The game's scene on simulated time, audio, input and services. Tests drive it frame by
/// frame and call the game's handlers between frames as the platform would.</summary>
public sealed class Simulation : IDisposable
{
    readonly ListLog log;
    readonly SimClock clock;
    readonly IStoredSettings settings;
    public World World { get; }
    public SceneRefs Scene { get; }
    public SimulatedAudio Audio { get; } = new();

    public Simulation(SimulationOptions options = null)
    {
        options ??= new SimulationOptions();
        log = new ListLog(options.LogTo, keep: options.Recording);
        Audio.Recording = options.Recording;
        clock = new SimClock(options.Now, options.TimeZone ?? TimeZoneInfo.Utc);
        settings = options.Settings ?? new MemorySettings(options.StoredSettings);
        World = new World(log, settings, clock, new SeededRandom(options.Seed),
            options.Culture ?? CultureInfo.GetCultureInfo("en-US"), Audio);
        World.services = SimulationServices.Create(options, log, out ownedServices, out tempFolder);
        Scene = GameScene.Build(World);
        Recorder = new GameRecorder(World, options.ReplayStore ?? new MemoryReplayStore());
        World.Start();
    }

    /// <summary>Records every game played here; its store keeps the best one in memory.</summary>
    public GameRecorder Recorder { get; }

    /// <summary>What makes the services of a simulation given none (no <see cref="SimulationOptions.Services"/>,
    /// not <see cref="SimulationOptions.Offline"/>): set once by the host of the simulations, before
    /// the first. Without it such a simulation plays without services, as an offline one.</summary>
    public static ISimulationServices DefaultServices { get; set; }

    /// <summary>Plays a recorded game headless and tells whether it reaches the score it claims.</summary>
    public static RejudgeResult Rejudge(GameRecord record, TimeSpan? timeLimit = null, HostRules host = null) =>
        ReplayPlayer.Rejudge(record, timeLimit, host);

    readonly GameServices ownedServices;
    readonly string tempFolder;

    /// <summary>The folder of the embedded services, when the simulation made them.</summary>
    public string DataFolder => tempFolder ?? SimulationServices.FolderOf(World.services);

    /// <summary>Runs frames of 1/60 s, letting the services' workers run between them, until
    /// <paramref name="done"/> holds; false when <paramref name="maxRealSeconds"/> of real time ran out
    /// (generous: the workers share the machine with whatever else runs, such as other tests).</summary>
    public bool WaitFor(Func<bool> done, double maxRealSeconds = 30) => SimulationServices.WaitFor(this, done, maxRealSeconds);

    /// <summary>One frame of that much real time.</summary>
    public void Frame(double seconds)
    {
        clock.Now = clock.Now.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
        World.Frame(seconds);
    }

    /// <summary>One frame of that much real time with a press at <paramref name="at"/> seconds into
    /// it, as the desktop host gives it: the world steps to the press's moment, takes the press
    /// there, and runs the rest of the frame. The press is judged where the notes stood at its
    /// moment, and the two steps are two frames of the game's record.</summary>
    public void FrameWithPress(double seconds, double at, Action press)
    {
        at = Math.Clamp(at, 0, seconds);
        if (at > 0) Frame(at);
        press();
        Frame(seconds - at);
    }

    public void Run(double seconds, double frame = 1.0 / 60)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++) Frame(frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked before each frame); false when the time ran out.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds, double frame = 1.0 / 60)
    {
        double t = 0;
        while (!done())
        {
            if (t >= maxSeconds - 1e-9) return false;
            Frame(frame);
            t += frame;
        }
        return true;
    }

    public IReadOnlyList<LogLine> Log => log.Lines;

    public DateTime Now { get => clock.Now; set => clock.Now = value; }

    public IStoredSettings Settings => settings;

    /// <summary>A pointer press at a canvas point (pixels from the centre, y up), handled in the next frame.</summary>
    public void Tap(float x, float y) => World.input.PointerDown(new Vector2(x, y));

    public void Key(Key k) => World.input.KeyDown(k);

    public double Time => World.timeAsDouble;

    public void Dispose()
    {
        World.Quit();
        SimulationServices.Release(ownedServices, tempFolder);
    }

    sealed class SimClock : IClock
    {
        public DateTime Now { get; set; }
        public TimeZoneInfo Zone { get; }
        public SimClock(DateTime now, TimeZoneInfo zone) { Now = now; Zone = zone; }
    }
}

/// <summary>The simulation's sound card: it keeps what was asked of it.</summary>
public sealed class SimulatedAudio : IAudioDevice
{
    public enum Kind { Play, Pause, Resume, Stop, Ended }
    /// <summary>A command, with the player's place in its clip (seconds of the clip) at that moment.</summary>
    public sealed record Event(double Time, Kind Kind, AudioSource Source, AudioClip Clip, float Pitch, double At = 0);
    readonly List<Event> events = new();
    public IReadOnlyList<Event> Events => events;
    public void Clear() => events.Clear();
    /// <summary>Off: the events are not kept.</summary>
    public bool Recording { get; set; } = true;

    void Add(Kind k, AudioSource s)
    {
        if (Recording) events.Add(new Event(World.Current?.timeAsDouble ?? 0, k, s, s.clip, s.pitch, s.time));
    }

    public void Play(AudioSource s) => Add(Kind.Play, s);
    public void Pause(AudioSource s) => Add(Kind.Pause, s);
    public void Resume(AudioSource s) => Add(Kind.Resume, s);
    public void Stop(AudioSource s) => Add(Kind.Stop, s);
    public void Ended(AudioSource s) => Add(Kind.Ended, s);
    public void SetVolume(AudioSource s) { }
}
