namespace BeatStack.Desktop;

/// <summary>
/// The smaller sizes of an image (RGBA, or one channel), down to 1 × 1, each pixel the mean of
/// the 2 × 2 it stands for: what the GPU's driver makes of a texture's mipmaps, made in plain memory on any thread.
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

    /// <summary>Bytes of the whole chain of a w × h image of <paramref name="channels"/> bytes a pixel.</summary>
    public static long Bytes(int width, int height, int channels = 4)
    {
        long bytes = 0;
        for (int i = 0, w = width, h = height; i < Levels(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)channels * w * h;
        return bytes;
    }

    /// <summary>Fills every level after the first, which <paramref name="chain"/> begins with. An odd
    /// edge counts its last row or column twice, so no pixel reads past the image.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels = 4)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        int c = channels;
        if (chain.Length < Bytes(width, height, c)) throw new ArgumentException("the block is smaller than the chain", nameof(chain));
        int from = 0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int to = from + c * w * h;
            var src = chain.Slice(from, c * w * h);
            var dst = chain.Slice(to, c * nw * nh);
            for (int y = 0; y < nh; y++)
            {
                int r0 = 2 * y * w * c, r1 = Math.Min(2 * y + 1, h - 1) * w * c;
                int d = y * nw * c;
                for (int x = 0; x < nw; x++)
                {
                    int c0 = 2 * x * c, c1 = Math.Min(2 * x + 1, w - 1) * c;
                    for (int k = 0; k < c; k++)
                        dst[d + c * x + k] = (byte)((src[r0 + c0 + k] + src[r0 + c1 + k] + src[r1 + c0 + k] + src[r1 + c1 + k] + 2) >> 2);
                }
            }
            from = to;
            w = nw;
            h = nh;
        }
    }
}
