using System.Runtime.InteropServices;

namespace BeatStack.Desktop;

/// <summary>
/// The C library's heap, which the painters' rasters, the images and the GPU driver's copies come
/// from. Freed memory stays with the heap (each painter thread has an arena of its own) until it
/// is handed back; after a round of paintings there is much of it.
/// </summary>
static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>Hands the heap's free pages back to the system (glibc only; elsewhere nothing).</summary>
    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Few arenas for many threads: the painters share them rather than each keeping one
    /// of its own full of freed rasters. Called before the threads start.</summary>
    public static void FewArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
