namespace BeatStack.Desktop;

/// <summary>
/// Pictures packed as runs of equal pixels. The game's art is mostly flat fills and clear
/// margins, so runs pack it well, and unpacking is a fill or a copy per run: fast enough for the
/// frame that draws a packed picture again (a general compressor took several milliseconds).
/// A packing is a sequence of words: a run is its length with the top bit set and the pixel; a
/// stretch of differing pixels is its length and the pixels. Kept, the runs are squeezed further
/// by a fast general compressor (<see cref="Squeeze"/>): on runs, which are a sixth of the
/// pixels or less, it unpacks in about a millisecond, where on the pixels themselves it took several.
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

    // Brotli at its fastest setting: the art's stretches of shading and the runs' words squeeze to
    // about a third, and it unpacks at several hundred megabytes a second
    const int SqueezeQuality = 1, SqueezeWindow = 22;
    const byte Stored = 0, Squeezed = 1;

    /// <summary>Squeezes <paramref name="runs"/> into <paramref name="into"/>, which has room for
    /// them and a byte more; the bytes written. What does not get smaller is kept as it is.</summary>
    public static int Squeeze(ReadOnlySpan<byte> runs, Span<byte> into)
    {
        if (into.Length < runs.Length + 1) throw new ArgumentException("no room for the runs and their mark", nameof(into));
        if (runs.Length > 1 && System.IO.Compression.BrotliEncoder.TryCompress(runs, into[1..runs.Length], out int written, SqueezeQuality, SqueezeWindow)
            && written < runs.Length - 1)
        {
            into[0] = Squeezed;
            return 1 + written;
        }
        into[0] = Stored;
        runs.CopyTo(into[1..]);
        return 1 + runs.Length;
    }

    /// <summary>The runs of a squeezed packing into <paramref name="runs"/>, which is exactly their
    /// length; false for a damaged packing, or one of another length.</summary>
    public static bool TryUnsqueeze(ReadOnlySpan<byte> squeezed, Span<byte> runs)
    {
        if (squeezed.Length < 1) return false;
        if (squeezed[0] == Stored)
        {
            if (squeezed.Length - 1 != runs.Length) return false;
            squeezed[1..].CopyTo(runs);
            return true;
        }
        if (squeezed[0] != Squeezed) return false;
        return System.IO.Compression.BrotliDecoder.TryDecompress(squeezed[1..], runs, out int written) && written == runs.Length;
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
