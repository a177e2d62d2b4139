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
        // checked before the window library's loader, which trusts every offset in the file; the
        // check warns once and names the font used instead
        string usable = FontFile.Pick(Path.GetDirectoryName(path), file, FontFile.SystemFolders(), log);
        if (usable != null)
        {
            var cps = new int[codepoints.Count];
            codepoints.CopyTo(cps);
            Array.Sort(cps);
            font = Raylib.LoadFontEx(usable, baseSize, cps, cps.Length);
            loaded = font.GlyphCount > 0 && font.BaseSize > 0;
            if (loaded) Premultiply();
            else if (!missingReported)
            {
                missingReported = true;
                log.Write(LogLevel.Warning, $"font {usable} gave no glyphs; drawing with the built-in font");
            }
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

    // The atlas comes as white with coverage in alpha; the renderer blends premultiplied colour,
    // so the atlas becomes coverage in every channel, with mipmaps for small sizes.
    void Premultiply()
    {
        var tex = PremultipliedCopy(font.Texture, mipmaps: true);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = tex;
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
        if (loaded) Raylib.UnloadFont(font);
        loaded = false;
        if (builtInAtlas.Id != 0) Raylib.UnloadTexture(builtInAtlas);
        builtInAtlas = default;
    }
}
