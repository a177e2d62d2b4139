using System.Collections.Concurrent;
using BeatStack.Platform;

namespace BeatStack.Scene;

/// <summary>A picture the scene names: its name, its size in canvas pixels, and the drawing that
/// paints it with that drawing's arguments. The scene and its rules need no more than this.</summary>
public sealed record Picture(string Name, int Width, int Height, string Drawing, IReadOnlyList<object> Args);

/// <summary>Paints pictures into pixels; a host that shows them (the window, a test that looks at
/// pixels) plugs one in.</summary>
public interface IPicturePainter
{
    /// <summary>RGBA rows at the picture's own size, top first, straight alpha.</summary>
    byte[] Straight(Picture picture);
    /// <summary>RGBA rows at that pixel size, top first, premultiplied by alpha; any thread may ask.</summary>
    byte[] Premultiplied(Picture picture, int pixelWidth, int pixelHeight);
    /// <summary>The same, painted into pixelWidth × pixelHeight × 4 bytes of memory that stay put.</summary>
    void PremultipliedInto(Picture picture, int pixelWidth, int pixelHeight, nint destination) =>
        System.Runtime.InteropServices.Marshal.Copy(Premultiplied(picture, pixelWidth, pixelHeight), 0, destination, pixelWidth * pixelHeight * 4);
}

/// <summary>Decodes a downloaded picture; a host that shows pictures plugs one in.</summary>
public interface IPictureDecoder
{
    /// <summary>The picture, or an error text for data that is no picture, is cut short or is
    /// more than <paramref name="maxSide"/> pixels a side; never an exception.</summary>
    PictureDownload Decode(byte[] bytes, string name, int maxSide);
}

/// <summary>
/// The sprites of the scene, made once per name. A sprite's size is fixed when it is named; its
/// pixels are painted on first use by <see cref="Painter"/>, so a scene that is never drawn (a
/// judge, the headless simulation) needs no painting at all.
/// </summary>
public static class Pictures
{
    /// <summary>No picture of the game is larger than the canvas; this is far beyond it.</summary>
    public const int MaxSide = 4096;

    /// <summary>The painting of every sprite, set once by the host before the first is shown.</summary>
    public static IPicturePainter Painter { get; set; }

    /// <summary>The decoder of downloaded pictures, set with the painter.</summary>
    public static IPictureDecoder Decoder { get; set; }

    static readonly ConcurrentDictionary<string, Lazy<Sprite>> made = new();
    static readonly ConcurrentDictionary<string, Picture> named = new();

    /// <summary>Every picture named so far in this process.</summary>
    public static IEnumerable<Picture> Named => named.Values;

    /// <summary>The sprite named so; <paramref name="drawing"/> names its drawing when that is not
    /// the name itself (one drawing painting several sprites with its arguments).</summary>
    public static Sprite Sprite(string name, int width, int height, string drawing = null, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(name);
        var sprite = made.GetOrAdd(name, n => new Lazy<Sprite>(() => Make(n, width, height, drawing ?? n, args))).Value;
        if (sprite.width != Math.Clamp(width, 1, MaxSide) || sprite.height != Math.Clamp(height, 1, MaxSide))
            throw new InvalidOperationException($"the picture {name} is {sprite.width}x{sprite.height}, not {width}x{height}");
        return sprite;
    }

    static Sprite Make(string name, int width, int height, string drawing, object[] args)
    {
        var picture = new Picture(name, Math.Clamp(width, 1, MaxSide), Math.Clamp(height, 1, MaxSide), drawing, args ?? Array.Empty<object>());
        named[name] = picture;
        return new Sprite(name, picture.Width, picture.Height,
            () => PainterFor(picture).Straight(picture),
            (pw, ph) => PainterFor(picture).Premultiplied(picture, pw, ph),
            (pw, ph, into) => PainterFor(picture).PremultipliedInto(picture, pw, ph, into));
    }

    static IPicturePainter PainterFor(Picture picture) =>
        Painter ?? throw new InvalidOperationException($"no painting is plugged in to paint the picture {picture.Name}");
}
