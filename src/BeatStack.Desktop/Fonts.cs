using System.Numerics;
using System.Runtime.InteropServices;
using BeatStack.Platform;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// One font file, rasterised for the code points the labels have used so far. A label with a
/// new code point grows the set, and the font is loaded again before the next drawing, so any
/// script the font file covers (Hangul included) shows up without a fixed glyph list.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    /// <summary>Glyph height in atlas pixels at first; mipmaps keep smaller labels smooth, and a
    /// label drawn much larger (a big window) has the atlas made again at up to <see cref="MaxSize"/>.</summary>
    public const int StartSize = 80;
    public const int MaxSize = 192;
    int baseSize = StartSize;

    public readonly string file;
    readonly string path;
    readonly ILog log;
    readonly HashSet<int> codepoints = new();
    readonly Dictionary<int, int> glyphIndex = new();
    public Font font;
    bool loaded;
    bool dirty = true;
    bool missingReported;

    public FontFace(string file, ILog log)
    {
        this.file = file;
        this.log = log;
        path = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        for (int c = 32; c < 127; c++) codepoints.Add(c);
    }

    /// <summary>Marks a code point as needed; true when it was new.</summary>
    public bool Need(int cp)
    {
        if (cp < 32 || !codepoints.Add(cp)) return false;
        dirty = true;
        return true;
    }


    /// <summary>A label is drawn at that many screen pixels; past a fifth above the atlas size the
    /// atlas is made again larger, so big labels stay sharp. It is made on a worker thread: until it
    /// is ready the labels are drawn from the smaller atlas, stretched, and no frame waits for it.</summary>
    public void WantSize(float px)
    {
        if (px <= baseSize * 1.2f || baseSize >= MaxSize) return;
        int size = Math.Min(MaxSize, (int)MathF.Ceiling(px / 16) * 16);
        if (size <= wantedSize) return;
        wantedSize = size;
        // one at a time: an atlas on its way to the GPU is finished first, then the larger one made
        if (building == null && uploading == null) StartBuilding();
    }

    /// <summary>The atlas size asked for by the labels, which a worker may still be making.</summary>
    int wantedSize = StartSize;
    Task<Atlas> building;
    int buildingCodepoints;
    string usablePath;
    /// <summary>A larger atlas the worker made, going to the GPU a band a frame; drawn from once whole.</summary>
    Atlas uploading;
    /// <summary>Bytes of a larger atlas handed to the GPU in one frame: a whole one at a large
    /// window's size stalled that frame for tens of milliseconds with software GL.</summary>
    const long UploadBudget = 1L << 20;

    void StartBuilding()
    {
        usablePath ??= FontFile.Pick(Path.GetDirectoryName(path), file, FontFile.SystemFolders(), log);
        if (usablePath == null) { baseSize = wantedSize; return; }
        var cps = SortedCodepoints();
        int size = wantedSize;
        string from = usablePath;
        buildingCodepoints = cps.Length;
        building = Task.Run(() => Atlas.Build(from, size, cps));
    }

    int[] SortedCodepoints()
    {
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        Array.Sort(cps);
        return cps;
    }

    /// <summary>Bytes of the atlas on the GPU, its mipmaps included.</summary>
    public long AtlasBytes => (font.Texture.Format == PixelFormat.UncompressedGrayscale ? 1L : 4L) * font.Texture.Width * font.Texture.Height * 4 / 3;

    /// <summary>A larger atlas is being made or handed to the GPU: the labels are drawn stretched meanwhile.</summary>
    public bool Building => building != null || uploading != null;

    /// <summary>New code points to load, or a larger atlas made and waiting to be put in place.</summary>
    public bool IsDirty => dirty || ahead != null || uploading != null || (building != null && building.IsCompleted);

    public int BaseSize => baseSize;

    /// <summary>Pixels of atlas the last <see cref="Refresh"/> handed to the GPU.</summary>
    public long Uploaded { get; private set; }

    /// <summary>Makes the atlas of the code points needed so far here and now, on a thread other than
    /// the frame thread (the start-up's worker, while the window opens); the next <see cref="Refresh"/>
    /// only puts it on the GPU. Code points needed after it have it made again then, as before.</summary>
    public void MakeAhead()
    {
        if (!dirty || ahead != null) return;
        usablePath ??= FontFile.Pick(Path.GetDirectoryName(path), file, FontFile.SystemFolders(), log);
        if (usablePath == null) return;
        var cps = SortedCodepoints();
        var made = Atlas.Build(usablePath, baseSize, cps);
        // none made: the frame thread's Refresh tries again, and falls back as it does
        if (made == null) return;
        ahead = made;
        aheadCodepoints = cps.Length;
        dirty = false;
    }

    // the atlas made ahead, and of how many code points
    Atlas ahead;
    int aheadCodepoints;

    /// <summary>Puts a larger atlas made meanwhile in place, and loads the font again when new code
    /// points were needed since the last load (at once: a label must not lack a letter).</summary>
    public void Refresh()
    {
        Uploaded = 0;
        if (ahead != null)
        {
            var early = ahead;
            ahead = null;
            // whole, at once, as one made here would be
            if (aheadCodepoints == codepoints.Count && early.count > 0)
            {
                Uploaded += early.Upload(long.MaxValue, out long sentEarly) ? sentEarly / early.pixelBytes : 0;
                Install(early, usablePath);
            }
            else
            {
                early.Free();
                dirty = true;
            }
        }
        if (building != null && building.IsCompleted) TakeBuilt();
        // the atlas's storage only in a frame that has handed nothing else to the GPU yet
        if (uploading != null && !dirty && (uploading.Started ? FrameUploads.Left : FrameUploads.Fresh))
        {
            bool whole = uploading.Upload(UploadBudget, out long sent);
            FrameUploads.Used();
            Uploaded += sent / uploading.pixelBytes;
            if (whole)
            {
                var done = uploading;
                uploading = null;
                baseSize = done.size;
                Install(done, usablePath);
                if (wantedSize > baseSize) StartBuilding();
            }
        }
        if (!dirty) return;
        dirty = false;
        // checked before the window library's loader, which trusts every offset in the file; the
        // check warns once and names the font used instead
        usablePath ??= FontFile.Pick(Path.GetDirectoryName(path), file, FontFile.SystemFolders(), log);
        Atlas made = usablePath != null ? Atlas.Build(usablePath, baseSize, SortedCodepoints()) : null;
        // at once: the new letters are wanted in this frame
        if (made != null && made.count > 0) Uploaded += made.Upload(long.MaxValue, out long whole) ? whole / made.pixelBytes : 0;
        Install(made, usablePath);
        // a larger atlas under way or on its way to the GPU lacks the new code points: it is made again with them
        if (building != null) buildingCodepoints = -1;
        if (uploading != null)
        {
            uploading.Free();
            uploading = null;
            StartBuilding();
        }
    }

    /// <summary>The worker's atlas starts its way to the GPU, or is made again when the labels
    /// asked for code points it lacks.</summary>
    void TakeBuilt()
    {
        Atlas made;
        try { made = building.Result; }
        catch (AggregateException e)
        {
            log.Write(LogLevel.Warning, $"font {file}: a larger atlas could not be made: {e.GetBaseException().Message}");
            made = null;
        }
        building = null;
        if (made == null || made.count == 0 || buildingCodepoints != codepoints.Count)
        {
            made?.Free();
            // the labels asked for code points the worker did not have: again, with them
            if (made != null && made.count > 0) StartBuilding();
            return;
        }
        uploading?.Free();
        uploading = made;
    }

    /// <summary>Replaces the font drawn with (on the frame thread, which owns the GPU).</summary>
    void Install(Atlas made, string usable)
    {
        if (loaded) { Raylib.UnloadFont(font); loaded = false; }
        glyphIndex.Clear();
        if (made != null)
        {
            if (made.count > 0)
            {
                font = made.ToFont();
                loaded = true;
            }
            else made.Free();
        }
        if (!loaded && usable != null && !missingReported)
        {
            missingReported = true;
            log.Write(LogLevel.Warning, $"font {usable} gave no glyphs; drawing with the built-in font");
        }
        if (!loaded)
        {
            font = Raylib.GetFontDefault();
            // the built-in font's atlas belongs to the window library: draw from a premultiplied copy
            if (builtInAtlas.Id == 0 && font.Texture.Id != 0) builtInAtlas = PremultipliedCopy(font.Texture, mipmaps: false);
            if (builtInAtlas.Id != 0) font.Texture = builtInAtlas;
        }
        for (int i = 0; i < font.GlyphCount; i++) glyphIndex[font.Glyphs[i].Value] = i;
    }

    /// <summary>
    /// A font's glyphs rasterised and packed into one image, in memory only: no GPU call, so it can
    /// be made on any thread. The atlas comes as white with coverage in alpha; the renderer blends
    /// premultiplied colour, so the image has coverage in every channel: kept as that one byte a
    /// pixel, which the GPU reads as all four. The glyphs' own images are
    /// let go at once (the atlas holds them; nothing draws a glyph on an image).
    /// </summary>
    sealed class Atlas
    {
        public const int Padding = 4;
        public int size, count;
        /// <summary>Bytes a pixel of the image: 1 for the coverage alone, 4 for RGBA.</summary>
        public int pixelBytes = 4;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image image;
        GpuUpload upload;
        public bool Started => upload != null && upload.Started;

        public static Atlas Build(string fontPath, int size, int[] cps)
        {
            byte[] fileName = System.Text.Encoding.UTF8.GetBytes(fontPath + "\0");
            int dataSize = 0;
            byte* data;
            fixed (byte* name = fileName) data = Raylib.LoadFileData((sbyte*)name, &dataSize);
            if (data == null) return null;
            var a = new Atlas { size = size };
            try
            {
                fixed (int* cp = cps) a.glyphs = Raylib.LoadFontData(data, dataSize, size, cp, cps.Length, FontType.Default);
            }
            finally { Raylib.UnloadFileData(data); }
            if (a.glyphs == null) return a;
            a.count = cps.Length;
            Rectangle* recs = null;
            a.image = Raylib.GenImageFontAtlas(a.glyphs, &recs, a.count, size, Padding, 0);
            a.recs = recs;
            for (int i = 0; i < a.count; i++)
            {
                Raylib.UnloadImage(a.glyphs[i].Image);
                a.glyphs[i].Image = default;
            }
            Raylib.ImageFormat(ref a.image, PixelFormat.UncompressedR8G8B8A8);
            int w = a.image.Width, h = a.image.Height;
            if (KeepCoverageOnly(ref a.image))
            {
                a.pixelBytes = 1;
                return a;
            }
            // the smaller sizes for small labels, made here (a box filter, as the GPU's driver makes
            // them; the image library's resizing came out fainter) rather than by the driver on the frame thread
            long chain = Mipmaps.Bytes(w, h);
            // without room for them the atlas goes up without mipmaps: small labels shimmer, nothing is lost
            byte* grown = (byte*)Raylib.MemRealloc(a.image.Data, (uint)chain);
            if (grown != null) a.image.Data = grown;
            byte* px = (byte*)a.image.Data;
            int n = w * h;
            for (int i = 0; i < n; i++)
            {
                byte alpha = px[i * 4 + 3];
                px[i * 4] = alpha; px[i * 4 + 1] = alpha; px[i * 4 + 2] = alpha;
            }
            if (grown != null)
            {
                Mipmaps.Fill(new Span<byte>(px, checked((int)chain)), w, h);
                a.image.Mipmaps = Mipmaps.Levels(w, h);
            }
            return a;
        }

        /// <summary>The atlas as its coverage alone, one byte a pixel, with its smaller sizes: every
        /// channel of the premultiplied white glyphs is that byte, so the GPU reads it as all four
        /// (a quarter of the memory of RGBA). False, the image as it was, when there is no room.</summary>
        static bool KeepCoverageOnly(ref Raylib_cs.Image image)
        {
            int w = image.Width, h = image.Height;
            long chain = Mipmaps.Bytes(w, h, 1);
            byte* mask = (byte*)Raylib.MemAlloc((uint)chain);
            if (mask == null) return false;
            byte* px = (byte*)image.Data;
            int n = w * h;
            for (int i = 0; i < n; i++) mask[i] = px[i * 4 + 3];
            Mipmaps.Fill(new Span<byte>(mask, checked((int)chain)), w, h, 1);
            Raylib.UnloadImage(image);
            image = new Raylib_cs.Image { Data = mask, Width = w, Height = h, Mipmaps = Mipmaps.Levels(w, h), Format = PixelFormat.UncompressedGrayscale };
            return true;
        }

        /// <summary>Hands about <paramref name="budget"/> more bytes to the GPU (on the frame
        /// thread); true when the whole atlas is there.</summary>
        public bool Upload(long budget, out long sent)
        {
            upload ??= new GpuUpload((byte*)image.Data, image.Width, image.Height, image.Mipmaps, single: image.Format == PixelFormat.UncompressedGrayscale);
            return upload.Step(budget, out sent);
        }

        /// <summary>The atlas, once on the GPU, as a font to draw with; the image is let go.</summary>
        public Font ToFont()
        {
            var tex = upload.Texture;
            upload = null;
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.UnloadImage(image);
            image = default;
            return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = tex, Recs = recs, Glyphs = glyphs };
        }

        /// <summary>Lets go of everything, a texture half handed over included (that on the frame thread).</summary>
        public void Free()
        {
            upload?.Abandon();
            upload = null;
            if (image.Data != null) Raylib.UnloadImage(image);
            image = default;
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            glyphs = null;
            recs = null;
        }
    }

    Texture2D builtInAtlas;

    static Texture2D PremultipliedCopy(Texture2D source, bool mipmaps)
    {
        var img = Raylib.LoadImageFromTexture(source);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        byte* px = (byte*)img.Data;
        int n = img.Width * img.Height;
        for (int i = 0; i < n; i++)
        {
            byte a = px[i * 4 + 3];
            px[i * 4] = a; px[i * 4 + 1] = a; px[i * 4 + 2] = a;
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        return tex;
    }

    /// <summary>Index of the glyph for a code point (the fallback glyph when absent).</summary>
    public int Glyph(int cp) => glyphIndex.TryGetValue(cp, out var i) ? i : (glyphIndex.TryGetValue('?', out var q) ? q : 0);

    // a font without glyphs (no font file and no built-in one) draws nothing rather than dividing by zero
    bool Drawable(int index) => font.BaseSize > 0 && index >= 0 && index < font.GlyphCount;

    /// <summary>Advance of a glyph at a pixel size.</summary>
    public float Advance(int index, float size)
    {
        if (!Drawable(index)) return 0;
        float scale = size / font.BaseSize;
        var g = font.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width) * scale;
    }

    /// <summary>The texture its glyphs are drawn from.</summary>
    public uint TextureId => font.Texture.Id;

    /// <summary>Draws one glyph with the top of its line at <paramref name="pos"/>.</summary>
    public void Draw(int index, Vector2 pos, float size, Raylib_cs.Color tint)
    {
        if (!Drawable(index)) return;
        float scale = size / font.BaseSize;
        var g = font.Glyphs[index];
        var r = font.Recs[index];
        float pad = font.GlyphPadding;
        var dst = new Rectangle(pos.X + (g.OffsetX - pad) * scale, pos.Y + (g.OffsetY - pad) * scale,
            (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (building != null)
        {
            // a worker's atlas is freed when it is done; it never reaches the GPU
            building.ContinueWith(t => { if (t.Status == TaskStatus.RanToCompletion) t.Result?.Free(); }, TaskScheduler.Default);
            building = null;
        }
        uploading?.Free();
        uploading = null;
        ahead?.Free();
        ahead = null;
        if (loaded) Raylib.UnloadFont(font);
        loaded = false;
        if (builtInAtlas.Id != 0) Raylib.UnloadTexture(builtInAtlas);
        builtInAtlas = default;
    }
}
