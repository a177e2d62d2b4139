using System.Buffers.Binary;

namespace BeatStack.Tests.Reliability;

/// <summary>A small but complete TrueType font made in the test: a square glyph for each letter
/// A to Z (and a composite "a" made of the "A" glyph moved up), so damage can be aimed at one
/// table and random mutation runs fast.</summary>
static class TinyFont
{
    public const int UnitsPerEm = 1000;
    public const char First = 'A', Last = 'Z';
    public static int Glyphs => 2 + (Last - First + 1); // .notdef, the letters, the composite

    /// <summary>The font's bytes; <paramref name="damage"/> may change a table before it is placed.</summary>
    public static byte[] Build(Action<string, byte[]> damage = null)
    {
        int letters = Last - First + 1;
        int n = Glyphs;
        var glyphs = new List<byte[]> { Square(50, 0, 550, 700) };
        for (int i = 0; i < letters; i++) glyphs.Add(Square(50 + i, 0, 500 + i * 3, 600 + i * 4));
        glyphs.Add(Composite(1, 0, 100));

        var glyf = new List<byte>();
        var loca = new byte[4 * (n + 1)];
        for (int g = 0; g < n; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * g), (uint)glyf.Count);
            glyf.AddRange(glyphs[g]);
            while (glyf.Count % 4 != 0) glyf.Add(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * n), (uint)glyf.Count);

        var head = new byte[54];
        W32(head, 0, 0x00010000); W32(head, 4, 0x00010000); W32(head, 12, 0x5F0F3CF5);
        W16(head, 18, UnitsPerEm);
        W16(head, 36, 0); W16(head, 38, 0); W16(head, 40, 700); W16(head, 42, 800);
        W16(head, 46, 8); W16(head, 50, 1);

        var hhea = new byte[36];
        W32(hhea, 0, 0x00010000); W16(hhea, 4, 800); W16(hhea, 6, -200 & 0xFFFF); W16(hhea, 10, 700);
        W16(hhea, 18, 1); W16(hhea, 34, n);

        var maxp = new byte[32];
        W32(maxp, 0, 0x00010000); W16(maxp, 4, n); W16(maxp, 6, 4); W16(maxp, 8, 1); W16(maxp, 10, 4); W16(maxp, 12, 1);
        W16(maxp, 14, 2); W16(maxp, 28, 1); W16(maxp, 30, 1);

        var hmtx = new byte[4 * n];
        for (int g = 0; g < n; g++) { W16(hmtx, 4 * g, 650); W16(hmtx, 4 * g + 2, 50); }

        // format 4: A..Z to glyphs 1.., "a" to the composite, and the closing segment
        int segs = 3;
        var sub = new byte[16 + 8 * segs];
        W16(sub, 0, 4); W16(sub, 2, sub.Length); W16(sub, 6, 2 * segs);
        W16(sub, 8, 4); W16(sub, 10, 1); W16(sub, 12, 2 * segs - 4);
        int[] ends = { Last, 'a', 0xFFFF }, starts = { First, 'a', 0xFFFF }, deltas = { 1 - First, n - 1 - 'a', 1 };
        for (int i = 0; i < segs; i++)
        {
            W16(sub, 14 + 2 * i, ends[i]);
            W16(sub, 16 + 2 * segs + 2 * i, starts[i]);
            W16(sub, 16 + 4 * segs + 2 * i, deltas[i] & 0xFFFF);
        }
        var cmap = new byte[12 + sub.Length];
        W16(cmap, 2, 1); W16(cmap, 4, 3); W16(cmap, 6, 1); W32(cmap, 8, 12);
        sub.CopyTo(cmap, 12);

        var post = new byte[32];
        W32(post, 0, 0x00030000);

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = cmap, ["glyf"] = glyf.ToArray(), ["head"] = head, ["hhea"] = hhea,
            ["hmtx"] = hmtx, ["loca"] = loca, ["maxp"] = maxp, ["post"] = post,
        };
        if (damage != null) foreach (var kv in tables) damage(kv.Key, kv.Value);

        var font = new List<byte>();
        var dir = new byte[12 + 16 * tables.Count];
        W32(dir, 0, 0x00010000); W16(dir, 4, tables.Count); W16(dir, 6, 128); W16(dir, 8, 3); W16(dir, 10, tables.Count * 16 - 128);
        int offset = dir.Length;
        int t = 0;
        var body = new List<byte>();
        foreach (var kv in tables)
        {
            int rec = 12 + 16 * t++;
            for (int c = 0; c < 4; c++) dir[rec + c] = (byte)kv.Key[c];
            W32(dir, rec + 8, offset + body.Count);
            W32(dir, rec + 12, kv.Value.Length);
            body.AddRange(kv.Value);
            while (body.Count % 4 != 0) body.Add(0);
        }
        font.AddRange(dir);
        font.AddRange(body);
        return font.ToArray();
    }

    static byte[] Square(int x0, int y0, int x1, int y1)
    {
        var g = new byte[10 + 2 + 2 + 4 + 8 + 8];
        W16(g, 0, 1); W16(g, 2, x0); W16(g, 4, y0); W16(g, 6, x1); W16(g, 8, y1);
        W16(g, 10, 3); // the contour ends at point 3
        W16(g, 12, 0); // no instructions
        for (int i = 0; i < 4; i++) g[14 + i] = 1; // on the curve, both coordinates as 16-bit steps
        int[] xs = { x0, x1 - x0, 0, x0 - x1 }, ys = { y0, 0, y1 - y0, 0 };
        for (int i = 0; i < 4; i++) W16(g, 18 + 2 * i, xs[i] & 0xFFFF);
        for (int i = 0; i < 4; i++) W16(g, 26 + 2 * i, ys[i] & 0xFFFF);
        return g;
    }

    static byte[] Composite(int part, int dx, int dy)
    {
        var g = new byte[10 + 8];
        W16(g, 0, 0xFFFF); W16(g, 2, 50); W16(g, 4, dy); W16(g, 6, 500); W16(g, 8, 600 + dy);
        W16(g, 10, 0x0001 | 0x0002); // word arguments, as x and y offsets; the only part
        W16(g, 12, part); W16(g, 14, dx & 0xFFFF); W16(g, 16, dy & 0xFFFF);
        return g;
    }

    public static void W16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);
    public static void W32(byte[] b, int at, long v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), (uint)v);
}
