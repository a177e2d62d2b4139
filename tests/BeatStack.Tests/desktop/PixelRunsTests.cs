/*
 * Checks the two lossless steps that pack a picture: TryPack turns pixels into words of runs and
 * stretches, and Squeeze makes the bytes of those words smaller still. Each has an inverse that
 * must give back the exact input or return false. The tests feed both with edge cases, a drawn
 * card and noise, then hand the inverses damaged data.
 */
using BeatStack.Desktop;

namespace BeatStack.Tests.Desktop;

public class PixelRunsTests
{
    /// <summary>
    /// Three pixels that differ from each other. C equals the value of a new array's elements, so a
    /// pixel that was never written could pass for it.
    /// </summary>
    const uint A = 0xFF00_00FFu, B = 0x8040_2010u, C = 0;

    public static TheoryData<string, uint[]> Pictures => new()
    {
        { "empty", Array.Empty<uint>() },
        { "one pixel", new[] { A } },
        { "all alike", Enumerable.Repeat(A, 1000).ToArray() },
        { "all different", Enumerable.Range(0, 257).Select(i => (uint)i * 2654435761u).ToArray() },
        { "runs of 1, 2 and 3 in turn", new[] { A, B, B, C, C, C, A, B, B, C, C, C } },
        { "ends on a short stretch", new[] { C, C, C, C, A, B } },
        { "ends on two alike", new[] { C, C, C, C, A, B, B } },
        { "starts on a stretch, ends on a run", new[] { A, B, A, C, C, C, C } },
        { "a run just long enough between stretches", new[] { A, B, C, C, C, B, A } },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Unpacking_gives_back_every_pixel(string what, uint[] pixels)
    {
        // Two words per pixel and two spare leave ample room, so a false here means a packing
        // error and not a lack of space. The empty picture still gets two words.
        var packed = new uint[pixels.Length * 2 + 2];
        Assert.True(PixelRuns.TryPack(pixels, packed, out int words), what);
        var back = new uint[pixels.Length];
        // Filled with a value that none of the named pixels has, so a position that TryUnpack
        // skips shows up, even where C (0) belongs.
        Array.Fill(back, 0xDEAD_BEEFu);
        Assert.True(PixelRuns.TryUnpack(packed.AsSpan(0, words), back), what);
        Assert.Equal(pixels, back);
    }

    [Fact]
    public void A_picture_of_flat_fills_with_soft_edges_packs_small_and_comes_back_whole()
    {
        var px = Card();
        var packed = new uint[px.Length];
        Assert.True(PixelRuns.TryPack(px, packed, out int words));
        // The card has 60,000 pixels, so the limit is 6,000 words. With two words for a run and
        // one more than its pixels for a stretch, each of the 160 filled rows takes about 14: two
        // runs and two stretches of four pixels.
        Assert.True(words < px.Length / 10, $"{words} words for {px.Length} pixels");
        var back = new uint[px.Length];
        Assert.True(PixelRuns.TryUnpack(packed.AsSpan(0, words), back));
        Assert.Equal(px, back);
    }

    [Fact]
    public void A_packing_with_no_room_says_so()
    {
        // Multiplying by an odd number gives a different result for each i, so there are no runs
        // to shorten and 100 pixels cannot fit in 75 words. Ten equal pixels need a header and a
        // pixel, one word more than the second call offers.
        var noise = Enumerable.Range(0, 100).Select(i => (uint)i * 2654435761u).ToArray();
        Assert.False(PixelRuns.TryPack(noise, new uint[75], out _));
        Assert.False(PixelRuns.TryPack(Enumerable.Repeat(A, 10).ToArray(), new uint[1], out _));
    }

    public static TheoryData<string, byte[]> Runs => new()
    {
        { "empty", Array.Empty<byte>() },
        { "one byte", new byte[] { 7 } },
        // the card's runs: squeezed to well under their size
        { "a card's runs", CardRuns() },
        // noise does not get smaller: kept as it is
        { "noise", Enumerable.Range(0, 4000).Select(i => (byte)((uint)i * 2654435761u >> 24)).ToArray() },
    };

    /// <summary>A card: a clear margin, a flat fill, a soft border of a few differing pixels a row.</summary>
    static uint[] Card()
    {
        // The margin of 20 pixels keeps the array's zeros. In the filled part the four outermost
        // pixels on each side differ from their neighbours, and the rest is B.
        int w = 300, h = 200;
        var px = new uint[w * h];
        for (int y = 20; y < h - 20; y++)
            for (int x = 20; x < w - 20; x++)
                px[y * w + x] = x < 24 || x >= w - 24 ? (uint)(x * 40 + y) : B;
        return px;
    }

    static byte[] CardRuns()
    {
        var px = Card();
        var packed = new uint[px.Length];
        Assert.True(PixelRuns.TryPack(px, packed, out int words));
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(packed.AsSpan(0, words)).ToArray();
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Squeezed_runs_come_back_byte_for_byte_and_never_take_more_than_a_byte_extra(string what, byte[] runs)
    {
        // The extra byte is room for a leading marker that tells how the rest is stored. Noise is
        // kept as it is behind it, and empty input still gives one byte.
        var into = new byte[runs.Length + 1];
        int n = PixelRuns.Squeeze(runs, into);
        Assert.InRange(n, 1, runs.Length + 1);
        if (what == "a card's runs") Assert.True(n < runs.Length / 2, $"{n} bytes for {runs.Length}");
        var back = new byte[runs.Length];
        Assert.True(PixelRuns.TryUnsqueeze(into.AsSpan(0, n), back), what);
        Assert.Equal(runs, back);
        // a length other than the runs' is refused, as is a damaged packing
        Assert.False(PixelRuns.TryUnsqueeze(into.AsSpan(0, n), new byte[runs.Length + 1]), what);
        // Damages the marker with a value that must be refused. The empty input, which packs to a
        // single byte, is left out.
        if (n > 1)
        {
            into[0] = 9;
            Assert.False(PixelRuns.TryUnsqueeze(into.AsSpan(0, n), back), what);
        }
    }

    [Fact]
    public void A_squeezed_packing_cut_short_is_refused()
    {
        var runs = CardRuns();
        var into = new byte[runs.Length + 1];
        int n = PixelRuns.Squeeze(runs, into);
        Assert.False(PixelRuns.TryUnsqueeze(into.AsSpan(0, n / 2), new byte[runs.Length]));
        Assert.False(PixelRuns.TryUnsqueeze(ReadOnlySpan<byte>.Empty, new byte[runs.Length]));
    }

    /// <summary>
    /// The high bit of a header marks a run and the low bits count its pixels; without that bit it
    /// counts a stretch of pixels that follow. For a picture of 16, 0x8000_0011 asks for 17,
    /// 0x8000_0008 fills only 8, and 5 promises five pixels where two follow. The empty run is
    /// followed by a full run of 16, so it alone is the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("a run longer than the picture", new uint[] { 0x8000_0011u, A })]
    [InlineData("a run without its pixel", new uint[] { 0x8000_0010u })]
    [InlineData("a stretch cut short", new uint[] { 5, A, B })]
    [InlineData("an empty run", new uint[] { 0x8000_0000u, A, 0x8000_0010u, A })]
    [InlineData("short of the picture", new uint[] { 0x8000_0008u, A })]
    public void A_damaged_packing_is_refused_without_writing_past_the_picture(string what, uint[] packed)
    {
        // One element more than the span handed over: it must still be 0 afterwards, which shows
        // that nothing was written past the 16 pixels.
        var back = new uint[17];
        Assert.False(PixelRuns.TryUnpack(packed, back.AsSpan(0, 16)), what);
        Assert.Equal(0u, back[16]);
    }
}
