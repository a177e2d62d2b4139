namespace BeatStack.Platform;

/// <summary>
/// A picture made by code. Its pixels are painted on first use, so a scene that is never
/// drawn (the headless simulation) never pays for painting.
/// Pixels are RGBA, 8 bits each, not premultiplied, rows top to bottom.
/// </summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly int width;
    public readonly int height;
    readonly Func<byte[]> painter;
    byte[] pixels;
    readonly object gate = new();

    public Sprite(string name, int width, int height, Func<byte[]> painter)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.name = name;
        this.width = width;
        this.height = height;
        this.painter = painter;
    }

    public Sprite(string name, int width, int height, byte[] pixels)
        : this(name, width, height, () => pixels) { }

    public bool IsPainted => pixels != null;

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

    public override string ToString() => $"Sprite({name} {width}x{height})";
}
