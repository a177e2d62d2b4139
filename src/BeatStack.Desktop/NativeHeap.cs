using System.Runtime.InteropServices;

namespace BeatStack.Desktop;

/// <summary>
/// The C library's heap, which the painters' rasters, the images and the GPU driver's copies come
/// from. Freed memory stays with the heap (each painter thread has an arena of its own) until it
/// is handed back; after a round of paintings there is much of it.
/// </summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    const int ArenaMax = -8; // M_ARENA_MAX
    const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    /// <summary>Blocks from this size up get pages of their own, handed back the moment they are
    /// freed. glibc's own threshold rises with every large block freed (up to 32 MiB), after which
    /// the painters' rasters and the driver's copies land in the arenas and stay there as free
    /// space that a trim seldom reaches.</summary>
    const int LargeBlock = 128 << 10;
    const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    /// <summary>Free space kept at the heap's top: the frames' own small blocks come and go there,
    /// and with less the heap would shrink and grow again (a system call or two a frame).</summary>
    const int TopKept = 2 << 20;

    /// <summary>Hands the heap's free pages back to the system (glibc only; elsewhere nothing).</summary>
    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary><see cref="GiveBack"/> on the heap's own worker, so no frame waits for the walk
    /// through the heap's free blocks (a few milliseconds); a call while one is asked for or under
    /// way does nothing.</summary>
    public static void GiveBackSoon()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref givingBack, 1) != 0) return;
        Wake();
    }

    static int givingBack;

    // room for the largest burst of frees (a round of paintings) from the start: the queue's ring
    // is reused as long as it is never full, so freeing makes no garbage
    const int QueueRoom = 4096;
    static readonly System.Collections.Concurrent.ConcurrentQueue<nint> toFree = Presized();

    static System.Collections.Concurrent.ConcurrentQueue<nint> Presized()
    {
        var q = new System.Collections.Concurrent.ConcurrentQueue<nint>(new nint[QueueRoom]);
        while (q.TryDequeue(out _)) { }
        return q;
    }

    /// <summary>Frees a block of <see cref="NativeMemory"/> on the heap's worker: handing a large
    /// block back to the system waits for every thread of the process that is touching new memory
    /// meanwhile (the GPU driver's, the painters'), up to tens of milliseconds on a busy machine.</summary>
    public static unsafe void FreeSoon(void* block)
    {
        if (block == null) return;
        toFree.Enqueue((nint)block);
        Wake();
    }

    /// <summary>Blocks given to <see cref="FreeSoon"/> and not freed yet.</summary>
    public static int Waiting => toFree.Count;

    // A thread of its own rather than the thread pool's: a pool short of workers makes one on the
    // thread that queues work, and that garbage would land on the frame.
    static readonly AutoResetEvent work = new(false);
    static int started;

    static void Wake()
    {
        if (Volatile.Read(ref started) == 0 && Interlocked.Exchange(ref started, 1) == 0)
            new Thread(Work) { IsBackground = true, Name = "native heap" }.Start();
        work.Set();
    }

    static unsafe void Work()
    {
        while (true)
        {
            work.WaitOne();
            while (toFree.TryDequeue(out nint p)) NativeMemory.Free((void*)p);
            if (Volatile.Read(ref givingBack) != 0)
            {
                try { GiveBack(); }
                finally { Volatile.Write(ref givingBack, 0); }
            }
        }
    }

    /// <summary>Few arenas for many threads: the painters share them rather than each keeping one
    /// of its own full of freed rasters; and large blocks mapped on their own, at a fixed size, so
    /// freeing one gives its memory back. Called before the game's threads start.</summary>
    public static void FewArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(ArenaMax, 2);
            MallOpt(MmapThreshold, LargeBlock);
            MallOpt(TrimThreshold, TopKept);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
