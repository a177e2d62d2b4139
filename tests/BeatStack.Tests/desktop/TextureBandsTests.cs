using BeatStack.Desktop;

namespace BeatStack.Tests.Desktop;

public class TextureBandsTests
{
    /// <summary>Steps of <paramref name="budget"/> bytes until done: each step's bands.</summary>
    static List<List<TextureBands.Band>> Steps(TextureBands t, long budget)
    {
        var steps = new List<List<TextureBands.Band>>();
        while (!t.Done)
        {
            var step = new List<TextureBands.Band>();
            long sent = 0;
            while (t.Next(budget, ref sent, out var b)) step.Add(b);
            Assert.Equal(step.Sum(b => b.Bytes), sent);
            Assert.NotEmpty(step);
            steps.Add(step);
            Assert.True(steps.Count < 100_000, "the bands never end");
        }
        return steps;
    }

    [Theory]
    // a font atlas with its whole chain, a picture without one, odd sides, one row wider than the budget
    [InlineData(2048, 1024, 12, 1 << 20, 4)]
    [InlineData(1080, 1920, 1, 1 << 19, 4)]
    [InlineData(5, 3, 3, 24, 4)]
    [InlineData(300, 7, 9, 1000, 4)]
    [InlineData(64, 64, 7, 1, 4)]
    // a font atlas's coverage alone, a byte a pixel
    [InlineData(2048, 1024, 12, 1 << 20, 1)]
    [InlineData(5, 3, 3, 6, 1)]
    [InlineData(300, 7, 9, 250, 1)]
    public void Every_row_of_every_level_goes_once_in_order_from_where_it_lies_in_the_block(int w, int h, int levels, long budget, int pixelBytes)
    {
        var t = new TextureBands(w, h, levels, pixelBytes);
        var steps = Steps(t, budget);

        long offset = 0;
        int level = 0, row = 0;
        foreach (var b in steps.SelectMany(s => s))
        {
            Assert.Equal((level, row, offset), (b.Level, b.Row, b.Offset));
            Assert.Equal(TextureBands.LevelSize(w, level), b.Width);
            Assert.InRange(b.Rows, 1, TextureBands.LevelSize(h, level) - row);
            Assert.Equal((long)pixelBytes * b.Width * b.Rows, b.Bytes);
            offset += b.Bytes;
            row += b.Rows;
            if (row == TextureBands.LevelSize(h, level)) { level++; row = 0; }
        }
        Assert.Equal(levels, level);
        Assert.Equal(t.Bytes, offset);

        foreach (var s in steps)
        {
            // within the budget, or a single row where one row is more than the budget
            long bytes = s.Sum(b => b.Bytes);
            Assert.True(bytes <= budget || (s.Count == 1 && s[0].Rows == 1), $"a step of {bytes} bytes against {budget}");
        }
    }

    [Theory]
    [InlineData(2048, 1024, 4)]
    [InlineData(512, 512, 4)]
    [InlineData(5, 3, 4)]
    [InlineData(1, 9, 4)]
    [InlineData(2048, 1024, 1)]
    [InlineData(5, 3, 1)]
    public void The_bands_read_the_block_the_atlas_is_made_in(int w, int h, int pixelBytes)
    {
        // the atlas's levels are laid out by the mipmap maker; a level of another size here would
        // send the wrong rows
        var t = new TextureBands(w, h, Mipmaps.Levels(w, h), pixelBytes);
        Assert.Equal(Mipmaps.Bytes(w, h, pixelBytes), t.Bytes);
        long sent = 0;
        var last = default(TextureBands.Band);
        while (t.Next(long.MaxValue, ref sent, out var b)) last = b;
        Assert.Equal((1, 1), (last.Width, last.Rows));
        Assert.Equal(Mipmaps.Bytes(w, h, pixelBytes) - pixelBytes, last.Offset);
    }
}
