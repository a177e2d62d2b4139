using System.Numerics;
using BeatStack.Platform;
using Raylib_cs;
using PColor = BeatStack.Platform.Color;
using RColor = Raylib_cs.Color;

namespace BeatStack.Desktop;

/// <summary>
/// Draws the scene graph into the window: parent first, then its children in order, with the
/// 720 × 1280 canvas letterboxed into the window and drawn at the window's own resolution.
/// Everything is blended with premultiplied colour, so soft sprite edges stay clean when scaled.
/// </summary>
public sealed unsafe partial class Renderer : IDisposable
{
    readonly World world;
    readonly ILog log;
    readonly PictureCache pictures;
    readonly Dictionary<string, FontFace> fonts = new();
    readonly Dictionary<Text, TextLayout> layouts = new();
    readonly List<Rectangle> clipStack = new();

    /// <summary>Colour of the bars around the canvas.</summary>
    public static readonly RColor Letterbox = new(43, 26, 14, 255);
    /// <summary>The canvas ground where no picture covers it.</summary>
    public static readonly RColor Ground = new(255, 243, 224, 255);

    // the letterbox of the current frame: screen = offset + canvas from its top left × scale
    float scale = 1, offsetX, offsetY;
    float canvasW, canvasH;

    readonly bool ownsPictures;

    /// <param name="pictures">Textures to share with another renderer of the same window (a
    /// recorded game shows the same pictures); without it the renderer has its own.</param>
    /// <param name="ownsPictures">The renderer disposes of <paramref name="pictures"/> with itself.</param>
    public Renderer(World world, ILog log, PictureCache pictures = null, bool ownsPictures = false)
    {
        this.world = world;
        this.log = log;
        this.ownsPictures = ownsPictures || pictures == null;
        this.pictures = pictures ?? new PictureCache(log);
        canvasW = world.canvasSize.X;
        canvasH = world.canvasSize.Y;
    }

    public float Scale => scale;

    /// <summary>Set when this frame made a texture, loaded a font or read a changed label: the
    /// frames that may allocate. The others must not.</summary>
    public bool Changed { get; private set; }

    /// <summary>Starts a frame's bookkeeping of <see cref="Changed"/>.</summary>
    public void BeginFrame()
    {
        FrameUploads.Begin();
        Changed = false;
        AtlasTicks = UploadTicks = UploadPixels = 0;
    }

    /// <summary>Stopwatch ticks this frame spent putting fonts' atlases on the GPU, and pictures.</summary>
    public long AtlasTicks { get; private set; }
    public long UploadTicks { get; private set; }
    /// <summary>Pixels this frame handed to the GPU.</summary>
    public long UploadPixels { get; private set; }

    /// <summary>True when the last frame drew every picture it showed; false while some were
    /// still being painted.</summary>
    public bool Complete { get; private set; }

    /// <summary>What the renderer holds, in a few words for the log, written into
    /// <paramref name="into"/>; false when it does not fit.</summary>
    public bool WriteMemoryReport(Span<char> into, out int written)
    {
        var (bytes, count, packedBytes, packedCount) = pictures.Held();
        long atlases = 0;
        foreach (var f in fonts.Values) atlases += f.AtlasBytes;
        var line = new LineText(into);
        line.Add("textures of ");
        line.Add(count);
        line.Add(" pictures ");
        line.Add(bytes / 1048576.0, "0.0");
        line.Add(" MiB at ");
        line.Add(pictures.TargetScale, "0.##");
        line.Add("x, ");
        line.Add(packedCount);
        line.Add(" packed away, packings ");
        line.Add(packedBytes / 1048576.0, "0.0");
        line.Add(" MiB; font atlases ");
        line.Add(atlases / 1048576.0, "0.0");
        line.Add(" MiB; the painter's caches ");
        line.Add(BeatStack.Painting.Painter.CacheBytes / 1048576.0, "0.0");
        line.Add(" MiB");
        return line.Done(out written);
    }

    /// <summary>True while a font's atlas is made larger for the window's size (its labels are
    /// drawn from the smaller one, stretched, meanwhile).</summary>
    public bool FontsPending
    {
        get
        {
            foreach (var f in fonts.Values)
                if (f.Building) return true;
            return false;
        }
    }

    /// <summary>The textures of the pictures, painted at the window's scale.</summary>
    public PictureCache Pictures => pictures;

    /// <summary>Has these pictures painted in the background at the scale of a target of that
    /// size, ahead of their first showing.</summary>
    public void Preload(IEnumerable<Sprite> sprites, int targetW, int targetH)
    {
        if (pictures.BeginFrame(Fit(targetW, targetH, canvasW, canvasH).scale)) Changed = true;
        pictures.Preload(sprites);
    }

    int missing;
    bool shownComplete;

    /// <summary>Where the canvas lies in a window of that size.</summary>
    public static (float scale, float x, float y) Fit(float windowW, float windowH, float canvasW, float canvasH)
    {
        // a minimised window has no size; keep the scale finite
        float s = MathF.Max(1e-4f, MathF.Min(windowW / canvasW, windowH / canvasH));
        return (s, (windowW - canvasW * s) / 2, (windowH - canvasH * s) / 2);
    }

    /// <summary>A window point (pixels from its top left) in canvas pixels from the centre, y up.</summary>
    public static Vector2 WindowToCanvas(Vector2 p, float windowW, float windowH, float canvasW, float canvasH)
    {
        var (s, x, y) = Fit(windowW, windowH, canvasW, canvasH);
        return new Vector2((p.X - x) / s - canvasW / 2, canvasH / 2 - (p.Y - y) / s);
    }

    /// <summary>Every label found in the scene, shown or not, tells its fonts what it will need,
    /// so the first frames do not load the fonts again and again.</summary>
    public void Prime()
    {
        Prime(world.root);
        foreach (var f in fonts.Values) f.Refresh();
    }

    /// <summary>What <see cref="Prime"/> does short of the GPU, on another thread before the frame
    /// thread first uses this renderer: the labels are read and the fonts' atlases made, so that
    /// <see cref="Prime"/> then only uploads them.</summary>
    public void PrimeAhead()
    {
        Prime(world.root);
        foreach (var f in fonts.Values) f.MakeAhead();
    }

    void Prime(Node n)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text t) LayoutOf(t);
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) Prime(kids[i]);
    }

    FontFace FaceOf(string file)
    {
        file ??= "";
        if (!fonts.TryGetValue(file, out var f))
        {
            f = new FontFace(file, log);
            fonts[file] = f;
            Changed = true;
        }
        return f;
    }

    TextLayout LayoutOf(Text t)
    {
        if (!layouts.TryGetValue(t, out var l))
        {
            l = new TextLayout();
            layouts[t] = l;
            Changed = true;
        }
        var face = FaceOf(t.font);
        if (l.IsStale(t, face)) { l.Parse(t, face); Changed = true; }
        return l;
    }

    /// <summary>Reads the labels that changed, so every glyph the frame needs is loaded before drawing.</summary>
    public void Prepare()
    {
        PrepareTree(world.root);
        foreach (var f in fonts.Values)
            if (f.IsDirty)
            {
                long t = System.Diagnostics.Stopwatch.GetTimestamp();
                f.Refresh();
                AtlasTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
                UploadPixels += f.Uploaded;
                Changed = true;
            }
    }

    void PrepareTree(Node n)
    {
        if (!n.ActiveInHierarchy || n.opacity <= 0) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text t && t.enabled) LayoutOf(t);
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) PrepareTree(kids[i]);
    }

    /// <summary>Draws the world into a target of that many pixels.</summary>
    public void Draw(int targetW, int targetH)
    {
        (scale, offsetX, offsetY) = Fit(targetW, targetH, canvasW, canvasH);
        long uploadStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (pictures.BeginFrame(scale)) Changed = true;
        UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - uploadStart;
        UploadPixels += pictures.Uploaded;
        var canvasRect = new Rectangle(offsetX, offsetY, canvasW * scale, canvasH * scale);
        // Until a first whole frame, a frame that lacks a picture shows the bare ground (below).
        // The very first frame, whose pictures are hardly painted yet, is foreseen to be such a
        // frame where the canvas fills the window: the scene is looked through for its pictures
        // alone and the ground is the window's clear, so the first frame draws nothing. With a
        // software GL a first draw compiles its shaders, about a third of a first frame: the
        // second one pays for it, while the pictures are still being painted. A scene that turns
        // out whole is drawn after all.
        bool foresee = firstLook && offsetX <= 0 && offsetY <= 0
            && offsetX + canvasRect.Width >= targetW && offsetY + canvasRect.Height >= targetH;
        firstLook = false;
        if (foresee)
        {
            drawing = false;
            try { Walk(canvasRect, targetW, targetH); }
            finally { drawing = true; }
            if (missing > 0)
            {
                Raylib.ClearBackground(Ground);
                clipStack.Clear();
                Complete = false;
                LastFrame = counts;
                return;
            }
        }
        Raylib.ClearBackground(Letterbox);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawRectangleRec(canvasRect, Ground);
        Walk(canvasRect, targetW, targetH);
        Complete = missing == 0;
        // Until the pictures of a first whole frame are painted the window shows its bare ground,
        // rather than a screen put together piece by piece.
        if (Complete) shownComplete = true;
        else if (!shownComplete) Raylib.DrawRectangleRec(canvasRect, Ground);
        Raylib.EndScissorMode();
        clipStack.Clear();
        Raylib.EndBlendMode();
        LastFrame = counts;
    }

    /// <summary>The scene over the canvas, then what stands beside it over the whole window;
    /// without <see cref="drawing"/> only its pictures are asked for and counted.</summary>
    void Walk(Rectangle canvasRect, int targetW, int targetH)
    {
        missing = 0;
        counts = default;
        lastTexture = 0;
        clipStack.Clear();
        PushClip(canvasRect);
        beside.Clear();
        DrawTree(world.root, Vector3.Zero, 1f, 1f);
        world.viewWidth = MathF.Max(canvasW, targetW / scale);
        if (beside.Count > 0)
        {
            // what stands beside the canvas, over the whole window
            if (drawing) Raylib.EndScissorMode();
            clipStack.Clear();
            PushClip(new Rectangle(0, 0, targetW, targetH));
            foreach (var (n, p, l, o) in beside) DrawTree(n, p, l, o, true);
            clipStack.Clear();
        }
    }

    // false while a frame foreseen to show the bare ground looks through the scene for its pictures
    bool drawing = true;
    bool firstLook = true;

    /// <summary>What the last frame drew: textured and plain quads, their area in pixels, and
    /// glyphs with the sum of their sizes (for a like-for-like loop without the game).</summary>
    public struct DrawCounts
    {
        public int quads, glyphs, culled;
        /// <summary>Changes of texture or clip between draws: each ends a batch of the window library.</summary>
        public int breaks;
        public double quadArea, glyphSizes;
    }

    DrawCounts counts;
    public DrawCounts LastFrame { get; private set; }

    uint lastTexture;

    void Bind(uint texture)
    {
        if (texture == lastTexture) return;
        lastTexture = texture;
        counts.breaks++;
    }

    void Quad(Rectangle r)
    {
        counts.quads++;
        counts.quadArea += Math.Abs(r.Width * r.Height);
    }

    /// <summary>Whether a rectangle on screen can show at all inside the clip of the moment:
    /// what lies wholly outside (the bottom of a tall tower, marks scrolled away) is not drawn.</summary>
    bool Visible(Rectangle r, float margin)
    {
        var c = clipStack[^1];
        return r.X - margin < c.X + c.Width && r.X + r.Width + margin > c.X
            && r.Y - margin < c.Y + c.Height && r.Y + r.Height + margin > c.Y;
    }

    readonly List<(Node, Vector3, float, float)> beside = new();

    void DrawTree(Node n, Vector3 pos, float lossy, float parentOpacity, bool besidePass = false)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.besideCanvas && !besidePass)
        {
            beside.Add((n, pos, lossy, parentOpacity));
            return;
        }
        float opacity = parentOpacity * n.opacity;
        if (opacity <= 0) return;

        // the node's rectangle on screen
        float cs = world.canvasScale;
        float unit = lossy / cs * scale;             // screen pixels per local unit
        float px = pos.X / cs, py = pos.Y / cs;      // pivot in canvas pixels from the centre
        float w = n.width * unit, h = n.height * unit;
        float sx = offsetX + (px + canvasW / 2) * scale - n.pivot.X * w;
        float sy = offsetY + (canvasH / 2 - py) * scale - (1 - n.pivot.Y) * h;
        var rect = new Rectangle(sx, sy, w, h);

        if (n.hasRect)
        {
            // a label's glyphs may reach past its rectangle (outlines, text that does not shrink):
            // it is culled only when even a margin of its own size around it is out of sight
            bool pictures = Visible(rect, 0), label = Visible(rect, MathF.Max(MathF.Abs(w), MathF.Abs(h)));
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.enabled) continue;
                switch (c)
                {
                    case Platform.Image img: if (pictures) DrawImage(img, n, rect, opacity); else counts.culled++; break;
                    case RawImage raw: if (pictures) DrawPicture(raw.texture, rect, raw.color, opacity); else counts.culled++; break;
                    case Text t: if (label) DrawText(t, n, rect, unit, opacity); else counts.culled++; break;
                }
            }
        }

        var kids = n.Children;
        if (kids.Count == 0) return;
        bool clip = n.clipChildren && n.hasRect;
        if (clip) PushClip(rect);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            DrawTree(k, pos + k.localPosition * lossy, lossy * k.localScale, opacity);
        }
        if (clip) PopClip();
    }

    void PushClip(Rectangle r)
    {
        if (clipStack.Count > 0)
        {
            var top = clipStack[^1];
            float x0 = MathF.Max(r.X, top.X), y0 = MathF.Max(r.Y, top.Y);
            float x1 = MathF.Min(r.X + r.Width, top.X + top.Width), y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clipStack.Add(r);
        Scissor(r);
    }

    void PopClip()
    {
        clipStack.RemoveAt(clipStack.Count - 1);
        if (clipStack.Count > 0) Scissor(clipStack[^1]);
        else if (drawing) Raylib.EndScissorMode();
    }

    void Scissor(Rectangle r)
    {
        counts.breaks++;
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        if (drawing) Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        if (ownsPictures) pictures.Dispose();
        foreach (var f in fonts.Values) f.Dispose();
        fonts.Clear();
    }
}
