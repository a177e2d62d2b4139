/*
 * Fills a RecordBuffer through Add and reads it back through ToArray, first at lengths around a
 * chunk edge, then twice in one buffer with Clear between.
 */
namespace BeatStack.Tests.Performance;

/// <summary>The recorder's chunked buffers: what goes in comes out in order across chunk edges,
/// and a game no longer than an earlier one records without allocating.</summary>
public class RecordBufferTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(RecordBuffer<double>.ChunkLength - 1)]
    [InlineData(RecordBuffer<double>.ChunkLength)]
    [InlineData(RecordBuffer<double>.ChunkLength + 1)]
    [InlineData(3 * RecordBuffer<double>.ChunkLength + 17)]
    public void Keeps_every_entry_in_order_across_chunks(int n)
    {
        var b = new RecordBuffer<double>();
        for (int i = 0; i < n; i++) b.Add(i * 0.5);
        var a = b.ToArray();
        Assert.Equal(n, a.Length);
        Assert.Equal(Enumerable.Range(0, n).Select(i => i * 0.5), a);
        if (n > 0)
        {
            // A write through the indexer must reach the storage ToArray reads: with n = 1 the
            // entry goes from 0 to 1.
            b[n - 1] += 1;
            Assert.Equal((n - 1) * 0.5 + 1, b.ToArray()[^1]);
        }
    }

    [Fact]
    public void A_second_game_as_long_as_the_first_allocates_nothing_and_forgets_the_first()
    {
        var b = new RecordBuffer<int>();
        // Two full chunks and five entries of a third, so the second fill crosses chunk edges too.
        int n = 2 * RecordBuffer<int>.ChunkLength + 5;
        for (int i = 0; i < n; i++) b.Add(i);
        b.Clear();
        Assert.Empty(b.ToArray());

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Negated values make an entry left from the first fill show up.
        for (int i = 0; i < n; i++) b.Add(-i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Enumerable.Range(0, n).Select(i => -i), b.ToArray());
    }
}
