using System.Runtime.InteropServices;

namespace Qor.Engine.Physics;

/// <summary>
/// Big native scratch blocks, mapped from the system and given back to it directly on Linux (elsewhere the C
/// allocator's). Through the C allocator, freeing a block of up to 32 MB teaches it to serve the next ones of
/// that size from its own heap, whose freed pages stay with the process: a tree build's scratch numbers did
/// that to the node lists made after them, and the process kept some 120 MB more at its peak.
/// </summary>
/// <remarks>
/// Unmapping a block gives its pages back one by one on the freeing thread (a quarter of a gigabyte takes some
/// 20 ms) while the process's other threads wait to map or protect memory of their own, so a big block's pages
/// are first handed back in slices by all cores side by side, and the unmapping itself is then short.
/// </remarks>
internal static unsafe class NativePages
{
    private const int ReadWrite = 3;
    private const int PrivateAnonymous = 0x22;
    private const int DontNeed = 4;
    private const nuint SliceBytes = 8 << 20;

    /// <summary>Smaller blocks come from the C allocator: a mapping of their own would cost more than they do.</summary>
    private const nuint MappedBytes = 1 << 20;

    // A Linux whose C library goes by another name (musl) takes the C allocator's way.
    private static readonly bool CanMap = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out _);

    /// <summary>At least <paramref name="bytes"/> bytes, not cleared; give them back with <see cref="Free"/> and the same size.</summary>
    public static void* Allocate(nuint bytes)
    {
        bytes = Math.Max(bytes, 1);
        if (!Mapped(bytes)) return NativeMemory.Alloc(bytes);
        void* block = mmap(null, bytes, ReadWrite, PrivateAnonymous, -1, 0);
        if (block == (void*)-1) throw new OutOfMemoryException($"Could not map {bytes} bytes for a collision tree build.");
        return block;
    }

    public static void Free(void* block, nuint bytes)
    {
        bytes = Math.Max(bytes, 1);
        if (!Mapped(bytes))
        {
            NativeMemory.Free(block);
            return;
        }
        if (bytes >= 2 * SliceBytes) Discard((nuint)block, bytes);
        munmap(block, bytes);
    }

    private static bool Mapped(nuint bytes) => CanMap && bytes >= MappedBytes;

    private static void Discard(nuint block, nuint bytes)
    {
        int slices = (int)((bytes + SliceBytes - 1) / SliceBytes);
        Parallel.For(0, slices, slice =>
        {
            nuint from = block + (nuint)slice * SliceBytes;
            madvise((void*)from, Math.Min(SliceBytes, block + bytes - from), DontNeed);
        });
    }

    [DllImport("libc.so.6")]
    private static extern void* mmap(void* address, nuint length, int protection, int flags, int descriptor, nint offset);

    [DllImport("libc.so.6")]
    private static extern int munmap(void* address, nuint length);

    [DllImport("libc.so.6")]
    private static extern int madvise(void* address, nuint length, int advice);
}
