namespace BeatStack.Platform;

/// <summary>
/// A picture made by code. Its pixels are painted on first use, so a scene that is never
/// drawn (the headless simulation) never pays for painting.
/// Pixels are RGBA, 8 bits each, not premultiplied, rows top to bottom.
/// <see cref="width"/> and <see cref="height"/> are its size in canvas pixels; a sprite made
/// with a sized painter can also be painted afresh at any pixel size, so a large window gets
/// sharp pictures while the layout keeps to canvas units.
/// </summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly int width;
    public readonly int height;
    readonly Func<byte[]> painter;
    readonly Func<int, int, byte[]> sizedPainter;
    readonly Action<int, int, nint> sizedPainterInto;
    byte[] pixels;
    readonly object gate = new();

    public Sprite(string name, int width, int height, Func<byte[]> painter)
        : this(name, width, height, painter, null) { }

    /// <param name="sizedPainter">Paints the picture into that many pixels (width, height),
    /// RGBA premultiplied by alpha, rows top to bottom; it may be called on any thread.</param>
    /// <param name="sizedPainterInto">Paints as <paramref name="sizedPainter"/> does, into memory
    /// the caller holds (width × height × 4 bytes that do not move), so a host that hands the
    /// pixels on at once (to the GPU) keeps them off the managed heap.</param>
    public Sprite(string name, int width, int height, Func<byte[]> painter, Func<int, int, byte[]> sizedPainter, Action<int, int, nint> sizedPainterInto)
        : this(name, width, height, painter, sizedPainter)
    {
        this.sizedPainterInto = sizedPainterInto;
    }

    public Sprite(string name, int width, int height, Func<byte[]> painter, Func<int, int, byte[]> sizedPainter)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.name = name;
        this.width = width;
        this.height = height;
        this.painter = painter;
        this.sizedPainter = sizedPainter;
    }

    public Sprite(string name, int width, int height, byte[] pixels)
        : this(name, width, height, () => pixels) { }

    public bool IsPainted => pixels != null;

    /// <summary>True when <see cref="PaintPremultiplied"/> can paint the picture at other sizes
    /// than its own.</summary>
    public bool CanPaintAtSize => sizedPainter != null;

    public byte[] Pixels
    {
        get
        {
            if (pixels != null) return pixels;
            lock (gate)
            {
                pixels ??= painter();
                if (pixels.Length != width * height * 4)
                    throw new InvalidOperationException($"sprite {name}: painter gave {pixels.Length} bytes for {width}x{height}");
                return pixels;
            }
        }
    }

    /// <summary>True when <see cref="PaintPremultipliedInto"/> can paint into memory of the caller's.</summary>
    public bool CanPaintInto => sizedPainterInto != null;

    /// <summary>The picture at a pixel size, premultiplied by alpha, painted into
    /// <paramref name="destination"/>: pixelWidth × pixelHeight × 4 bytes that stay put meanwhile.</summary>
    public void PaintPremultipliedInto(int pixelWidth, int pixelHeight, nint destination)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0) throw new ArgumentOutOfRangeException(nameof(pixelWidth));
        if (sizedPainterInto == null) throw new InvalidOperationException($"sprite {name} cannot paint into memory of its own");
        sizedPainterInto(pixelWidth, pixelHeight, destination);
    }

    /// <summary>The picture at a pixel size, premultiplied by alpha, painted afresh and not kept.
    /// A sprite without a sized painter gives its own pixels, so only its own size is allowed.</summary>
    public byte[] PaintPremultiplied(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0) throw new ArgumentOutOfRangeException(nameof(pixelWidth));
        if (sizedPainter != null)
        {
            var sized = sizedPainter(pixelWidth, pixelHeight);
            if (sized.Length != pixelWidth * pixelHeight * 4)
                throw new InvalidOperationException($"sprite {name}: painter gave {sized.Length} bytes for {pixelWidth}x{pixelHeight}");
            return sized;
        }
        if (pixelWidth != width || pixelHeight != height)
            throw new InvalidOperationException($"sprite {name} has only its own {width}x{height} pixels");
        var src = Pixels;
        var pm = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            pm[i] = (byte)((src[i] * a + 127) / 255);
            pm[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            pm[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            pm[i + 3] = (byte)a;
        }
        return pm;
    }

    public override string ToString() => $"Sprite({name} {width}x{height})";
}
