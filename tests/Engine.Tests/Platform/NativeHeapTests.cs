using System.Runtime.InteropServices;

namespace Engine.Tests.Platform;

/// <summary>The C allocator kept from growing its heap with blocks that a long run loads and frees again and again.</summary>
public unsafe class NativeHeapTests
{
    [DllImport("libc.so.6")]
    private static extern nuint malloc_usable_size(void* block);

    [DllImport("libc.so.6")]
    private static extern int getrusage(int who, long* usage);

    [DllImport("libc.so.6")]
    private static extern int mincore(void* start, nuint length, byte* pages);

    // Resident pages wholly inside [block, block + size).
    private static (int Resident, int Pages) ResidentPages(nint block, int size)
    {
        const int page = 4096;
        nint first = (block + page - 1) & ~(nint)(page - 1), end = (block + size) & ~(nint)(page - 1);
        int pages = (int)((end - first) / page);
        byte* flags = stackalloc byte[pages];
        Assert.Equal(0, mincore((void*)first, (nuint)(pages * page), flags));
        int resident = 0;
        for (int i = 0; i < pages; i++) resident += flags[i] & 1;
        return (resident, pages);
    }

    // The calling thread's minor page faults: struct rusage is two timevals, then ru_maxrss, ixrss, idrss, isrss, minflt.
    private static long ThreadMinorFaults()
    {
        long* usage = stackalloc long[18];
        Assert.Equal(0, getrusage(1, usage));
        return usage[8];
    }

    // A block mapped on its own carries a page's slack past its request; one cut from the heap carries a few bytes.
    private static bool MappedOnItsOwn(void* block, nuint size) => malloc_usable_size(block) - size >= 2048;

    [Fact]
    public void A_freed_texture_sized_block_does_not_draw_the_next_large_blocks_into_the_heap()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.ConfigureForLongRun());

        // Left to itself, glibc raises its threshold to a freed mapped block's size: the blocks after this 30 MB
        // one would grow the heap, and the heap keeps what it once held. (A block this large finds no free space in
        // a heap, even in a busy process, so it shows where new large blocks come from.)
        void* big = NativeMemory.Alloc(30u << 20);
        NativeMemory.Free(big);
        void* block = NativeMemory.Alloc(24u << 20);
        void* small = NativeMemory.Alloc(256);
        try
        {
            Assert.True(MappedOnItsOwn(block, 24u << 20));
            Assert.False(MappedOnItsOwn(small, 256));
        }
        finally
        {
            NativeMemory.Free(block);
            NativeMemory.Free(small);
        }
    }

    [Fact]
    public void Memory_a_frame_frees_and_takes_again_stays_in_the_heap()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.ConfigureForLongRun());

        // Like the GL driver's per-frame scene: 16 MB in blocks below the large-block size, written, freed at the
        // frame's end, taken again the next. A heap giving its free top straight back faults every page in again.
        const int blocks = 256, size = 64 * 1024;
        var taken = new nint[blocks];
        void Frame()
        {
            for (int i = 0; i < blocks; i++)
            {
                taken[i] = (nint)NativeMemory.Alloc(size);
                new Span<byte>((void*)taken[i], size).Fill(1);
            }
            for (int i = blocks - 1; i >= 0; i--) NativeMemory.Free((void*)taken[i]);
        }
        long faults = -1;
        var thread = new Thread(() =>
        {
            Frame();
            long before = ThreadMinorFaults();
            Frame();
            faults = ThreadMinorFaults() - before;
        });
        thread.Start();
        thread.Join();

        // 16 MB given back would be 4096 pages faulted in again; a few stray pages are other threads' doing.
        Assert.InRange(faults, 0, 256);
    }

    [Fact]
    public void A_trim_gives_back_free_pages_the_heap_kept_between_blocks_in_use()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.ConfigureForLongRun());

        const int blocks = 64, size = 64 * 1024;
        var freed = new nint[blocks];
        var kept = new nint[blocks];
        int residentBefore = 0, residentAfter = 0, pages = 0;
        var thread = new Thread(() =>
        {
            // Each freed block lies between two still in use, so it is neither joined to a heap's free top nor given
            // back with it.
            for (int i = 0; i < blocks; i++)
            {
                freed[i] = (nint)NativeMemory.Alloc(size);
                kept[i] = (nint)NativeMemory.Alloc(size);
                new Span<byte>((void*)freed[i], size).Fill(1);
            }
            for (int i = 0; i < blocks; i++) NativeMemory.Free((void*)freed[i]);
            foreach (var b in freed) residentBefore += ResidentPages(b, size).Resident;
            Assert.True(NativeHeap.Trim());
            foreach (var b in freed)
            {
                var (resident, all) = ResidentPages(b, size);
                residentAfter += resident;
                pages += all;
            }
            foreach (var b in kept) NativeMemory.Free((void*)b);
        });
        thread.Start();
        thread.Join();

        Assert.True(residentBefore >= pages * 9 / 10, $"{residentBefore} of {pages} pages resident after the frees");
        Assert.True(residentAfter <= pages / 4, $"{residentAfter} of {pages} pages still resident after the trim");
    }

    [Fact]
    public void The_allocator_s_count_follows_a_block_in_use()
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = NativeHeap.Measure();
        Assert.NotNull(before);
        void* block = NativeMemory.Alloc(64u << 20);
        try
        {
            Assert.True(NativeHeap.Measure()!.Value.InUse >= before.Value.InUse + (60L << 20));
        }
        finally { NativeMemory.Free(block); }
    }
}
