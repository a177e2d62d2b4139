using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BeatStack.Desktop;
using BeatStack.Platform;

namespace BeatStack.Tests.Performance;

/// <summary>
/// What the desktop program does once a minute or once a frame beside the game's own play makes
/// no garbage: over a long run no collection comes, so every byte of it stays on the heap.
/// Counted on the calling thread, not timed.
/// </summary>
[Collection(QuietProcess.Name)]
public class HostGarbageTests
{
    /// <summary>Keeps the last line in a buffer of its own, as the game's file log does.</summary>
    sealed class LastLine : ILog
    {
        readonly char[] chars = new char[2048];
        int length;
        public int Lines { get; private set; }
        public string Text => new(chars, 0, length);
        public void Write(LogLevel level, string text) => Write(level, text.AsSpan());
        public void Write(LogLevel level, ReadOnlySpan<char> text)
        {
            text.CopyTo(chars);
            length = text.Length;
            Lines++;
        }
    }

    static bool Detail(Span<char> into, out int written)
    {
        var line = new LineText(into);
        line.Add("textures of ");
        line.Add(12);
        line.Add(" pictures ");
        line.Add(1.5, "0.0");
        line.Add(" MiB");
        return line.Done(out written);
    }

    [Fact]
    public void The_minutes_memory_line_makes_no_garbage_and_gives_the_resident_memory_the_process_object_gives()
    {
        var stats = new RunStats { MemoryDetail = Detail };
        var log = new LastLine();
        stats.LogMemory(log, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int minute = 2; minute <= 20; minute++) stats.LogMemory(log, minute);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        long resident;
        using (var self = Process.GetCurrentProcess()) resident = self.WorkingSet64;
        Assert.Equal(20, log.Lines);
        var m = Regex.Match(log.Text, @"^memory at 20 min: resident ([\d.]+) MiB; managed heap ([\d.]+) MiB in use; textures of 12 pictures 1\.5 MiB$");
        Assert.True(m.Success, log.Text);
        double mib = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // read a moment apart from the same counter: the test process moves by far less between
        Assert.InRange(mib, resident / 1048576.0 * 0.9 - 1, resident / 1048576.0 * 1.1 + 1);
        Assert.InRange(RunStats.ResidentBytes(), resident * 0.9 - (1 << 20), resident * 1.1 + (1 << 20));
        Assert.True(bytes == 0, $"{bytes} bytes allocated by 19 memory lines");
    }

    [Fact]
    public void A_memory_line_whose_detail_does_not_fit_still_gives_the_figures()
    {
        var stats = new RunStats { MemoryDetail = (Span<char> into, out int written) => { written = 0; return false; } };
        var log = new LastLine();
        stats.LogMemory(log, 3);
        Assert.Matches(@"^memory at 3 min: resident [\d.]+ MiB; managed heap [\d.]+ MiB in use; $", log.Text);
    }

    static void WaitForFrees()
    {
        var watch = Stopwatch.StartNew();
        while (NativeHeap.Waiting > 0 && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
        Assert.Equal(0, NativeHeap.Waiting);
    }

    [Fact]
    public unsafe void Blocks_freed_on_a_worker_and_the_heaps_trims_are_queued_without_garbage()
    {
        // the queue grows to a burst once; after that it is reused
        for (int i = 0; i < 2000; i++) NativeHeap.FreeSoon(System.Runtime.InteropServices.NativeMemory.Alloc(256));
        NativeHeap.GiveBackSoon();
        WaitForFrees();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 100; i++) NativeHeap.FreeSoon(System.Runtime.InteropServices.NativeMemory.Alloc(4096));
            NativeHeap.GiveBackSoon();
            Thread.Sleep(2);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // every block is freed, the ones queued while the worker was emptying the queue included
        WaitForFrees();
        Assert.True(bytes == 0, $"{bytes} bytes allocated by 2,000 frees and 20 trims");
    }
}
