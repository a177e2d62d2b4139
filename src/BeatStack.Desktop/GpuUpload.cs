using System.Runtime.InteropServices;
using Raylib_cs;

namespace BeatStack.Desktop;

/// <summary>
/// A texture handed to the GPU a band of rows at a time, over as many frames as it takes, through
/// the GL functions the window library has loaded. A whole texture in one call costs a frame
/// tens of milliseconds with software GL at a large window's size; a band of a few hundred
/// kilobytes costs a fraction of one. Where those functions cannot be had, the whole texture
/// goes at once, as the window library would load it.
/// </summary>
sealed unsafe class GpuUpload
{
    const uint Texture2D = 0x0DE1, Rgba = 0x1908, Red = 0x1903, UnsignedByte = 0x1401;
    const int Rgba8 = 0x8058, R8 = 0x8229;
    const uint SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, MaxLevel = 0x813D, UnpackAlignment = 0x0CF5;
    const int Nearest = 0x2600, Repeat = 0x2901;

    static readonly delegate* unmanaged<int, uint*, void> genTextures;
    static readonly delegate* unmanaged<uint, uint, void> bindTexture;
    static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D;
    static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage2D;
    static readonly delegate* unmanaged<uint, uint, int, void> texParameteri;
    static readonly delegate* unmanaged<uint, int, void> pixelStorei;

    /// <summary>True where textures can be handed over in bands.</summary>
    public static bool InBands { get; }

    static GpuUpload()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            // the window library's GL loader keeps each function in an exported pointer
            void* Fn(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var p) ? *(void**)p : null;
            genTextures = (delegate* unmanaged<int, uint*, void>)Fn("glGenTextures");
            bindTexture = (delegate* unmanaged<uint, uint, void>)Fn("glBindTexture");
            texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Fn("glTexImage2D");
            texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Fn("glTexSubImage2D");
            texParameteri = (delegate* unmanaged<uint, uint, int, void>)Fn("glTexParameteri");
            pixelStorei = (delegate* unmanaged<uint, int, void>)Fn("glPixelStorei");
            InBands = genTextures != null && bindTexture != null && texImage2D != null && texSubImage2D != null && texParameteri != null && pixelStorei != null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            InBands = false;
        }
    }

    readonly byte* pixels;
    readonly int width, height, levels;
    readonly bool single;
    readonly TextureBands bands;
    Raylib_cs.Texture2D texture;

    /// <param name="pixels">RGBA, 4 bytes a pixel, or with <paramref name="single"/> one byte a
    /// pixel that stands for all four channels (a premultiplied white mask, as a font atlas is):
    /// the level 0 rows, then each smaller level's, each half the size of the one before (down to
    /// 1 × 1), as the window library lays out mipmaps. It must stay until <see cref="Step"/> says done.</param>
    public GpuUpload(byte* pixels, int width, int height, int levels, bool single = false)
    {
        this.pixels = pixels;
        this.width = width;
        this.height = height;
        this.levels = Math.Max(1, levels);
        this.single = single;
        bands = new TextureBands(width, height, this.levels, single ? 1 : 4);
    }


    int LevelW(int i) => TextureBands.LevelSize(width, i);
    int LevelH(int i) => TextureBands.LevelSize(height, i);

    /// <summary>True once the texture's storage is made (the dearest step: it goes in a frame of its own).</summary>
    public bool Started => texture.Id != 0;

    /// <summary>Hands over rows up to about <paramref name="budget"/> bytes (at least one row);
    /// true when the whole texture is on the GPU, which <see cref="Texture"/> then is.
    /// <paramref name="sent"/> gets the bytes handed over.</summary>
    public bool Step(long budget, out long sent)
    {
        sent = 0;
        if (!InBands)
        {
            if (texture.Id == 0)
            {
                var img = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                // the window library's own loading knows no channel read as all four: RGBA then
                if (single) img.Data = Expanded();
                texture = Raylib.LoadTextureFromImage(img);
                if (single) Raylib.MemFree(img.Data);
                sent = bands.Bytes;
            }
            return true;
        }
        if (texture.Id == 0)
        {
            uint id;
            genTextures(1, &id);
            bindTexture(Texture2D, id);
            pixelStorei(UnpackAlignment, 1);
            // the levels it will have, before any storage is made for them
            texParameteri(Texture2D, MaxLevel, levels - 1);
            texParameteri(Texture2D, WrapS, Repeat);
            texParameteri(Texture2D, WrapT, Repeat);
            texParameteri(Texture2D, MagFilter, Nearest);
            texParameteri(Texture2D, MinFilter, Nearest);
            // every level's storage first, filled band by band below
            for (int i = 0; i < levels; i++) texImage2D(Texture2D, i, single ? R8 : Rgba8, LevelW(i), LevelH(i), 0, single ? Red : Rgba, UnsignedByte, null);
            if (single)
            {
                // the one channel read as red, green, blue and alpha alike
                texParameteri(Texture2D, SwizzleR, (int)Red);
                texParameteri(Texture2D, SwizzleG, (int)Red);
                texParameteri(Texture2D, SwizzleB, (int)Red);
                texParameteri(Texture2D, SwizzleA, (int)Red);
            }
            texture = new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = single ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8 };
        }
        else bindTexture(Texture2D, texture.Id);
        // rows of one byte a pixel are not padded to four bytes
        pixelStorei(UnpackAlignment, 1);
        while (bands.Next(budget, ref sent, out var band))
            texSubImage2D(Texture2D, band.Level, 0, band.Row, band.Width, band.Rows, single ? Red : Rgba, UnsignedByte, pixels + band.Offset);
        bindTexture(Texture2D, 0);
        return bands.Done;
    }

    /// <summary>A one-channel chain as RGBA, every channel that byte (in the window library's memory).</summary>
    byte* Expanded()
    {
        long n = bands.Bytes;
        byte* rgba = (byte*)Raylib.MemAlloc((uint)(4 * n));
        for (long i = 0; i < n; i++) rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = rgba[4 * i + 3] = pixels[i];
        return rgba;
    }

    /// <summary>The texture, whole once <see cref="Step"/> said so.</summary>
    public Raylib_cs.Texture2D Texture => texture;

    /// <summary>Lets go of a texture never finished.</summary>
    public void Abandon()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}

/// <summary>
/// The bands of rows a texture goes to the GPU in: level by level, each level's rows top to
/// bottom, each band as many whole rows as the bytes left allow (at least one), every row once.
/// </summary>
public sealed class TextureBands
{
    /// <summary>Rows <see cref="Row"/> to <see cref="Row"/> + <see cref="Rows"/> of a level
    /// <see cref="Width"/> pixels wide, found <see cref="Offset"/> bytes into the block.</summary>
    public readonly record struct Band(int Level, int Row, int Rows, int Width, long Offset, int PixelBytes = 4)
    {
        public long Bytes => (long)PixelBytes * Width * Rows;
    }

    readonly int width, height, levels, pixelBytes;
    int level, row;
    long offset;

    public TextureBands(int width, int height, int levels, int pixelBytes = 4)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a texture has at least one pixel");
        if (pixelBytes < 1) throw new ArgumentOutOfRangeException(nameof(pixelBytes));
        this.width = width;
        this.height = height;
        this.levels = Math.Max(1, levels);
        this.pixelBytes = pixelBytes;
    }

    /// <summary>A side of the level <paramref name="level"/> below one of <paramref name="size"/>.</summary>
    public static int LevelSize(int size, int level) => Math.Max(1, size >> Math.Min(level, 30));

    /// <summary>Bytes of the whole block, every level included.</summary>
    public long Bytes
    {
        get
        {
            long b = 0;
            for (int i = 0; i < levels; i++) b += (long)pixelBytes * LevelSize(width, i) * LevelSize(height, i);
            return b;
        }
    }

    /// <summary>Every row has been given out.</summary>
    public bool Done => level >= levels;

    /// <summary>The next band of a step of <paramref name="budget"/> bytes, of which
    /// <paramref name="sent"/> are given out already (the band's are added); false when every row
    /// is out or the next one does not fit. A step's first band is a row at least.</summary>
    public bool Next(long budget, ref long sent, out Band band)
    {
        band = default;
        if (Done) return false;
        int w = LevelSize(width, level), h = LevelSize(height, level);
        long rowBytes = (long)pixelBytes * w;
        long fit = Math.Max(0, budget - sent) / rowBytes;
        if (fit == 0 && sent > 0) return false;
        int rows = (int)Math.Clamp(fit, 1, h - row);
        band = new Band(level, row, rows, w, offset, pixelBytes);
        offset += rows * rowBytes;
        sent += rows * rowBytes;
        row += rows;
        if (row >= h) { level++; row = 0; }
        return true;
    }
}

/// <summary>
/// The frame's share of handing textures to the GPU, across the fonts' atlases and the pictures:
/// about 4 ms a frame, and a new texture's storage (which software GL clears, a few milliseconds
/// a megapixel on a busy machine) only in a frame that has handed nothing else over yet, so a
/// resize spreads its textures over frames instead of stalling one. Used on the frame thread only.
/// </summary>
static class FrameUploads
{
    public const double Seconds = 0.004;
    static long start;
    static bool any;

    /// <summary>A frame begins: its share is whole again.</summary>
    public static void Begin()
    {
        start = System.Diagnostics.Stopwatch.GetTimestamp();
        any = false;
    }

    /// <summary>Something was handed over this frame.</summary>
    public static void Used() => any = true;

    /// <summary>Nothing has been handed over yet this frame.</summary>
    public static bool Fresh => !any;

    /// <summary>True while the frame's time for uploads lasts, or nothing has gone yet.</summary>
    public static bool Left => !any || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < Seconds;
}
