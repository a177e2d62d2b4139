using BeatStack.Scene;
using SkiaSharp;

namespace BeatStack.Painting;

/// <summary>
/// Paints the scene's pictures: each drawing of the art is found by the name the scene gives it,
/// and paints into a fresh canvas of the picture's size (or, scaled, of any pixel size, so a large
/// window gets sharp pictures while the layout keeps to canvas units).
/// </summary>
public sealed class Painter : IPicturePainter
{
    public static readonly Painter Instance = new();

    /// <summary>Lets every sprite of the scene be painted by this painter, and downloaded
    /// pictures be decoded.</summary>
    public static void PlugIn()
    {
        Pictures.Painter = new OnFirstUse();
        Pictures.Decoder = PictureDecoder.Instance;
    }

    /// <summary>Paints with <see cref="Instance"/>, made at the first painting: its table of
    /// drawings and the painting library take a few milliseconds to set up, which a start that
    /// paints on workers need not wait for.</summary>
    sealed class OnFirstUse : IPicturePainter
    {
        public byte[] Straight(Picture picture) => Instance.Straight(picture);
        public byte[] Premultiplied(Picture picture, int pixelWidth, int pixelHeight) => Instance.Premultiplied(picture, pixelWidth, pixelHeight);
        public void PremultipliedInto(Picture picture, int pixelWidth, int pixelHeight, nint destination) =>
            Instance.PremultipliedInto(picture, pixelWidth, pixelHeight, destination);
    }

    /// <summary>Bytes the painting library keeps between paintings: its cache of resources (blurred
    /// masks, images) and of glyphs.</summary>
    public static long CacheBytes => SKGraphics.GetResourceCacheTotalBytesUsed() + SKGraphics.GetFontCacheUsed();

    readonly Dictionary<string, Action<SKCanvas, IReadOnlyList<object>>> drawings = new();

    Painter()
    {
        LobbyDrawings.AddTo(this);
        PlayDrawings.AddTo(this);
        StageDrawings.AddTo(this);
        TowerDrawings.AddTo(this);
        ReplayDrawings.AddTo(this);
        SignInDrawings.AddTo(this);
        GuideDrawings.AddTo(this);
        MonetisationDrawings.AddTo(this);
        FlagDrawings.AddTo(this);
        ScreensDrawings.AddTo(this);
    }

    internal void Add(params Drawing[] all)
    {
        foreach (var d in all) Add(d.Name, d.Draw);
    }

    internal void Add(string drawing, Action<SKCanvas> draw) => Add(drawing, (c, _) => draw(c));

    internal void Add(string drawing, Action<SKCanvas, IReadOnlyList<object>> draw)
    {
        if (!drawings.TryAdd(drawing, draw)) throw new InvalidOperationException($"two drawings are named {drawing}");
    }

    /// <summary>Whether the painting knows the drawing of a picture.</summary>
    public bool Knows(Picture picture) => drawings.ContainsKey(picture.Drawing);

    Action<SKCanvas> DrawingOf(Picture p) => drawings.TryGetValue(p.Drawing, out var draw)
        ? c => draw(c, p.Args)
        : throw new InvalidOperationException($"no drawing named {p.Drawing} paints the picture {p.Name}");

    public byte[] Straight(Picture picture) => Paint.Render(picture.Width, picture.Height, DrawingOf(picture));

    public byte[] Premultiplied(Picture picture, int pixelWidth, int pixelHeight)
    {
        var draw = DrawingOf(picture);
        return Paint.RenderPremultiplied(pixelWidth, pixelHeight, c =>
        {
            c.Scale(pixelWidth / (float)picture.Width, pixelHeight / (float)picture.Height);
            draw(c);
        });
    }

    public void PremultipliedInto(Picture picture, int pixelWidth, int pixelHeight, nint destination)
    {
        var draw = DrawingOf(picture);
        Paint.RenderPremultipliedInto(pixelWidth, pixelHeight, destination, c =>
        {
            c.Scale(pixelWidth / (float)picture.Width, pixelHeight / (float)picture.Height);
            draw(c);
        });
    }
}

/// <summary>A drawing of a picture by the picture's name.</summary>
readonly record struct Drawing(string Name, Action<SKCanvas> Draw);
