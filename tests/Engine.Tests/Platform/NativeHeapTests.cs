using System.Runtime.InteropServices;

namespace Engine.Tests.Platform;

/// <summary>The C allocator kept from growing its heap with blocks that a long run loads and frees again and again.</summary>
public unsafe class NativeHeapTests
{
    [DllImport("libc.so.6")]
    private static extern nuint malloc_usable_size(void* block);

    // A block mapped on its own carries a page's slack past its request; one cut from the heap carries a few bytes.
    private static bool MappedOnItsOwn(void* block, nuint size) => malloc_usable_size(block) - size >= 2048;

    [Fact]
    public void A_freed_texture_sized_block_does_not_draw_the_next_large_blocks_into_the_heap()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.KeepLargeBlocksMapped());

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
