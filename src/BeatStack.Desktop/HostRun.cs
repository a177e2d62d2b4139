using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using BeatStack.Platform;
using BeatStack.Scene;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>One run of the desktop game, from its services to the closed window, in named steps:
/// the services, the window, the world, the helpers around it, the frames and the close.</summary>
sealed partial class HostRun
{
    static readonly (KeyboardKey raylib, Key game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.F, Key.F), (KeyboardKey.D, Key.D), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.P, Key.P),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.F1, Key.F1),
    };

    readonly Options o;
    readonly string dataDir;
    readonly FileLog log;
    readonly GameRecord replay;
    readonly RunStats stats;

    FileSettings settings;
    GameServices services;
    HostPreferencesFile prefsFile;
    HostPreferences prefs;
    RaylibAudio audio;
    World world;
    Renderer renderer;
    WindowGuard guard;
    AutoPlayer bot;
    SignInAid signInAid;
    HostComforts comforts;
    PanelDemo panelDemo;
    Task warmup;
    bool rankingToOpen;
    SceneRefs scene;

    // a press of "watch best" comes inside the world's frame; the playback starts after it
    GameRecord toWatch;
    Playback playback;

    int exitCode;
    int nextShot;
    int nextPress;
    bool mouseDown;
    Vector2 lastPointer;
    readonly Stopwatch clock = new();
    FramePacer pacer;
    Music gameMusic;
    // the moment the world's clock stands at, and that of the last frame drawn (stopwatch ticks)
    long worldAt, drawnAt;
    long logicTicks;
    /// <summary>Shortest stretch the world steps to a press's moment; a press closer to the last
    /// step than this is judged there.</summary>
    static readonly long MinSplit = Stopwatch.Frequency / 10000;
    // what sound and drawing allocate in frames that changed nothing drawn (there: nothing)
    long steadyFrames, steadyBytes;
    long frames;
    readonly List<Task<bool>> pendingShots = new();

    public HostRun(Options o, string dataDir, FileLog log, GameRecord replay, RunStats stats)
    {
        this.o = o;
        this.dataDir = dataDir;
        this.log = log;
        this.replay = replay;
        this.stats = stats;
        toWatch = replay;
    }

    /// <summary>Plays until the window closes; the process's exit code.</summary>
    public int Run()
    {
        log.Write(LogLevel.Info, $"data folder {dataDir}");
        settings = new FileSettings(dataDir, log);
        // what would stop the services is checked here, before a window opens; they are made beside it
        BoardClient.Register();
        string address = OnlineServices.ChosenAddress(o.Backend);
        if ((OnlineServices.Problem(address) ?? MonetisationServices.Problem()) is { } problem)
        {
            log.Write(LogLevel.Error, problem);
            return 2;
        }
        try
        {
            prefsFile = new HostPreferencesFile(dataDir, log);
            prefs = prefsFile.Load();
            (o.Width, o.Height) = HostComforts.FirstSize(o, prefs);

            // Ctrl+C or a polite kill closes the game as the window's close button would
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Program.RequestQuit(); });
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Program.RequestQuit(); });

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            stats.Mark("options and log");
            // The sound, the services, the scene with its start and the labels' glyphs are made on
            // a worker while the window and its GL context open here: the start-up's longest
            // steps, which need nothing of each other. The sound card opens after the first frame.
            var building = Task.Run(() =>
            {
                audio = new RaylibAudio(log, o.Mute);
                // the window's icon, painted here rather than on the main thread once the window is open
                _ = PlayArt.NoteLeft.Pixels;
                var watch = Stopwatch.StartNew();
                if (!OpenServices(address)) return false;
                servicesSeconds = watch.Elapsed.TotalSeconds;
                return BuildWorld();
            });
            bool opened = OpenWindow();
            bool built = false;
            try { built = building.GetAwaiter().GetResult(); }
            finally
            {
                if (!opened || !built)
                {
                    world?.Quit();
                    audio?.Dispose();
                    if (opened) Raylib.CloseWindow();
                }
            }
            if (!opened) return 1;
            if (!built) return 2;
            // the worker's flow made the world current there; the frames run here
            world.Enter();
            stats.Mark("waiting for the scene");
            stats.Beside(servicesSeconds, sceneSeconds, startSeconds, glyphSeconds);
            renderer.Pictures.InPlay = () => Game.inst?.isPlay == true;
            stats.MemoryDetail = renderer.WriteMemoryReport;
            // only the atlases' upload is left of the labels' fonts
            renderer.Prime();
            stats.Mark("fonts");
            StartHelpers();
            Loop();
            Close();
            return exitCode;
        }
        finally
        {
            services?.Dispose();
        }
    }

    /// <summary>The online services and the adverts and store; false (logged) when they cannot be had.</summary>
    bool OpenServices(string address)
    {
        services = OnlineServices.Create(address, dataDir, log, out var servicesError);
        if (services != null && MonetisationServices.AddTo(services, log, out servicesError)) return true;
        log.Write(LogLevel.Error, servicesError);
        services?.Dispose();
        return false;
    }

    /// <summary>Opens the window at its first size, fitted to the display; false (logged) when none opens.</summary>
    bool OpenWindow()
    {
        // The game paces its frames itself and reads the input between them; the display's sync
        // would block the thread in the swap, where no input is read, so it is off unless asked for.
        Raylib.SetConfigFlags(o.Vsync ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        var (firstW, firstH) = WindowGuard.FirstSize(o.Width, o.Height);
        Raylib.InitWindow(firstW, firstH, Program.Title);
        X11Display.Release();
        if (!Raylib.IsWindowReady())
        {
            log.Write(LogLevel.Error, "the window could not be opened (is there a display?)");
            return false;
        }
        Program.FitToDisplay(o, firstW, firstH, log);
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses the game
        Raylib.SetTargetFPS(0);
        // even with no limit of its own, the host runs no faster than the board's judges take a record from it
        pacer = new FramePacer(o.Vsync ? 0 : o.Fps == 0 ? Options.MaxFps : o.Fps);
        Program.SetIcon(log);
        stats.Mark("window");
        return true;
    }

    double servicesSeconds, sceneSeconds, startSeconds, glyphSeconds;

    /// <summary>The world with its scene, the recorder, the options' helpers, the world's start
    /// (its components' creation moments) and the renderer with its labels' glyphs rasterised:
    /// on a worker, beside the window's opening.</summary>
    bool BuildWorld()
    {
        var watch = Stopwatch.StartNew();
        int seed = (int)(DateTime.Now.Ticks & 0x7FFFFFFF);
        world = new World(log, settings, new SystemClock(), new SeededRandom(seed), CultureInfo.CurrentCulture, audio);
        log.Write(LogLevel.Info, $"random seed {seed}");
        world.services = services;
        scene = GameScene.Build(world);
        var recorder = new GameRecorder(world, new FileReplayStore(dataDir, log));
        recorder.viewer = r => toWatch = r;
        sceneSeconds = watch.Elapsed.TotalSeconds;
        bot = o.AutoPlay ? new AutoPlayer(world, o.AutoPlayTaps, o.AutoPlayPause) : null;
        signInAid = o.SignInName != null ? new SignInAid(world, o.SignInName, o.OpenRanking) : null;
        // the creation moments, and the start moments of the first frame
        world.StartAhead();
        startSeconds = watch.Elapsed.TotalSeconds - sceneSeconds;
        renderer = new Renderer(world, log, new PictureCache(log, packAfter: o.PackAfter), ownsPictures: true);
        renderer.PrimeAhead();
        glyphSeconds = watch.Elapsed.TotalSeconds - sceneSeconds - startSeconds;
        return true;
    }

    /// <summary>What stands around the started world: the window's comforts and the options'
    /// helpers.</summary>
    void StartHelpers()
    {
        guard = new WindowGuard();
        gameMusic = Music.inst;
        // disposed by hand before the window closes: its font lives in the window's GL context
        comforts = new HostComforts(audio.Mixer, prefsFile, prefs, log, Music.inst.BPS, Music.inst.fx.clips[SoundFX.FX_RIGHT]);
        comforts.StartedMuted = o.Mute;
        if (scene.settings != null) scene.settings.host = comforts;
        comforts.View = scene.calibration;
        comforts.Card = scene.feedback;
        comforts.RestoreWindow(o);
        if (o.SampleRanking) SampleRanking.Fill(FireBase.inst);
        rankingToOpen = o.SampleRanking;
        panelDemo = o.OpenPanel != null ? new PanelDemo(o.OpenPanel, scene) : null;
        stats.Mark("helpers");
    }

    /// <summary>What the first frame needs none of, started once it is on screen: the sound card
    /// (nothing is heard before it) and the painting of every picture and sound the scene holds
    /// (the first frame asks for its own pictures; looking through the scene for the rest takes
    /// a frame's time).</summary>
    void AfterFirstFrame()
    {
        audio.OpenSoon();
        warmup = Warmup.Start(world.root, log, sprites => renderer.Preload(sprites, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        warmup.ContinueWith(_ => stats.SoundsMade(), TaskScheduler.Default);
    }

    /// <summary>The window's close button: during a game it asks first (and the game pauses
    /// meanwhile); a second close while it asks, or a close between games, quits.</summary>
    bool CloseAsked()
    {
        bool asked = closeSeen || Raylib.WindowShouldClose();
        closeSeen = false;
        if (!asked) return false;
        var confirm = scene?.confirm;
        if (playback != null || confirm == null || Game.inst == null || !Game.inst.isPlay || confirm.IsOpen) return true;
        if (!UI.inst.pause) UI.inst.OnClickPause();
        confirm.Ask(PauseMenu.CloseTitle, QuitDuringGame, "Quit", Program.RequestQuit, "Keep playing");
        return false;
    }

    bool closeSeen;

    public const string QuitDuringGame = PauseMenu.CloseText;

    /// <summary>Frames until the window closes, a quit is asked for or the last shot is taken.</summary>
    void Loop()
    {
        clock.Start();
        worldAt = drawnAt = Stopwatch.GetTimestamp();
        if (o.FrameClock)
        {
            // the log's times count frames too, so its lines and the shots agree on when things happened
            long start = DateTime.Now.Ticks;
            log.Clock = () => start + (long)(Interlocked.Read(ref framesRun) * o.FrameStep * TimeSpan.TicksPerSecond);
        }
        try
        {
            while (!Program.QuitRequested && !CloseAsked())
            {
                if (toWatch != null)
                {
                    playback = Playback.Start(toWatch, audio, log, world, replay != null ? "Esc: quit" : "Esc: back", renderer.Pictures);
                    toWatch = null;
                    if (playback == null && replay != null) { exitCode = 1; break; }
                }
                if (playback != null ? PlaybackFrame() : GameFrame()) break;
                if (warmup == null) AfterFirstFrame();
                // between frames: the input about every millisecond, up to the next frame's deadline
                ReadPoll();
                pacer.Wait(readPoll ??= ReadPoll);
                stats.Started();
            }
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, $"the game stopped: {e}");
            exitCode = 1;
        }
    }

    /// <summary>A frame of a recorded game: the record's presses are the game's input; the
    /// player only pauses or leaves. True when the run ends: the last shot was taken, or the
    /// player left the record the run was started to play.</summary>
    bool PlaybackFrame()
    {
        if (PolledInput.Pressed(KeyboardKey.Space) || PolledInput.Pressed(KeyboardKey.P)) playback.TogglePause();
        bool leave = PolledInput.Pressed(KeyboardKey.Escape);
        if (PolledInput.Pressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        PolledInput.FrameDone();
        long now = Stopwatch.GetTimestamp();
        double frameTime = FrameSeconds(now - drawnAt);
        drawnAt = worldAt = now; // the game's own world stands still while a record plays
        if (leave)
        {
            playback.Dispose();
            playback = null;
            return replay != null;
        }
        playback.Renderer.BeginFrame();
        playback.Update(frameTime);
        playback.Renderer.Prepare();
        Raylib.BeginDrawing();
        playback.Renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        bool lastShot = Program.TakeShots(o, ref nextShot, ShotClock(), playback.Renderer, log, pendingShots, ref exitCode);
        Raylib.EndDrawing();
        return lastShot;
    }

    /// <summary>A frame of the game: input, the world's frame, drawing and shots. True when the
    /// last shot was taken.</summary>
    bool GameFrame()
    {
        renderer.BeginFrame();
        long now = Stopwatch.GetTimestamp();
        double frameTime = FrameSeconds(now - drawnAt);
        drawnAt = now;
        HostKeys(frameTime);
        if (guard.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()))
            log.Write(LogLevel.Info, "the window lost the focus or was minimised: the game pauses");
        stats.Mark(RunStats.Phase.Wait);
        bot?.Update(frameTime);
        signInAid?.Update(frameTime);
        // the keys the command line presses, on the shots' clock
        // on the shots' clock, so presses and shots agree under the frame clock too
        while (nextPress < o.Presses.Count && ShotClock() >= o.Presses[nextPress].Seconds)
        {
            log.Write(LogLevel.Info, $"pressed {o.Presses[nextPress].Key}");
            world.input.KeyDown(o.Presses[nextPress++].Key);
        }
        gameMusic.noteDelay = Math.Max(0, -comforts.OffsetMs) / 1000f;
        // the rest of the frame, from the last press's moment (or the last frame) to now; the
        // logic's time is the world's frame alone, not the host's helpers before it
        long logicStart = Stopwatch.GetTimestamp();
        world.Frame(o.FrameClock ? frameTime : Seconds(now - worldAt));
        worldAt = now;
        stats.Logic(Stopwatch.GetTimestamp() - logicStart + logicTicks);
        logicTicks = 0;
        if (rankingToOpen)
        {
            // after the first frame, whose starts have set the lobby up
            rankingToOpen = false;
            UI.inst.uiRank.OnClickUser();
        }
        panelDemo?.Update();
        // on the shots' clock, so a shot after the resize shows it
        if (o.ResizeAt is { } resize && !resizeDone && ShotClock() >= resize.Seconds)
        {
            resizeDone = true;
            Raylib.SetWindowSize(resize.Width, resize.Height);
        }
        stats.Mark(RunStats.Phase.Logic);
        long before = GC.GetAllocatedBytesForCurrentThread();
        renderer.Prepare();
        stats.Mark(RunStats.Phase.Labels);
        stats.Within(RunStats.Phase.Labels, RunStats.Phase.Atlas, renderer.AtlasTicks);

        Raylib.BeginDrawing();
        int drawW = Raylib.GetRenderWidth(), drawH = Raylib.GetRenderHeight();
        if ((drawW != drawnW || drawH != drawnH) && drawnW != 0) stats.Resized(drawW, drawH, log);
        (drawnW, drawnH) = (drawW, drawH);
        renderer.Draw(drawW, drawH);
        stats.Mark(RunStats.Phase.Draw);
        stats.Within(RunStats.Phase.Draw, RunStats.Phase.Uploads, renderer.UploadTicks);
        stats.Uploaded(renderer.UploadPixels);
        double shotClock = ShotClock();
        long host = GC.GetAllocatedBytesForCurrentThread() - before;
        if (++frames > 30 && !renderer.Changed)
        {
            steadyFrames++;
            steadyBytes += host;
        }
        comforts.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        bool last = Program.TakeShots(o, ref nextShot, shotClock, renderer, log, pendingShots, ref exitCode);
        stats.Mark(RunStats.Phase.Draw);
        Raylib.EndDrawing();
        stats.Mark(RunStats.Phase.Present);
        stats.Presented(renderer.Complete, log);
        return last;
    }

    bool resizeDone;
    int drawnW, drawnH;

    static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;

    // frames run so far, recorded games' included (the frame clock counts them all)
    long framesRun;

    /// <summary>The play this frame makes: the time since the last frame, or one frame's step
    /// under the frame clock.</summary>
    double FrameSeconds(long ticks)
    {
        Interlocked.Increment(ref framesRun);
        return o.FrameClock ? o.FrameStep : Seconds(ticks);
    }

    /// <summary>The time the shots are taken by: since the first frame, on the wall clock or the frame clock.</summary>
    double ShotClock() => o.FrameClock ? Interlocked.Read(ref framesRun) * o.FrameStep : clock.Elapsed.TotalSeconds;

    /// <summary>Waits for the shots, quits the world, saves the window and closes it.</summary>
    void Close()
    {
        foreach (var shot in pendingShots)
            if (!shot.Result) exitCode = 1;
        playback?.Dispose();
        world.Quit();
        comforts.SaveWindow();
        log.Write(LogLevel.Info, $"drawing allocated {steadyBytes} bytes in {steadyFrames} steady frames of {frames}");
        if (bot != null) log.Write(LogLevel.Info, $"autoplay tapped {bot.Taps} times");
        warmup?.Wait(TimeSpan.FromSeconds(10));
        stats.Finish(renderer.LastFrame, log);
        renderer.Dispose();
        comforts.Dispose();
        rawClicks?.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        log.Write(LogLevel.Info, "bye");
    }
}
