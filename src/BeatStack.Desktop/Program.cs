using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using BeatStack.Platform;
using BeatStack.Scene;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>The desktop host: a window with the game's scene, its input and its sound.</summary>
public static class Program
{
    public const string Title = "BeatStack";
    public const string LogFileName = "BeatStack.log";

    static readonly (KeyboardKey raylib, Key game)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.F, Key.F), (KeyboardKey.D, Key.D), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.P, Key.P),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.F1, Key.F1),
    };

    static volatile bool quitRequested;

    public static int Main(string[] args)
    {
        var stats = new RunStats();
        var o = Options.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine();
            Console.Error.Write(Options.Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.Out.Write(o.Info);
            return 0;
        }

        string why = null;
        string dataDir = o.DataDir != null ? Path.GetFullPath(o.DataDir) : FileSettings.DefaultFolder(out why);
        if (dataDir == null)
        {
            Console.Error.WriteLine($"BeatStack: no folder for saves and the log: {why}; give one with --data-dir DIR");
            return 1;
        }
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BeatStack: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        GameRecord replay = null;
        if (o.Replay != null)
        {
            replay = ReadRecord(o.Replay, out var problem);
            if (replay == null)
            {
                Console.Error.WriteLine($"BeatStack: cannot play {o.Replay}: {problem}");
                return 1;
            }
        }
        using var log = new FileLog(Path.Combine(dataDir, LogFileName), o.Verbose);
        // Opening a window with no display crashes inside the window library, past any message.
        string noDisplay = MissingDisplay();
        if (noDisplay != null)
        {
            log.Write(LogLevel.Error, noDisplay);
            return 1;
        }
        return Run(o, dataDir, log, replay, stats);
    }

    /// <summary>Why no window can be opened here, in one line with what to do; null when a display is there.</summary>
    public static string MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string why = X11Display.Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (why == null) return null;
        return $"no display: {why}; start the game from a desktop session, " +
               "or under a virtual screen: xvfb-run -a dotnet run --project src/BeatStack.Desktop";
    }

    static int Run(Options o, string dataDir, FileLog log, GameRecord replay, RunStats stats)
    {
        log.Write(LogLevel.Info, $"data folder {dataDir}");
        var settings = new FileSettings(dataDir, log);
        BoardClient.Register();
        using var services = OnlineServices.Create(OnlineServices.ChosenAddress(o.Backend), dataDir, log, out var servicesError);
        if (services == null || !MonetisationServices.AddTo(services, log, out servicesError))
        {
            log.Write(LogLevel.Error, servicesError);
            return 2;
        }
        var prefsFile = new HostPreferencesFile(dataDir, log);
        var prefs = prefsFile.Load();
        (o.Width, o.Height) = HostComforts.FirstSize(o, prefs);

        // Ctrl+C or a polite kill closes the game as the window's close button would
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; quitRequested = true; });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quitRequested = true; });

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        stats.Mark("options and log");
        Raylib.SetConfigFlags(o.NoVsync ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (firstW, firstH) = WindowGuard.FirstSize(o.Width, o.Height);
        Raylib.InitWindow(firstW, firstH, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Write(LogLevel.Error, "the window could not be opened (is there a display?)");
            return 1;
        }
        FitToDisplay(o, firstW, firstH, log);
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses the game
        Raylib.SetTargetFPS(o.Fps);
        SetIcon(log);
        stats.Mark("window");

        var audio = new RaylibAudio(log, o.Mute);
        stats.Mark("sound device");
        int seed = (int)(DateTime.Now.Ticks & 0x7FFFFFFF);
        var world = new World(log, settings, new SystemClock(), new SeededRandom(seed), CultureInfo.CurrentCulture, audio);
        log.Write(LogLevel.Info, $"random seed {seed}");
        world.services = services;
        GameScene.Build(world);
        stats.Mark("scene");
        var recorder = new GameRecorder(world, new FileReplayStore(dataDir, log));
        // a press of "watch best" comes inside the world's frame; the playback starts after it
        GameRecord toWatch = replay;
        recorder.viewer = r => toWatch = r;
        Playback playback = null;
        var renderer = new Renderer(world, log);
        renderer.Prime();
        stats.Mark("fonts");
        var guard = new WindowGuard();
        var bot = o.AutoPlay ? new AutoPlayer(world, o.AutoPlayTaps, o.AutoPlayPause) : null;
        var signInAid = o.SignInName != null ? new SignInAid(world, o.SignInName, o.OpenRanking) : null;
        world.Start();
        stats.Mark("creation moments");
        // disposed by hand before the window closes: its font lives in the window's GL context
        var comforts = new HostComforts(audio.Mixer, prefsFile, prefs, log, Music.inst.BPS, Music.inst.fx.clips[SoundFX.FX_RIGHT]);
        comforts.RestoreWindow(o);
        if (o.SampleRanking) SampleRanking.Fill(FireBase.inst);
        bool rankingToOpen = o.SampleRanking;
        var panelDemo = o.OpenPanel != null ? new PanelDemo(o.OpenPanel) : null;
        // after the creation moments, which may hand out more pictures and sounds
        var warmup = Warmup.Start(world.root, log, sprites => renderer.Preload(sprites, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        warmup.ContinueWith(_ => stats.SoundsMade(), TaskScheduler.Default);
        stats.Mark("picture and sound jobs");

        int exitCode = 0;
        int nextShot = 0;
        bool mouseDown = false;
        Vector2 lastPointer = default;
        var clock = Stopwatch.StartNew();
        // what sound and drawing allocate in frames that changed nothing drawn (there: nothing)
        long steadyFrames = 0, steadyBytes = 0;
        long frames = 0;
        var pendingShots = new List<Task<bool>>();
        try
        {
            while (!quitRequested && !Raylib.WindowShouldClose())
            {
                if (toWatch != null)
                {
                    playback = Playback.Start(toWatch, audio, log, world, replay != null ? "Esc: quit" : "Esc: back", renderer.Pictures);
                    toWatch = null;
                    if (playback == null && replay != null) { exitCode = 1; break; }
                }
                if (playback != null)
                {
                    // the record's presses are the game's input; the player only pauses or leaves
                    if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) playback.TogglePause();
                    bool leave = Raylib.IsKeyPressed(KeyboardKey.Escape);
                    if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                    if (leave)
                    {
                        playback.Dispose();
                        playback = null;
                        if (replay != null) break;
                        continue;
                    }
                    playback.Renderer.BeginFrame();
                    playback.Update(Raylib.GetFrameTime());
                    playback.Renderer.Prepare();
                    Raylib.BeginDrawing();
                    playback.Renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    bool lastShot = TakeShots(o, ref nextShot, clock.Elapsed.TotalSeconds, playback.Renderer, log, pendingShots, ref exitCode);
                    Raylib.EndDrawing();
                    if (lastShot) break;
                    continue;
                }
                renderer.BeginFrame();
                // the calibration's taps are not the game's, nor is the key that closes it
                bool calibrating = comforts.Capturing;
                comforts.Update(Raylib.GetFrameTime(), Game.inst.isPlay, world.input.textFocus != null);
                calibrating |= comforts.Capturing;
                var canvas = new Vector2(world.canvasSize.X, world.canvasSize.Y);
                var p = Renderer.WindowToCanvas(Raylib.GetMousePosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), canvas.X, canvas.Y);
                if (!calibrating && Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    mouseDown = true;
                    lastPointer = p;
                    world.input.PointerDown(p);
                }
                else if (mouseDown && p != lastPointer)
                {
                    lastPointer = p;
                    world.input.PointerMove(p);
                }
                if (mouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
                {
                    mouseDown = false;
                    world.input.PointerUp(p);
                }
                float wheel = Raylib.GetMouseWheelMove();
                if (wheel != 0) world.input.Wheel(p, wheel);
                for (int i = 0; i < Keys.Length; i++)
                    if (!calibrating && Raylib.IsKeyPressed(Keys[i].raylib)) world.input.KeyDown(Keys[i].game);
                TypedText.Poll(world.input);
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                comforts.TrackWindow();

                if (guard.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()))
                    log.Write(LogLevel.Info, "the window lost the focus or was minimised: the game pauses");
                double frameTime = Raylib.GetFrameTime();
                long logicStart = Stopwatch.GetTimestamp();
                bot?.Update(frameTime);
                signInAid?.Update(frameTime);
                world.Frame(frameTime);
                stats.Logic(Stopwatch.GetTimestamp() - logicStart);
                if (rankingToOpen)
                {
                    // after the first frame, whose starts have set the lobby up
                    rankingToOpen = false;
                    UI.inst.uiRank.OnClickUser();
                }
                panelDemo?.Update();
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Prepare();

                Raylib.BeginDrawing();
                renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                double now = clock.Elapsed.TotalSeconds;
                long host = GC.GetAllocatedBytesForCurrentThread() - before;
                if (++frames > 30 && !renderer.Changed)
                {
                    steadyFrames++;
                    steadyBytes += host;
                }
                comforts.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                bool last = TakeShots(o, ref nextShot, now, renderer, log, pendingShots, ref exitCode);
                Raylib.EndDrawing();
                stats.Presented(renderer.Complete, log);
                if (last) break;
            }
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, $"the game stopped: {e}");
            exitCode = 1;
        }

        foreach (var shot in pendingShots)
            if (!shot.Result) exitCode = 1;
        playback?.Dispose();
        world.Quit();
        comforts.SaveWindow();
        log.Write(LogLevel.Info, $"drawing allocated {steadyBytes} bytes in {steadyFrames} steady frames of {frames}");
        if (bot != null) log.Write(LogLevel.Info, $"autoplay tapped {bot.Taps} times");
        warmup.Wait(TimeSpan.FromSeconds(10));
        stats.Finish(renderer.LastFrame, log);
        renderer.Dispose();
        comforts.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        log.Write(LogLevel.Info, "bye");
        return exitCode;
    }

    /// <summary>The shots due by now, once the frame has all its pictures; true when the last was taken.</summary>
    static bool TakeShots(Options o, ref int nextShot, double now, Renderer renderer, ILog log, List<Task<bool>> pending, ref int exitCode)
    {
        bool last = false;
        // a shot waits for a frame that has all its pictures
        while (nextShot < o.Shots.Count && now >= o.Shots[nextShot].Seconds && renderer.Complete)
        {
            var shot = Screenshot(o.Shots[nextShot].File, log);
            if (shot == null) exitCode = 1;
            else pending.Add(shot);
            nextShot++;
            last = nextShot == o.Shots.Count;
        }
        return last;
    }

    /// <summary>A record file, or null and why it cannot be read.</summary>
    static GameRecord ReadRecord(string file, out string problem)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
        return RecordFormat.Read(bytes, out problem);
    }

    /// <summary>Gives the window the asked size, or the largest of its shape that the display can show.</summary>
    static void FitToDisplay(Options o, int w, int h, ILog log)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayW = Raylib.GetMonitorWidth(monitor), displayH = Raylib.GetMonitorHeight(monitor);
        var (fitW, fitH) = WindowGuard.Fit(o.Width, o.Height, displayW, displayH);
        if (fitW != o.Width || fitH != o.Height)
            log.Write(LogLevel.Warning, $"a {o.Width}x{o.Height} window does not fit the {displayW}x{displayH} display; it opens at {fitW}x{fitH}");
        if (fitW == w && fitH == h) return;
        Raylib.SetWindowSize(fitW, fitH);
        if (displayW > 0 && displayH > 0)
            Raylib.SetWindowPosition(Math.Max(0, (displayW - fitW) / 2), Math.Max(0, (displayH - fitH) / 2));
    }

    /// <summary>The window's icon: the left lane's candy note.</summary>
    static unsafe void SetIcon(ILog log)
    {
        try
        {
            var sprite = PlayArt.NoteLeft;
            fixed (byte* p = sprite.Pixels)
            {
                var img = new Raylib_cs.Image
                {
                    Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                Raylib.SetWindowIcon(img); // the window system keeps a copy
            }
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Warning, $"no window icon: {e.Message}");
        }
    }

    /// <summary>Takes what was drawn this frame (before it is shown, while it is still in the back
    /// buffer) and writes it as a PNG on a worker thread, so a burst of shots does not stall the
    /// game. Null when the file cannot be made.</summary>
    static unsafe Task<bool> Screenshot(string file, ILog log)
    {
        string path = Path.GetFullPath(file);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"screenshot {path}: {e.Message}");
            return null;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        // logged as it is taken, so the log's time is the picture's time however long encoding takes
        log.Write(LogLevel.Info, $"screenshot {path}");
        // the image is plain memory of its own: encoding and freeing it need no GL context
        return Task.Run(() =>
        {
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (!ok) log.Write(LogLevel.Error, $"screenshot {path} could not be written");
            return ok;
        });
    }
}
