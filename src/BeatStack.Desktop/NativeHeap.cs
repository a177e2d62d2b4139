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

    static int givingBack;

    /// <summary><see cref="GiveBack"/> on a worker, so no frame waits for the walk through the
    /// heap's free blocks (a few milliseconds); a call while one is under way does nothing.</summary>
    public static void GiveBackSoon()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref givingBack, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(giveBack, preferLocal: false);
    }

    // one work item for every call: a long run queues it again and again without garbage
    static readonly GiveBackItem giveBack = new();

    sealed class GiveBackItem : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try { GiveBack(); }
            finally { Volatile.Write(ref givingBack, 0); }
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentQueue<nint> toFree = new();
    static int freeing;
    static readonly FreeItem freer = new();

    /// <summary>Frees a block of <see cref="NativeMemory"/> on a worker: handing a large block
    /// back to the system waits for every thread of the process that is touching new memory
    /// meanwhile (the GPU driver's, the painters'), up to tens of milliseconds on a busy machine.
    /// The blocks wait in a queue that one work item empties, so freeing makes no garbage.</summary>
    public static unsafe void FreeSoon(void* block)
    {
        if (block == null) return;
        toFree.Enqueue((nint)block);
        if (Interlocked.Exchange(ref freeing, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(freer, preferLocal: false);
    }

    /// <summary>Blocks given to <see cref="FreeSoon"/> and not freed yet.</summary>
    public static int Waiting => toFree.Count;

    sealed class FreeItem : IThreadPoolWorkItem
    {
        public unsafe void Execute()
        {
            while (true)
            {
                while (toFree.TryDequeue(out nint p)) NativeMemory.Free((void*)p);
                Volatile.Write(ref freeing, 0);
                // a block queued after the last look but before the flag fell is freed here
                if (toFree.IsEmpty || Interlocked.Exchange(ref freeing, 1) != 0) return;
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
