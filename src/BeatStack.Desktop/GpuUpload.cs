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
    const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;
    const int Rgba8 = 0x8058;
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
    int level, row;
    Raylib_cs.Texture2D texture;

    /// <param name="pixels">RGBA, 4 bytes a pixel: the level 0 rows, then each smaller level's,
    /// each half the size of the one before (down to 1 × 1), as the window library lays out
    /// mipmaps. It must stay until <see cref="Step"/> says done.</param>
    public GpuUpload(byte* pixels, int width, int height, int levels)
    {
        this.pixels = pixels;
        this.width = width;
        this.height = height;
        this.levels = Math.Max(1, levels);
    }

    /// <summary>Bytes of the texture, its smaller levels included.</summary>
    public long Bytes
    {
        get
        {
            long b = 0;
            for (int i = 0; i < levels; i++) b += 4L * LevelW(i) * LevelH(i);
            return b;
        }
    }

    int LevelW(int i) => Math.Max(1, width >> i);
    int LevelH(int i) => Math.Max(1, height >> i);

    long Offset(int lvl)
    {
        long o = 0;
        for (int i = 0; i < lvl; i++) o += 4L * LevelW(i) * LevelH(i);
        return o;
    }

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
                texture = Raylib.LoadTextureFromImage(img);
                sent = Bytes;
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
            for (int i = 0; i < levels; i++) texImage2D(Texture2D, i, Rgba8, LevelW(i), LevelH(i), 0, Rgba, UnsignedByte, null);
            texture = new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        else bindTexture(Texture2D, texture.Id);
        while (level < levels)
        {
            int w = LevelW(level), h = LevelH(level);
            long rowBytes = 4L * w;
            int rows = (int)Math.Clamp((budget - sent) / rowBytes, 1, h - row);
            texSubImage2D(Texture2D, level, 0, row, w, rows, Rgba, UnsignedByte, pixels + Offset(level) + row * rowBytes);
            sent += rows * rowBytes;
            row += rows;
            if (row >= h) { level++; row = 0; }
            if (sent >= budget) break;
        }
        bindTexture(Texture2D, 0);
        return level >= levels;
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
