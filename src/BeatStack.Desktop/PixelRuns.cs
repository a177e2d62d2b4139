namespace BeatStack.Desktop;

/// <summary>
/// Pictures packed as runs of equal pixels. The game's art is mostly flat fills and clear
/// margins, so runs pack it well, and unpacking is a fill or a copy per run: fast enough for the
/// frame that draws a packed picture again (a general compressor took several milliseconds).
/// A packing is a sequence of words: a run is its length with the top bit set and the pixel; a
/// stretch of differing pixels is its length and the pixels.
/// </summary>
public static class PixelRuns
{
    const uint RunBit = 0x8000_0000u;
    /// <summary>Equal pixels that make a run; shorter ones stay in a stretch.</summary>
    const int MinRun = 3;

    /// <summary>Packs the pixels into <paramref name="packed"/>; false when it has no room.</summary>
    public static bool TryPack(ReadOnlySpan<uint> pixels, Span<uint> packed, out int words)
    {
        words = 0;
        int n = pixels.Length, i = 0, stretch = 0;
        while (i < n)
        {
            uint p = pixels[i];
            int run = 1;
            while (i + run < n && pixels[i + run] == p) run++;
            if (run < MinRun && i + run < n)
            {
                stretch += run;
                i += run;
                continue;
            }
            if (run < MinRun) { stretch += run; i += run; run = 0; }
            if (stretch > 0)
            {
                if (words + 1 + stretch > packed.Length) return false;
                packed[words++] = (uint)stretch;
                pixels.Slice(i - stretch, stretch).CopyTo(packed[words..]);
                words += stretch;
                stretch = 0;
            }
            if (run == 0) break;
            if (words + 2 > packed.Length) return false;
            packed[words++] = RunBit | (uint)run;
            packed[words++] = p;
            i += run;
        }
        return true;
    }

    /// <summary>Unpacks into <paramref name="pixels"/>; false when the packing does not fill it exactly.</summary>
    public static bool TryUnpack(ReadOnlySpan<uint> packed, Span<uint> pixels)
    {
        int at = 0, w = 0;
        while (w < packed.Length)
        {
            uint word = packed[w++];
            int count = (int)(word & ~RunBit);
            if (count == 0 || count > pixels.Length - at) return false;
            if ((word & RunBit) != 0)
            {
                if (w >= packed.Length) return false;
                pixels.Slice(at, count).Fill(packed[w++]);
            }
            else
            {
                if (count > packed.Length - w) return false;
                packed.Slice(w, count).CopyTo(pixels[at..]);
                w += count;
            }
            at += count;
        }
        return at == pixels.Length;
    }
}
