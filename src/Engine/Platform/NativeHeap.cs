using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The C allocator under the GL driver, the Lua states and the window library (glibc on Linux), and what a long run
/// needs of it. glibc raises its threshold for mapping large blocks on their own each time such a block is freed, up
/// to 32 MB; after the first textures and render targets are let go, blocks of their size come from the main heap
/// instead, and a heap whose free space lies between blocks still in use is never given back. A client that loads
/// and unloads scenes then keeps the high mark of every load in its resident memory.
/// </summary>
public static unsafe class NativeHeap
{
    /// <summary>Blocks from this size up are mapped on their own and go back to the system when freed (glibc's first value).</summary>
    public const int LargeBlock = 128 * 1024;

    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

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

    /// <summary>
    /// Fixes the large-block threshold at <see cref="LargeBlock"/>, so freed large blocks always go back to the
    /// system, and the threshold for giving back a heap's free top at the same size (glibc raised it to twice each
    /// raised large-block threshold, and setting the one does not lower the other). False where the allocator is
    /// not glibc's or refuses.
    /// </summary>
    public static bool KeepLargeBlocksMapped()
    {
        Load();
        return s_mallopt != null && s_mallopt(M_MMAP_THRESHOLD, LargeBlock) == 1 && s_mallopt(M_TRIM_THRESHOLD, LargeBlock) == 1;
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
    }
}
