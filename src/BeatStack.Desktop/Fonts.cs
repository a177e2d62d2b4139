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

    public bool IsDirty => dirty;

    public int BaseSize => baseSize;

    /// <summary>A label is drawn at that many screen pixels; past a fifth above the atlas size the
    /// atlas is made again larger, so big labels stay sharp.</summary>
    public void WantSize(float px)
    {
        if (px <= baseSize * 1.2f || baseSize >= MaxSize) return;
        baseSize = Math.Min(MaxSize, (int)MathF.Ceiling(px / 16) * 16);
        dirty = true;
    }

    /// <summary>Loads the font again when new code points were needed since the last load.</summary>
    public void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        if (loaded) { Raylib.UnloadFont(font); loaded = false; }
        glyphIndex.Clear();
        if (!File.Exists(path))
        {
            if (!missingReported) log.Write(LogLevel.Warning, $"font {path} not found; using the built-in font");
            missingReported = true;
            font = Raylib.GetFontDefault();
        }
        else
        {
            var cps = new int[codepoints.Count];
            codepoints.CopyTo(cps);
            Array.Sort(cps);
            font = Raylib.LoadFontEx(path, baseSize, cps, cps.Length);
            loaded = true;
            Premultiply();
        }
        for (int i = 0; i < font.GlyphCount; i++) glyphIndex[font.Glyphs[i].Value] = i;
    }

    // The atlas comes as white with coverage in alpha; the renderer blends premultiplied colour,
    // so the atlas becomes coverage in every channel, with mipmaps for small sizes.
    void Premultiply()
    {
        var img = Raylib.LoadImageFromTexture(font.Texture);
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
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = tex;
    }

    /// <summary>Index of the glyph for a code point (the fallback glyph when absent).</summary>
    public int Glyph(int cp) => glyphIndex.TryGetValue(cp, out var i) ? i : (glyphIndex.TryGetValue('?', out var q) ? q : 0);

    /// <summary>Advance of a glyph at a pixel size.</summary>
    public float Advance(int index, float size)
    {
        float scale = size / font.BaseSize;
        var g = font.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width) * scale;
    }

    /// <summary>Draws one glyph with the top of its line at <paramref name="pos"/>.</summary>
    public void Draw(int index, Vector2 pos, float size, Raylib_cs.Color tint)
    {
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
        if (loaded) Raylib.UnloadFont(font);
        loaded = false;
    }
}
