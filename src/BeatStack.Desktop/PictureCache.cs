using System.Collections.Concurrent;
using BeatStack.Platform;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// The textures of the scene's sprites, painted at the window's pixel scale on worker threads.
/// A frame never waits for a painting: it draws the texture a sprite has (stretched, while a
/// sharper one is painted after a change of scale) or, for a sprite not painted yet, nothing.
/// Paintings go to the GPU on the frame thread, at the start of a frame.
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
        public Entry(Sprite s) => sprite = s;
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
        public void Free()
        {
            if (native != null) System.Runtime.InteropServices.NativeMemory.Free(native);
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
    readonly SemaphoreSlim work = new(0);
    readonly Thread[] workers;
    volatile bool stopping;
    float targetScale = MinScale;
    long frame;
    readonly List<Sprite> stale = new();
    // a line in the log when a round of paintings (the start, a change of scale) is over
    readonly System.Diagnostics.Stopwatch round = new();

    public PictureCache(ILog log, int workerCount = 0)
    {
        this.log = log;
        if (workerCount <= 0) workerCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 6);
        workers = new Thread[workerCount];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "picture painter " + i, Priority = ThreadPriority.BelowNormal };
            workers[i].Start();
        }
    }

    /// <summary>The scale pictures are painted at for a canvas drawn at <paramref name="pixelScale"/>
    /// window pixels per canvas pixel.</summary>
    public static float ScaleFor(float pixelScale)
    {
        if (!float.IsFinite(pixelScale)) return MinScale;
        float s = MathF.Ceiling(pixelScale / ScaleStep - 1e-3f) * ScaleStep;
        return Math.Clamp(s, MinScale, MaxScale);
    }

    /// <summary>Bytes of the textures held (as the GPU keeps them: 4 a pixel) and their number.</summary>
    public (long bytes, int count) Held()
    {
        long bytes = 0;
        int count = 0;
        foreach (var e in entries.Values)
            if (e.hasTexture) { bytes += 4L * e.texture.Width * e.texture.Height; count++; }
        return (bytes, count);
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
        if (frame % 300 == 0 && LetGo()) changed = true;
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
            log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{entries.Count} pictures painted at {targetScale:0.##}x in {round.Elapsed.TotalSeconds:0.00} s"));
            NativeHeap.GiveBack();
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
            var e = new Entry(s) { preloaded = true };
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
        while (true)
        {
            work.Wait();
            if (stopping) return;
            if (!urgent.TryDequeue(out var job) && !background.TryDequeue(out job)) continue;
            // a job hurried into the urgent queue is in both queues; it is painted once
            if (Interlocked.Exchange(ref job.claimed, 1) != 0) continue;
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

    public void Dispose()
    {
        stopping = true;
        work.Release(workers.Length);
        foreach (var t in workers) t.Join(TimeSpan.FromSeconds(5));
        while (done.TryDequeue(out var left)) left.Free();
        foreach (var left in ready) left.Free();
        ready.Clear();
        foreach (var e in entries.Values)
            if (e.hasTexture) Raylib.UnloadTexture(e.texture);
        entries.Clear();
        work.Dispose();
    }
}
