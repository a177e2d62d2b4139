using BeatStack.Desktop;

namespace BeatStack.Tests.Desktop;

public class MipmapsTests
{
    /// <summary>A chain whose first level holds each pixel's channels as given, the rest left at 0xEE
    /// so a level not written shows.</summary>
    static byte[] Chain(int w, int h, Func<int, int, int, byte> pixel, int channels = 4)
    {
        var chain = new byte[Mipmaps.Bytes(w, h, channels)];
        Array.Fill(chain, (byte)0xEE);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int k = 0; k < channels; k++)
                    chain[(y * w + x) * channels + k] = pixel(x, y, k);
        return chain;
    }

    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 2, 3, 4 * (8 + 2 + 1))]
    [InlineData(1024, 512, 11, 4 * (1024 * 512 + 512 * 256 + 256 * 128 + 128 * 64 + 64 * 32 + 32 * 16 + 16 * 8 + 8 * 4 + 4 * 2 + 2 * 1 + 1))]
    [InlineData(5, 3, 3, 4 * (15 + 2 + 1))]      // 5x3, 2x1, 1x1
    [InlineData(1, 6, 3, 4 * (6 + 3 + 1))]       // one column halves its height only
    public void A_chain_runs_down_to_one_pixel(int w, int h, int levels, long bytes)
    {
        Assert.Equal(levels, Mipmaps.Levels(w, h));
        Assert.Equal(bytes, Mipmaps.Bytes(w, h));
        // a font atlas's coverage alone: a byte a pixel
        Assert.Equal(bytes / 4, Mipmaps.Bytes(w, h, 1));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void Each_pixel_is_the_rounded_mean_of_the_four_it_stands_for_in_every_channel(int c)
    {
        // channel k of pixel (x, y): distinct per pixel and channel, so a swapped row, column or channel shows
        var chain = Chain(4, 2, (x, y, k) => (byte)(10 * x + 100 * y + k), c);
        Mipmaps.Fill(chain, 4, 2, c);
        // level 1 (2x1) starts after c * 8 bytes
        for (int k = 0; k < c; k++)
        {
            // (0,0) (1,0) (0,1) (1,1): 0, 10, 100, 110 → 55 (+k)
            Assert.Equal(55 + k, chain[8 * c + k]);
            // (2,0) (3,0) (2,1) (3,1): 20, 30, 120, 130 → 75 (+k)
            Assert.Equal(75 + k, chain[9 * c + k]);
            // level 2 (1x1): the mean of 55 and 75
            Assert.Equal(65 + k, chain[10 * c + k]);
        }
        Assert.Equal(11 * c, chain.Length);
    }

    [Fact]
    public void A_one_pixel_edge_counts_itself_twice_and_nothing_past_the_image_is_touched()
    {
        // a 1x4 column, rows 0, 40, 80, 120: each smaller pixel averages its own two rows with the
        // column repeated, and the bytes after the chain stay as they were
        var chain = Chain(1, 4, (x, y, k) => (byte)(40 * y));
        var roomy = new byte[chain.Length + 8];
        chain.CopyTo(roomy, 0);
        Array.Fill(roomy, (byte)0x77, chain.Length, 8);
        Mipmaps.Fill(roomy, 1, 4);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(20, roomy[16 + k]);
            Assert.Equal(100, roomy[20 + k]);
            Assert.Equal(60, roomy[24 + k]);
        }
        Assert.All(roomy[chain.Length..], b => Assert.Equal(0x77, b));
    }

    [Fact]
    public void A_block_too_small_for_the_chain_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Mipmaps.Fill(new byte[4 * 4 * 4], 4, 4));
    }
}
