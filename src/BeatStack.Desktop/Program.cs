using BeatStack.Painting;
using BeatStack.Platform;
using BeatStack.Scene;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>The desktop host: a window with the game's scene, its input and its sound.</summary>
public static class Program
{
    public const string Title = "BeatStack";
    public const string LogFileName = "BeatStack.log";

    static volatile bool quitRequested;

    /// <summary>Set by Ctrl+C or a polite kill: the run closes as the window's close button would.</summary>
    internal static bool QuitRequested => quitRequested;
    internal static void RequestQuit() => quitRequested = true;

    public static int Main(string[] args)
    {
        var stats = new RunStats();
        NativeHeap.FewArenas();
        // the display is looked for on a thread of its own while the options and the log are read
        var display = StartDisplayCheck();
        Painter.PlugIn();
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
        if (o.PaintBanners != null) return BannerArt.PaintInto(o.PaintBanners, Console.Out, Console.Error);

        // a window is wanted: the display check's thread loads the GL driver meanwhile, and no
        // return leaves the process while it is inside the driver
        windowComing.Set();
        try { return Start(o, stats, display); }
        finally { X11Display.Release(); }
    }

    static readonly ManualResetEventSlim windowComing = new();

    /// <summary>The data folder, its lock, the log and the display's answer; then the run.</summary>
    static int Start(Options o, RunStats stats, Task<string> display)
    {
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
        // before the log, which a second game would otherwise start afresh under the first one
        using var folderLock = DataFolderLock.Take(dataDir, out var lockProblem);
        if (folderLock == null)
        {
            Console.Error.WriteLine("BeatStack: " + lockProblem);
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
        string noDisplay = display.Result;
        if (noDisplay != null)
        {
            log.Write(LogLevel.Error, noDisplay);
            return 1;
        }
        return Run(o, dataDir, log, replay, stats);
    }

    /// <summary><see cref="MissingDisplay"/> on a thread of its own, which first reads the
    /// player's culture and time zone (the options' words and the log's first line need them soon
    /// after, and the system's globalization library takes a few milliseconds to load) and then
    /// begins the lobby's tune.</summary>
    static Task<string> StartDisplayCheck()
    {
        var check = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                _ = System.Globalization.CultureInfo.CurrentCulture.NumberFormat;
                _ = TimeZoneInfo.Local;
            }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException) { }
            bool found = false;
            try
            {
                string missing = MissingDisplay();
                found = missing == null;
                check.SetResult(missing);
            }
            catch (Exception e) { check.SetException(e); }
            // The lobby's tune is heard from the lobby's first moment, once it is made (a fifth
            // of a second and more); begun here, it is ready soon after the window, and the
            // thread pool's start is not the main thread's. A run that only prints its help ends
            // without waiting for it.
            _ = Task.Run(() => SoundBank.Get(Layout.BPS).lobby.Synthesise());
            // most of the window's opening, under a software GL, is loading its driver
            if (found && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            {
                windowComing.Wait();
                X11Display.LoadDriver();
            }
        }) { IsBackground = true, Name = "display check" }.Start();
        return check.Task;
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

    static int Run(Options o, string dataDir, FileLog log, GameRecord replay, RunStats stats) =>
        new HostRun(o, dataDir, log, replay, stats).Run();

    /// <summary>The shots due by now, once the frame has all its pictures; true when the last was taken.</summary>
    internal static bool TakeShots(Options o, ref int nextShot, double now, Renderer renderer, ILog log, List<Task<bool>> pending, ref int exitCode)
    {
        bool last = false;
        // a shot waits for a frame that has all its pictures, and its labels' atlases at their size
        while (nextShot < o.Shots.Count && now >= o.Shots[nextShot].Seconds && renderer.Complete && !renderer.FontsPending)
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
        var bytes = CappedFile.Read(file, FileReplayStore.MaxFileBytes, out problem);
        return bytes == null ? null : RecordFormat.Read(bytes, out problem);
    }

    /// <summary>Gives the window the asked size, or the largest of its shape that the display can show.</summary>
    internal static void FitToDisplay(Options o, int w, int h, ILog log)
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
    internal static unsafe void SetIcon(ILog log)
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
