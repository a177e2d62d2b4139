namespace BeatStack.Desktop;

/// <summary>
/// The smaller sizes of an RGBA image, down to 1 × 1, each pixel the mean of the 2 × 2 it stands
/// for: what the GPU's driver makes of a texture's mipmaps, made in plain memory on any thread.
/// Under software GL the driver's own took a tenth of a second of the frame thread for a font atlas.
/// The levels follow one another in one block, as the window library uploads them.
/// </summary>
public static class Mipmaps
{
    /// <summary>How many sizes a w × h image has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of the whole chain of a w × h RGBA image.</summary>
    public static long Bytes(int width, int height)
    {
        long bytes = 0;
        for (int i = 0, w = width, h = height; i < Levels(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += 4L * w * h;
        return bytes;
    }

    /// <summary>Fills every level after the first, which <paramref name="chain"/> begins with. An odd
    /// edge counts its last row or column twice, so no pixel reads past the image.</summary>
    public static void Fill(Span<byte> chain, int width, int height)
    {
        if (chain.Length < Bytes(width, height)) throw new ArgumentException("the block is smaller than the chain", nameof(chain));
        int from = 0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int to = from + 4 * w * h;
            var src = chain.Slice(from, 4 * w * h);
            var dst = chain.Slice(to, 4 * nw * nh);
            for (int y = 0; y < nh; y++)
            {
                int r0 = 2 * y * w * 4, r1 = Math.Min(2 * y + 1, h - 1) * w * 4;
                int d = y * nw * 4;
                for (int x = 0; x < nw; x++)
                {
                    int c0 = 2 * x * 4, c1 = Math.Min(2 * x + 1, w - 1) * 4;
                    for (int k = 0; k < 4; k++)
                        dst[d + 4 * x + k] = (byte)((src[r0 + c0 + k] + src[r0 + c1 + k] + src[r1 + c0 + k] + src[r1 + c1 + k] + 2) >> 2);
                }
            }
            from = to;
            w = nw;
            h = nh;
        }
    }
}
