using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using BeatStack.Platform;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// The textures of the scene's sprites, painted at the window's pixel scale on worker threads.
/// A frame never waits for a painting: it draws the texture a sprite has (stretched, while a
/// sharper one is painted after a change of scale) or, for a sprite not painted yet, nothing.
/// Paintings go to the GPU on the frame thread, at the start of a frame.
/// A large picture of the scene that no frame has drawn for a while (a panel not open) is packed:
/// painted again on a worker, packed there as runs of pixels, and its texture let go. The first frame that
/// draws it again unpacks it and has it at once, so a panel still opens whole. Pictures drawn
/// during a game are never packed: unpacking takes a few milliseconds, not for a game's frame.
/// </summary>
public sealed unsafe class PictureCache : IDisposable
{
    /// <summary>Pictures are painted in steps of a quarter of their canvas size, so dragging a
    /// window's edge paints them again only now and then.</summary>
    const float ScaleStep = 0.25f;
    /// <summary>Below their canvas size the GPU shrinks pictures well enough; above this, no
    /// window needs more.</summary>
    const float MinScale = 1f, MaxScale = 3f;
    /// <summary>Pixels handed to the GPU in one frame at most, beside the frame's time for uploads
    /// (<see cref="FrameUploads"/>), so a change of scale (full screen) spreads its uploads over
    /// frames rather than stalling one; the first upload of a frame always goes.</summary>
    const long UploadBudget = 1L << 19;
    /// <summary>Frames after which a picture that is not the scene's own and was not drawn is let go.</summary>
    const long Unused = 1800;
    /// <summary>The largest texture side painted; larger pictures are painted smaller and stretched.</summary>
    const int MaxSide = 8192;
    /// <summary>Pictures smaller than this (in pixels) are never packed: they hold little.</summary>
    const int PackFrom = 32 * 1024;
    /// <summary>A packing that saves less than this share of a texture is not kept (noisy art).</summary>
    const int PackAtMost = 3; // in quarters of the texture's bytes

    sealed class Entry
    {
        public readonly Sprite sprite;
        public Texture2D texture;
        public bool hasTexture;
        public float textureScale;
        /// <summary>The scale of the painting under way, 0 for none.</summary>
        public float pendingScale;
        public Job pending;
        public bool failed;
        /// <summary>Pictures of the scene stay; others (downloaded ones) go when long unused.</summary>
        public bool preloaded;
        public long lastUsed;
        /// <summary>The frame clock's time the picture was last drawn.</summary>
        public long lastSeen;
        /// <summary>The picture packed (see <see cref="PictureCache"/>), at <see cref="packScale"/>,
        /// or null. Kept while the texture is back, so packing it again needs no painting.</summary>
        public byte* packed;
        public int packedLength, packedWidth, packedHeight;
        /// <summary>Bytes of the runs the packing squeezes (<see cref="PixelRuns.TrySqueeze"/>).</summary>
        public int runsLength;
        public float packScale;
        /// <summary>A packing is under way, or the picture does not pack well.</summary>
        public bool packing, unpackable;
        /// <summary>Drawn during a game: never packed, so no game's frame waits for an unpacking.</summary>
        public bool inPlay;
        /// <summary>Drawn outside a game (a menu's picture): during a game it is packed soon.</summary>
        public bool seenOutOfPlay;
        public Entry(Sprite s) => sprite = s;
        public void FreePacked()
        {
            if (packed != null) NativeMemory.Free(packed);
            packed = null;
            packedLength = 0;
        }
    }

    sealed class Job
    {
        public readonly Entry entry;
        public readonly float scale;
        public readonly int width, height;
        public int claimed;
        public bool hurried;
        public byte[] pixels;
        /// <summary>Or the painting in memory off the managed heap, freed once on the GPU.</summary>
        public byte* native;
        public Exception error;
        /// <summary>A packing: the painting is packed into <see cref="native"/> on the worker.</summary>
        public bool pack;
        public int packedLength, runsLength;
        public void Free()
        {
            // the frame thread leaves handing a large block back to the thread pool
            NativeHeap.FreeSoon(native);
            native = null;
            pixels = null;
        }
        public Job(Entry e, float scale, int w, int h) { entry = e; this.scale = scale; width = w; height = h; }
    }

    readonly ILog log;
    readonly Dictionary<Sprite, Entry> entries = new();
    // what the frame draws goes first; the rest of the scene's pictures are painted behind it
    readonly ConcurrentQueue<Job> urgent = new();
    readonly ConcurrentQueue<Job> background = new();
    readonly ConcurrentQueue<Job> done = new();
    // paintings taken from the workers, waiting for their frame's share of uploads
    readonly List<Job> ready = new();
    readonly ConcurrentQueue<Job> packed = new();
    readonly SemaphoreSlim work = new(0);
    readonly Thread[] workers;
    volatile bool stopping;
    float targetScale = MinScale;
    long frame;
    readonly List<Sprite> stale = new();
    // a line in the log when a round of paintings (the start, a change of scale) is over
    readonly System.Diagnostics.Stopwatch round = new();

    /// <summary>Seconds a large picture goes undrawn before it is packed; 0: never.</summary>
    readonly double packAfter;
    // of the pictures packed since the last report, those packed after the shorter wait
    int packedSoon;
    long frameTime;
    bool playing;

    /// <summary>Tells whether a game is being played: the pictures drawn then are never packed.</summary>
    public Func<bool> InPlay;
    // the packings of one look at the pictures, for a line in the log when they are all back
    int packsOut, packedNow;
    long texturesPacked, packedInto;
    // the pictures a frame unpacked, for a line in the log at the next
    int unpackedCount;
    long unpackTicks;
    readonly List<string> unpackedNames = new();
    // the lines of the packings and unpackings, which come with every change of screen
    readonly char[] logLine = new char[2048];

    public PictureCache(ILog log, int workerCount = 0, double packAfter = DefaultPackAfter)
    {
        this.log = log;
        this.packAfter = packAfter;
        if (workerCount <= 0) workerCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 6);
        workers = new Thread[workerCount];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "picture painter " + i, Priority = ThreadPriority.BelowNormal };
            workers[i].Start();
        }
    }

    /// <summary>Seconds undrawn after which a large picture is packed, unless told otherwise.</summary>
    public const double DefaultPackAfter = 30;
    /// <summary>During a game no menu shows: the pictures drawn in the lobby and the result are
    /// packed this soon (once packed before, that is only letting the texture go), not half a
    /// minute into it. Pictures not drawn yet keep the longer wait: they may be the game's own
    /// (a fever's banner, a later stage's backdrop), which a game frame would have to unpack.</summary>
    public const double PackInPlayAfter = 5;

    /// <summary>Seconds a picture stays a texture undrawn now.</summary>
    double UnseenSeconds(Entry e) => playing && e.seenOutOfPlay ? Math.Min(packAfter, PackInPlayAfter) : packAfter;

    /// <summary>The scale pictures are painted at for a canvas drawn at <paramref name="pixelScale"/>
    /// window pixels per canvas pixel.</summary>
    public static float ScaleFor(float pixelScale)
    {
        if (!float.IsFinite(pixelScale)) return MinScale;
        float s = MathF.Ceiling(pixelScale / ScaleStep - 1e-3f) * ScaleStep;
        return Math.Clamp(s, MinScale, MaxScale);
    }

    /// <summary>Bytes of the textures held (as the GPU keeps them: 4 a pixel) and their number;
    /// and of the pictures packed in their stead.</summary>
    public (long bytes, int count, long packedBytes, int packedCount) Held()
    {
        long bytes = 0, packedBytes = 0;
        int count = 0, packedCount = 0;
        foreach (var e in entries.Values)
        {
            if (e.hasTexture) { bytes += 4L * e.texture.Width * e.texture.Height; count++; }
            if (e.packed != null) packedBytes += e.packedLength;
            if (e.packed != null && !e.hasTexture) packedCount++;
        }
        return (bytes, count, packedBytes, packedCount);
    }

    /// <summary>The scale the textures are painted at now.</summary>
    public float TargetScale => targetScale;

    /// <summary>Pixels the last <see cref="BeginFrame"/> handed to the GPU.</summary>
    public long Uploaded { get; private set; }

    /// <summary>Paintings that have not reached the GPU yet.</summary>
    public int Pending { get; private set; }

    /// <summary>Starts a frame drawn at <paramref name="pixelScale"/>: paintings that are ready
    /// become textures, and a change of scale has every picture painted again. True when
    /// anything changed (such a frame may allocate).</summary>
    public bool BeginFrame(float pixelScale)
    {
        bool changed = false;
        frame++;
        frameTime = System.Diagnostics.Stopwatch.GetTimestamp();
        playing = InPlay?.Invoke() == true;
        if (frame % 300 == 0 && LetGo()) changed = true;
        if (frame % 300 == 150) PackUnseen();
        // what the frames, the screens' changes and the services free in between stays with the C
        // heap as scattered free blocks; once a minute or so they go back
        if (frame % 3600 == 1800) NativeHeap.GiveBackSoon();
        if (unpackedCount > 0)
        {
            var line = new LineText(logLine);
            line.Add(unpackedCount);
            line.Add(" packed pictures drawn again, unpacked in ");
            line.Add(unpackTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency, "0.0");
            line.Add(" ms: ");
            for (int i = 0; i < unpackedNames.Count; i++)
            {
                if (i > 0) line.Add(", ");
                line.Add(unpackedNames[i]);
            }
            if (line.Done(out _)) log.Write(LogLevel.Info, line.Text);
            else log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{unpackedCount} packed pictures drawn again, unpacked in {unpackTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.0} ms: {string.Join(", ", unpackedNames)}"));
            unpackedNames.Clear();
            unpackedCount = 0;
            unpackTicks = 0;
        }
        while (packed.TryDequeue(out var p)) { Packed(p); changed = true; }
        float s = ScaleFor(pixelScale);
        if (s != targetScale)
        {
            targetScale = s;
            changed = true;
            round.Restart();
            foreach (var e in entries.Values)
                if (!e.failed && e.hasTexture && e.textureScale != s) Request(e, urgent: false);
        }
        long uploaded = 0;
        Uploaded = 0;
        while (done.TryDequeue(out var job)) ready.Add(job);
        // the pictures on screen first; then a sharper copy of one out of sight (another screen's
        // panel after a resize) goes alone, in a frame that has handed nothing else over
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < ready.Count && FrameUploads.Left && (uploaded == 0 || uploaded < UploadBudget);)
            {
                var job = ready[i];
                var e = job.entry;
                bool soon = !e.hasTexture || frame - e.lastUsed <= 2 || job.error != null || job.scale != targetScale;
                if (!soon && (pass == 0 || !FrameUploads.Fresh)) { i++; continue; }
                ready.RemoveAt(i);
                changed = true;
                if (Take(e, job)) uploaded += (long)job.width * job.height;
                if (!soon) break;
            }
        Uploaded = uploaded;
        if (changed && Pending == 0 && round.IsRunning && entries.Count > 0)
        {
            round.Stop();
            Volatile.Write(ref gentle, true);
            log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{entries.Count} pictures painted at {targetScale:0.##}x in {round.Elapsed.TotalSeconds:0.00} s"));
            NativeHeap.GiveBackSoon();
        }
        return changed;
    }

    /// <summary>A painting from the workers becomes the picture's texture (or its error is
    /// logged); true when it went to the GPU.</summary>
    bool Take(Entry e, Job job)
    {
        Pending--;
        if (e.pending == job) { e.pending = null; e.pendingScale = 0; }
        if (job.error != null)
        {
            job.Free();
            if (!e.hasTexture)
            {
                e.failed = true;
                log.Write(LogLevel.Error, $"sprite {e.sprite.name} could not be painted: {job.error.Message}");
            }
            return false;
        }
        // a painting for a scale given up meanwhile is still better than none
        if (e.hasTexture && job.scale != targetScale) { job.Free(); return false; }
        Upload(e, job);
        FrameUploads.Used();
        job.Free();
        return true;
    }

    /// <summary>Unloads the textures of pictures from outside the scene that no frame has drawn for a while.</summary>
    bool LetGo()
    {
        stale.Clear();
        foreach (var e in entries.Values)
            if (!e.preloaded && e.pending == null && frame - e.lastUsed > Unused) stale.Add(e.sprite);
        foreach (var sprite in stale)
        {
            var e = entries[sprite];
            if (e.hasTexture) Raylib.UnloadTexture(e.texture);
            entries.Remove(sprite);
        }
        return stale.Count > 0;
    }

    void Upload(Entry e, Job job)
    {
        Texture2D tex;
        fixed (byte* managed = job.pixels)
        {
            var img = new Raylib_cs.Image { Data = job.native != null ? job.native : managed, Width = job.width, Height = job.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        if (e.hasTexture) Raylib.UnloadTexture(e.texture);
        e.texture = tex;
        e.hasTexture = true;
        e.textureScale = job.scale;
        if (e.packed != null && e.packScale != job.scale) e.FreePacked();
    }

    /// <summary>Large pictures of the scene not drawn for <see cref="packAfter"/> seconds are
    /// painted again and packed on the workers (their textures stay until the packing is back).</summary>
    void PackUnseen()
    {
        if (packAfter <= 0) return;
        long frequency = System.Diagnostics.Stopwatch.Frequency;
        foreach (var e in entries.Values)
        {
            long limit = (long)(UnseenSeconds(e) * frequency);
            if (!e.preloaded || !e.hasTexture || e.failed || e.packing || e.unpackable || e.inPlay || e.pending != null) continue;
            if ((long)e.texture.Width * e.texture.Height < PackFrom || frameTime - e.lastSeen < limit) continue;
            // packed before and unpacked since: the packing is still there
            if (e.packed != null && e.packScale == e.textureScale) { Unpacked(e); continue; }
            if (!e.sprite.CanPaintInto) { e.unpackable = true; continue; }
            e.packing = true;
            packsOut++;
            background.Enqueue(new Job(e, e.textureScale, e.texture.Width, e.texture.Height) { pack = true });
            work.Release();
        }
        ReportPacked();
    }

    /// <summary>A packing is back: the texture goes, unless the picture was drawn meanwhile or
    /// painted at another scale.</summary>
    void Packed(Job job)
    {
        PackedOne(job);
        packsOut--;
        ReportPacked();
    }

    void ReportPacked()
    {
        if (packsOut > 0 || packedNow == 0) return;
        var line = new LineText(logLine);
        line.Add(packedNow);
        line.Add(" pictures not drawn for ");
        line.Add(packedSoon == packedNow ? Math.Min(packAfter, PackInPlayAfter) : packAfter, "0.#");
        line.Add(" s packed away: ");
        line.Add(texturesPacked / 1048576.0, "0.0");
        line.Add(" MiB of textures in ");
        line.Add(packedInto / 1048576.0, "0.0");
        line.Add(" MiB");
        log.Write(LogLevel.Info, line.Text);
        packedNow = 0;
        packedSoon = 0;
        texturesPacked = packedInto = 0;
        // the repaintings' and the driver's freed blocks
        NativeHeap.GiveBackSoon();
    }

    void PackedOne(Job job)
    {
        var e = job.entry;
        e.packing = false;
        long limit = (long)(UnseenSeconds(e) * System.Diagnostics.Stopwatch.Frequency);
        if (job.error != null || job.native == null) { e.unpackable = true; job.Free(); return; }
        if (!e.hasTexture || e.inPlay || e.textureScale != job.scale || e.texture.Width != job.width || e.texture.Height != job.height || frameTime - e.lastSeen < limit)
        {
            job.Free();
            return;
        }
        e.FreePacked();
        e.packed = job.native;
        e.packedLength = job.packedLength;
        e.runsLength = job.runsLength;
        e.packedWidth = job.width;
        e.packedHeight = job.height;
        e.packScale = job.scale;
        job.native = null;
        Unpacked(e);
    }

    /// <summary>Lets the texture of a packed picture go.</summary>
    void Unpacked(Entry e)
    {
        packedNow++;
        if (UnseenSeconds(e) < packAfter) packedSoon++;
        texturesPacked += 4L * e.texture.Width * e.texture.Height;
        packedInto += e.packedLength;
        Raylib.UnloadTexture(e.texture);
        e.texture = default;
        e.hasTexture = false;
    }

    /// <summary>Unpacks a packed picture into a texture again, on the frame that draws it.</summary>
    bool Unpack(Entry e)
    {
        nuint bytes = (nuint)e.packedWidth * (nuint)e.packedHeight * 4;
        byte* pixels = (byte*)NativeMemory.Alloc(bytes);
        byte* runs = (byte*)NativeMemory.Alloc((nuint)Math.Max(4, e.runsLength));
        try
        {
            if (!PixelRuns.TryUnsqueeze(new ReadOnlySpan<byte>(e.packed, e.packedLength), new Span<byte>(runs, e.runsLength))
                || !PixelRuns.TryUnpack(new ReadOnlySpan<uint>(runs, e.runsLength / 4), new Span<uint>(pixels, checked((int)(bytes / 4)))))
            {
                // painted afresh instead; a frame or two go without it
                log.Write(LogLevel.Error, $"sprite {e.sprite.name}: its packing could not be unpacked");
                e.FreePacked();
                e.unpackable = true;
                return false;
            }
            var img = new Raylib_cs.Image { Data = pixels, Width = e.packedWidth, Height = e.packedHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            e.texture = tex;
            e.hasTexture = true;
            e.textureScale = e.packScale;
            return true;
        }
        finally
        {
            NativeMemory.Free(runs);
            NativeMemory.Free(pixels);
        }
    }

    /// <summary>The texture to draw a sprite with, or false while it has none yet
    /// (<paramref name="waiting"/>: one is being painted) or could not be painted. A texture of
    /// another scale is given until the sharper one is ready. <paramref name="requested"/> tells
    /// that this call asked for a painting.</summary>
    public bool TryGet(Sprite s, out Texture2D texture, out bool waiting, out bool requested)
    {
        requested = false;
        if (!entries.TryGetValue(s, out var e))
        {
            e = new Entry(s);
            entries[s] = e;
            requested = true;
        }
        e.lastUsed = frame;
        e.lastSeen = frameTime;
        if (playing) e.inPlay = true;
        else e.seenOutOfPlay = true;
        if (!e.hasTexture && e.packed != null)
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            if (Unpack(e)) requested = true;
            unpackTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
            unpackedCount++;
            unpackedNames.Add(s.name);
        }
        if (!e.failed)
        {
            if ((!e.hasTexture || e.textureScale != targetScale) && e.pendingScale != targetScale)
                requested |= Request(e, urgent: true);
            else if (!e.hasTexture && e.pending != null)
                requested |= Hurry(e);
        }
        texture = e.texture;
        waiting = !e.hasTexture && !e.failed;
        return e.hasTexture;
    }

    /// <summary>Paints these pictures behind whatever the frames ask for, so most of them are
    /// ready before they are first shown.</summary>
    public void Preload(IEnumerable<Sprite> sprites)
    {
        if (!round.IsRunning) round.Restart();
        foreach (var s in sprites)
        {
            if (s == null || entries.ContainsKey(s)) continue;
            var e = new Entry(s) { preloaded = true, lastSeen = frameTime };
            entries[s] = e;
            Request(e, urgent: false);
        }
    }

    bool Request(Entry e, bool urgent)
    {
        var s = e.sprite;
        float scale = s.CanPaintAtSize ? targetScale : 1f;
        if (e.pendingScale == scale || (e.hasTexture && e.textureScale == scale)) return false;
        int w = s.width, h = s.height;
        if (s.CanPaintAtSize)
        {
            float fit = MathF.Min(scale, MathF.Min(MaxSide / (float)w, MaxSide / (float)h));
            w = Math.Max(1, (int)MathF.Ceiling(s.width * fit - 1e-3f));
            h = Math.Max(1, (int)MathF.Ceiling(s.height * fit - 1e-3f));
        }
        var job = new Job(e, scale, w, h);
        e.pending = job;
        e.pendingScale = scale;
        Pending++;
        (urgent ? this.urgent : background).Enqueue(job);
        work.Release();
        return true;
    }

    /// <summary>A picture waiting behind the preloads is now wanted on screen.</summary>
    bool Hurry(Entry e)
    {
        var job = e.pending;
        if (job.hurried || Volatile.Read(ref job.claimed) != 0) return false;
        job.hurried = true;
        urgent.Enqueue(job);
        work.Release();
        return true;
    }

    void Work()
    {
        bool gentled = false;
        while (true)
        {
            work.Wait();
            if (stopping) return;
            if (Volatile.Read(ref gentle) && !gentled) gentled = Gentle();
            if (!urgent.TryDequeue(out var job) && !background.TryDequeue(out job)) continue;
            // a job hurried into the urgent queue is in both queues; it is painted once
            if (Interlocked.Exchange(ref job.claimed, 1) != 0) continue;
            if (job.pack) { Pack(job); continue; }
            try
            {
                var sprite = job.entry.sprite;
                if (sprite.CanPaintInto)
                {
                    // painted where the GPU takes it from: the managed heap never holds the pixels
                    job.native = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)job.width * (nuint)job.height * 4);
                    sprite.PaintPremultipliedInto(job.width, job.height, (nint)job.native);
                }
                else job.pixels = sprite.PaintPremultiplied(job.width, job.height);
            }
            catch (Exception ex) { job.error = ex; }
            done.Enqueue(job);
        }
    }

    // set once the first round of paintings is over: the painters then yield to the frame's threads
    bool gentle;

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    static extern int SetPriority(int which, uint who, int prio);

    /// <summary>The calling painter gives way to the process's other threads when the cores are
    /// busy: a change of scale repaints every picture on all the painters, and at full weight
    /// they took the cores from the software GL's own threads, whose frames then came late.
    /// The start's first round runs at full weight, as the first frames wait for it. On Linux a
    /// thread's niceness is its own (the runtime's thread priorities do not change it).</summary>
    static bool Gentle()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try { SetPriority(0 /* PRIO_PROCESS: on Linux, the calling thread */, 0, 10); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return true;
    }

    /// <summary>Paints a picture again and packs it (on a worker); a packing that saves
    /// too little is dropped.</summary>
    void Pack(Job job)
    {
        byte* pixels = null, runs = null;
        try
        {
            int bytes = checked(job.width * job.height * 4);
            pixels = (byte*)NativeMemory.Alloc((nuint)bytes);
            job.entry.sprite.PaintPremultipliedInto(job.width, job.height, (nint)pixels);
            int room = bytes / 4 * PackAtMost / 4;
            runs = (byte*)NativeMemory.Alloc((nuint)room * 4);
            if (PixelRuns.TryPack(new ReadOnlySpan<uint>(pixels, bytes / 4), new Span<uint>(runs, room), out int words))
            {
                int runBytes = words * 4;
                job.native = (byte*)NativeMemory.Alloc((nuint)runBytes + 1);
                int squeezed = PixelRuns.Squeeze(new ReadOnlySpan<byte>(runs, runBytes), new Span<byte>(job.native, runBytes + 1));
                job.native = (byte*)NativeMemory.Realloc(job.native, (nuint)Math.Max(1, squeezed));
                job.packedLength = squeezed;
                job.runsLength = runBytes;
            }
            else job.Free();
        }
        catch (Exception ex) { job.error = ex; job.Free(); }
        finally
        {
            if (pixels != null) NativeMemory.Free(pixels);
            if (runs != null) NativeMemory.Free(runs);
        }
        packed.Enqueue(job);
    }

    public void Dispose()
    {
        stopping = true;
        work.Release(workers.Length);
        foreach (var t in workers) t.Join(TimeSpan.FromSeconds(5));
        while (done.TryDequeue(out var left)) left.Free();
        foreach (var left in ready) left.Free();
        ready.Clear();
        while (packed.TryDequeue(out var left)) left.Free();
        foreach (var e in entries.Values)
        {
            if (e.hasTexture) Raylib.UnloadTexture(e.texture);
            e.FreePacked();
        }
        entries.Clear();
        work.Dispose();
    }
}
