using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The C allocator under the GL driver, the Lua states and the window library (glibc on Linux), and what a long run
/// needs of it. glibc raises its threshold for mapping large blocks on their own each time such a block is freed, up
/// to 32 MB; after the first textures and render targets are let go, blocks of their size come from the main heap
/// instead, and a heap whose free space lies between blocks still in use is never given back. And each thread that
/// allocates gets a heap of its own (up to eight per core): the video player's, the job workers' and the driver's
/// threads each kept the free space of their busiest moment. A client that loads and unloads scenes then keeps the
/// high mark of every load in its resident memory. The opposite extreme costs every frame: the software GL driver
/// builds each frame's scene in blocks it frees at the frame's end, and a heap that gives its free top back at once
/// faults the same pages in again the next frame (three times the page faults of a road frame). So the heaps keep a
/// bounded free top and give their free pages back every few seconds from a thread of their own instead.
/// </summary>
public static unsafe class NativeHeap
{
    /// <summary>Blocks from this size up are mapped on their own and go back to the system when freed (glibc's first value).</summary>
    public const int LargeBlock = 128 * 1024;

    /// <summary>
    /// Free space at a heap's top kept rather than given back: room for the driver's per-frame blocks, and a bound on
    /// what a heap holds beyond its blocks in use at the top.
    /// </summary>
    public const int KeptTop = 32 * 1024 * 1024;

    /// <summary>How often free pages go back: seldom enough that pages a frame uses again are faulted in once a period, not once a frame.</summary>
    public static readonly TimeSpan TrimPeriod = TimeSpan.FromSeconds(10);

    /// <summary>How many heaps the threads share: a few threads allocate at once here, and every heap keeps free space.</summary>
    public const int Heaps = 2;

    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    /// <summary>A snapshot of the allocator's own count: bytes in use (heap and mapped blocks) and bytes free in its heaps.</summary>
    public readonly record struct Usage(long InUse, long Free, long MappedBlocks);

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    private static bool s_loaded;
    private static delegate* unmanaged<int, int, int> s_mallopt;
    private static delegate* unmanaged<MallInfo2> s_mallinfo2;
    private static delegate* unmanaged<nuint, int> s_mallocTrim;
    private static Thread? s_trimmer;

    /// <summary>
    /// Settles the allocator for a long run, before the threads that allocate start: the large-block threshold fixed
    /// at <see cref="LargeBlock"/>, so freed large blocks always go back to the system; the threshold for giving back
    /// a heap's free top fixed at <see cref="KeptTop"/> (glibc raised it to twice each raised large-block threshold);
    /// the threads sharing <see cref="Heaps"/> heaps. False where the allocator is not glibc's or refuses.
    /// </summary>
    public static bool ConfigureForLongRun()
    {
        Load();
        return s_mallopt != null && s_mallopt(M_MMAP_THRESHOLD, LargeBlock) == 1 && s_mallopt(M_TRIM_THRESHOLD, KeptTop) == 1
            && s_mallopt(M_ARENA_MAX, Heaps) == 1;
    }

    /// <summary>
    /// Gives free pages back to the system, those between blocks in use too (glibc shrinks only the main heap's top
    /// here; the others' tops stay within <see cref="KeptTop"/>). False where it cannot.
    /// </summary>
    public static bool Trim()
    {
        Load();
        if (s_mallocTrim == null) return false;
        s_mallocTrim(0);
        return true;
    }

    /// <summary>
    /// Trims every <paramref name="period"/> on a background thread of its own, off the frame's path (a trim holds
    /// each heap's lock while it walks it, about a millisecond or two here). Once per process; false where it cannot.
    /// </summary>
    public static bool StartTrimming(TimeSpan period)
    {
        Load();
        if (s_mallocTrim == null) return false;
        var thread = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(period);
                Trim();
            }
        }) { IsBackground = true, Name = "heap trim", Priority = ThreadPriority.BelowNormal };
        if (Interlocked.CompareExchange(ref s_trimmer, thread, null) == null) thread.Start();
        return true;
    }

    /// <summary>The allocator's figures over all its heaps, or null where it does not say.</summary>
    public static Usage? Measure()
    {
        Load();
        if (s_mallinfo2 == null) return null;
        var m = s_mallinfo2();
        return new Usage((long)(m.Uordblks + m.Hblkhd), (long)m.Fordblks, (long)m.Hblks);
    }

    private static void Load()
    {
        if (s_loaded) return;
        s_loaded = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) s_mallopt = (delegate* unmanaged<int, int, int>)mallopt;
        if (NativeLibrary.TryGetExport(libc, "mallinfo2", out var mallinfo2)) s_mallinfo2 = (delegate* unmanaged<MallInfo2>)mallinfo2;
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) s_mallocTrim = (delegate* unmanaged<nuint, int>)trim;
    }
}
