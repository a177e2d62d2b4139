using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace BeatStack.Platform;

/// <summary>
/// Checks a font file before a native font loader sees it, and picks a usable font when the one
/// asked for is missing or damaged. The loaders in the window library and the painter trust every
/// offset and count in the file; a damaged file makes them read and write out of bounds, which
/// ends the process where no handler can catch it. So every table those loaders read is checked
/// here, in managed code: the table directory, the header, the metrics, the character map and
/// every glyph's outline.
/// </summary>
public static partial class FontFile
{
    public const int MaxBytes = 64 << 20;

    /// <summary>Why the file cannot be used, or null when it can. Never throws.</summary>
    public static string Check(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "not found";
            if (info.Length > MaxBytes) return $"{info.Length} bytes is too large for a font";
            return CheckFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The file read into memory outside the managed heap: a font of a megabyte or more
    /// would otherwise be garbage on the large-object heap, whose growth brings on a full collection.</summary>
    static unsafe string CheckFile(string path)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        if (length > MaxBytes) return $"{length} bytes is too large for a font";
        void* data = System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, length));
        try
        {
            var span = new Span<byte>(data, (int)length);
            int read = 0;
            while (read < span.Length)
            {
                int n = RandomAccess.Read(file, span[read..], read);
                if (n == 0) return "the file ends early";
                read += n;
            }
            return Check(span);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(data); }
    }

    /// <summary>Why these bytes are no usable TrueType font, or null when they are. Never throws.</summary>
    public static string Check(ReadOnlySpan<byte> data)
    {
        try { return CheckFont(data); }
        catch (ArgumentOutOfRangeException) { return "a table runs past the end of the file"; }
        catch (IndexOutOfRangeException) { return "a table runs past the end of the file"; }
        catch (OverflowException) { return "a table's size is out of range"; }
    }

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    static string CheckFont(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return "too short for a font";
        if (d.Length > MaxBytes) return "too large for a font";
        uint version = U32(d, 0);
        // TrueType outlines only: the loaders' readers of the other outline kind are the least safe
        if (version != 0x00010000 && version != 0x74727565 /* "true" */) return "not a TrueType font";
        int numTables = U16(d, 4);
        if (numTables < 5 || numTables > 200) return $"{numTables} tables";
        if (12 + 16 * numTables > d.Length) return "the table directory is cut off";

        var tables = new Dictionary<uint, (int off, int len)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(d, rec);
            long off = U32(d, rec + 8), len = U32(d, rec + 12);
            if (off + len > d.Length) return $"table {Tag(tag)} lies outside the file";
            // the loaders take the first of two tables of one name; so does this check
            tables.TryAdd(tag, ((int)off, (int)len));
        }
        ReadOnlySpan<byte> Table(uint tag, Dictionary<uint, (int off, int len)> t, ReadOnlySpan<byte> all) =>
            t.TryGetValue(tag, out var r) ? all.Slice(r.off, r.len) : default;
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!tables.ContainsKey(TagOf(need))) return $"no {need} table";

        var head = Table(TagOf("head"), tables, d);
        if (head.Length < 54) return "the head table is cut off";
        if (U32(head, 12) != 0x5F0F3CF5) return "the head table has no magic number";
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) return $"{unitsPerEm} units per em";
        int locFormat = S16(head, 50);
        if (locFormat != 0 && locFormat != 1) return $"glyph index format {locFormat}";

        var maxp = Table(TagOf("maxp"), tables, d);
        if (maxp.Length < 6) return "the maxp table is cut off";
        int numGlyphs = U16(maxp, 4);
        if (numGlyphs < 1) return "no glyphs";

        var hhea = Table(TagOf("hhea"), tables, d);
        if (hhea.Length < 36) return "the hhea table is cut off";
        int ascent = S16(hhea, 4), descent = S16(hhea, 6);
        // the loaders divide a pixel size by this height
        if (ascent - descent < unitsPerEm / 4) return $"a line height of {ascent - descent} units";
        int longMetrics = U16(hhea, 34);
        if (longMetrics < 1 || longMetrics > numGlyphs) return $"{longMetrics} long metrics for {numGlyphs} glyphs";
        var hmtx = Table(TagOf("hmtx"), tables, d);
        if (hmtx.Length < 4 * longMetrics + 2 * (numGlyphs - longMetrics)) return "the hmtx table is cut off";

        var error = CheckCmap(Table(TagOf("cmap"), tables, d), numGlyphs);
        if (error != null) return error;
        return CheckGlyphs(Table(TagOf("loca"), tables, d), Table(TagOf("glyf"), tables, d), locFormat, numGlyphs, unitsPerEm);
    }

    static uint TagOf(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
    static string Tag(uint t) => new(new[] { (char)(t >> 24), (char)(t >> 16 & 0xFF), (char)(t >> 8 & 0xFF), (char)(t & 0xFF) });

    static string CheckCmap(ReadOnlySpan<byte> cmap, int numGlyphs)
    {
        if (cmap.Length < 4) return "the cmap table is cut off";
        int count = U16(cmap, 2);
        if (4 + 8 * count > cmap.Length) return "the cmap table is cut off";
        int unicode = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long off = U32(cmap, 8 + 8 * i);
            // the subtables a loader may pick for Unicode text; the others are never read
            if (!(platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))) continue;
            if (off + 4 > cmap.Length) return "a character map lies outside the cmap table";
            var error = CheckCharacterMap(cmap[(int)off..], numGlyphs);
            if (error != null) return error;
            unicode++;
        }
        return unicode == 0 ? "no Unicode character map" : null;
    }

    /// <summary>A character map whose every glyph number lies below the glyph count: the loaders
    /// look a glyph number up in the metrics without checking it.</summary>
    static string CheckCharacterMap(ReadOnlySpan<byte> m, int numGlyphs)
    {
        const string Beyond = "a character map names a glyph beyond the last";
        int format = U16(m, 0);
        switch (format)
        {
            case 0:
                if (m.Length < 262) return "a character map is cut off";
                for (int i = 0; i < 256; i++)
                    if (m[6 + i] >= numGlyphs) return Beyond;
                return null;
            case 6:
            {
                int entries = U16(m, 8);
                if (10 + 2 * entries > m.Length) return "a character map is cut off";
                for (int i = 0; i < entries; i++)
                    if (U16(m, 10 + 2 * i) >= numGlyphs) return Beyond;
                return null;
            }
            case 4:
            {
                int length = U16(m, 2);
                if (length > m.Length || length < 16) return "a character map is cut off";
                m = m[..length];
                int segX2 = U16(m, 6);
                if (segX2 < 2 || segX2 % 2 != 0) return "a character map has no segments";
                int segs = segX2 / 2;
                // the loader's search trusts these three figures
                int searchRange = 2, selector = 0;
                while (searchRange * 2 <= segX2) { searchRange *= 2; selector++; }
                if (U16(m, 8) != searchRange || U16(m, 10) != selector || U16(m, 12) != segX2 - searchRange)
                    return "a character map's search figures do not match its segments";
                if (16 + 4 * segX2 > length) return "a character map is cut off";
                int ends = 14, starts = 16 + segX2, rangeOffsets = 16 + 3 * segX2;
                if (U16(m, ends + segX2 - 2) != 0xFFFF) return "a character map lacks its last segment";
                int lastEnd = -1;
                for (int i = 0; i < segs; i++)
                {
                    int end = U16(m, ends + 2 * i), start = U16(m, starts + 2 * i);
                    if (start > end || end <= lastEnd) return "a character map's segments are out of order";
                    lastEnd = end;
                    int ro = U16(m, rangeOffsets + 2 * i);
                    int delta = U16(m, 16 + 2 * segX2 + 2 * i);
                    if (ro != 0 && rangeOffsets + 2 * i + ro + 2 * (end - start) + 2 > length)
                        return "a character map points outside itself";
                    if (end == 0xFFFF && start == 0xFFFF) continue; // the closing segment maps nothing
                    for (int c = start; c <= end; c++)
                    {
                        int glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(m, rangeOffsets + 2 * i + ro + 2 * (c - start));
                        // loaders differ on whether the delta applies to a listed glyph: both must hold
                        if (glyph >= numGlyphs || (ro != 0 && glyph != 0 && ((glyph + delta) & 0xFFFF) >= numGlyphs)) return Beyond;
                    }
                }
                return null;
            }
            case 12:
            case 13:
            {
                if (m.Length < 16) return "a character map is cut off";
                long groups = U32(m, 12);
                if (16 + 12 * groups > m.Length) return "a character map is cut off";
                long lastEnd = -1;
                for (int i = 0; i < groups; i++)
                {
                    long start = U32(m, 16 + 12 * i), end = U32(m, 20 + 12 * i), first = U32(m, 24 + 12 * i);
                    if (start > end || start <= lastEnd) return "a character map's groups are out of order";
                    if ((format == 12 ? first + (end - start) : first) >= numGlyphs) return Beyond;
                    lastEnd = end;
                }
                return null;
            }
            default:
                return $"a character map of format {format}";
        }
    }

    static string CheckGlyphs(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int locFormat, int numGlyphs, int unitsPerEm)
    {
        int entry = locFormat == 0 ? 2 : 4;
        if (loca.Length < (numGlyphs + 1) * entry) return "the loca table is cut off";
        for (int g = 0, previous = 0; g <= numGlyphs; g++)
        {
            long at = GlyphStart(loca, locFormat, g);
            if (at > glyf.Length) return $"glyph {g} lies outside the glyf table";
            if (g > 0 && at < previous) return $"glyph {g - 1} has a negative length";
            previous = (int)at;
        }
        // a generous box: outlines a few ems wide, as some symbols are, never beyond
        int limit = 8 * unitsPerEm;
        for (int g = 0; g < numGlyphs; g++)
        {
            int start = (int)GlyphStart(loca, locFormat, g), end = (int)GlyphStart(loca, locFormat, g + 1);
            if (end == start) continue; // an empty glyph, as the space
            var error = CheckGlyph(glyf[start..end], numGlyphs, limit);
            if (error != null) return $"glyph {g}: {error}";
        }
        // the loaders follow a composite's parts without a depth limit: no part may lead back.
        // The parts are read again from the checked glyphs rather than kept: a Hangul font has
        // thousands of composites, and lists of them were most of what the game's start allocated.
        var state = new byte[numGlyphs]; // 0 unseen, 1 on the path, 2 done
        for (int g = 0; g < numGlyphs; g++)
            if (!Acyclic(g, loca, glyf, locFormat, state, 0)) return $"glyph {g} is made of itself or nests too deep";
        return null;
    }

    static bool Acyclic(int g, ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int locFormat, byte[] state, int depth)
    {
        if (state[g] == 2) return true;
        if (state[g] == 1 || depth > 16) return false;
        state[g] = 1;
        int start = (int)GlyphStart(loca, locFormat, g), end = (int)GlyphStart(loca, locFormat, g + 1);
        var data = glyf[start..end];
        if (data.Length >= 10 && S16(data, 0) < 0)
        {
            Span<int> parts = stackalloc int[MaxParts];
            int n = PartsOf(data, parts);
            for (int i = 0; i < n; i++)
                if (!Acyclic(parts[i], loca, glyf, locFormat, state, depth + 1)) return false;
        }
        state[g] = 2;
        return true;
    }

    const int MaxParts = 256;
    const int Words = 1, XY = 2, Scale = 8, More = 0x20, XYScale = 0x40, TwoByTwo = 0x80;

    static int ScaleWords(int flags) => (flags & TwoByTwo) != 0 ? 4 : (flags & XYScale) != 0 ? 2 : (flags & Scale) != 0 ? 1 : 0;

    /// <summary>The parts of a composite glyph that passed <see cref="CheckGlyph"/>.</summary>
    static int PartsOf(ReadOnlySpan<byte> g, Span<int> into)
    {
        int at = 10, n = 0, flags;
        do
        {
            flags = U16(g, at);
            into[n++] = U16(g, at + 2);
            at += 4 + ((flags & Words) != 0 ? 4 : 2) + 2 * ScaleWords(flags);
        } while ((flags & More) != 0 && n < into.Length);
        return n;
    }

    // read where needed rather than kept in a table: the check runs while the game starts, and
    // a Hangul font has thousands of glyphs
    static long GlyphStart(ReadOnlySpan<byte> loca, int locFormat, int g) =>
        locFormat == 0 ? 2L * U16(loca, 2 * g) : U32(loca, 4 * g);

    static string CheckGlyph(ReadOnlySpan<byte> g, int numGlyphs, int limit)
    {
        if (g.Length < 10) return "cut off";
        int contours = S16(g, 0);
        int xMin = S16(g, 2), yMin = S16(g, 4), xMax = S16(g, 6), yMax = S16(g, 8);
        if (xMin > xMax || yMin > yMax) return "an inside-out box";
        if (xMax - xMin > limit || yMax - yMin > limit || Math.Abs(xMin) > limit || Math.Abs(yMax) > limit
            || Math.Abs(xMax) > limit || Math.Abs(yMin) > limit)
            return "a box far larger than the em";
        int at = 10;
        if (contours >= 0)
        {
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(g, at + 2 * c) + 1;
                if (end < points) return "its contours go backwards";
                points = end;
            }
            at += 2 * contours;
            int instructions = U16(g, at);
            at += 2 + instructions;
            if (at > g.Length) return "cut off";
            // one glyph's flags, on the stack: a heap array for each of thousands of glyphs was
            // most of what the start allocated
            Span<byte> flags = points <= 4096 ? stackalloc byte[points] : new byte[points];
            for (int p = 0; p < points;)
            {
                byte f = g[at++];
                int repeat = (f & 8) != 0 ? g[at++] : 0;
                for (int r = 0; r <= repeat; r++)
                {
                    if (p >= points) return "its flags run past its points";
                    flags[p++] = f;
                }
            }
            // the outline stays inside the glyph's box (with a little room), so the drawing stays in its bitmap
            int slack = Math.Max(16, limit / 64);
            for (int axis = 0; axis < 2; axis++)
            {
                int shortBit = axis == 0 ? 2 : 4, sameBit = axis == 0 ? 16 : 32;
                int lo = (axis == 0 ? xMin : yMin) - slack, hi = (axis == 0 ? xMax : yMax) + slack;
                int v = 0;
                for (int p = 0; p < points; p++)
                {
                    byte f = flags[p];
                    if ((f & shortBit) != 0)
                    {
                        int dv = g[at++];
                        v += (f & sameBit) != 0 ? dv : -dv;
                    }
                    else if ((f & sameBit) == 0)
                    {
                        v += S16(g, at);
                        at += 2;
                    }
                    if (v < lo || v > hi) return "a point lies outside its box";
                }
            }
            if (at > g.Length) return "cut off";
            return null;
        }

        int parts = 0;
        int flagsC;
        do
        {
            flagsC = U16(g, at);
            int glyph = U16(g, at + 2);
            at += 4;
            if (glyph >= numGlyphs) return $"a part names glyph {glyph} of {numGlyphs}";
            // parts placed by matching points are not drawn by the loaders
            if ((flagsC & XY) == 0) return "a part placed by points";
            int dx, dy;
            if ((flagsC & Words) != 0) { dx = S16(g, at); dy = S16(g, at + 2); at += 4; }
            else { dx = (sbyte)g[at]; dy = (sbyte)g[at + 1]; at += 2; }
            if (Math.Abs(dx) > limit || Math.Abs(dy) > limit) return "a part placed far outside the em";
            int scales = ScaleWords(flagsC);
            for (int s = 0; s < scales; s++)
            {
                // 2.14 fixed point: within two ems either way
                if (Math.Abs(S16(g, at)) > 2 << 14) return "a part scaled beyond twice its size";
                at += 2;
            }
            if (++parts > MaxParts) return "too many parts";
        } while ((flagsC & More) != 0);
        return null;
    }
}
