using System.Runtime.InteropServices;

namespace Qor.Engine.Physics;

/// <summary>
/// Frees big native blocks quickly. Unmapping a block gives its pages back one by one on the freeing
/// thread (a quarter of a gigabyte takes some 20 ms) while the process's other threads wait to map or
/// protect memory of their own, so on Linux all cores first hand back slices of its pages side by side,
/// and the unmapping itself is then short.
/// </summary>
internal static unsafe class NativePages
{
    private const int DontNeed = 4;
    private const nuint SliceBytes = 8 << 20;

    private static bool discardWorks = OperatingSystem.IsLinux();

    public static void Free(void* block, nuint bytes)
    {
        if (discardWorks && bytes >= 4 * SliceBytes) Discard((nuint)block, bytes);
        NativeMemory.Free(block);
    }

    private static void Discard(nuint block, nuint bytes)
    {
        // Whole pages inside the block only: the allocator keeps its own notes just before it.
        nuint page = (nuint)Environment.SystemPageSize;
        nuint start = (block + page - 1) & ~(page - 1), end = (block + bytes) & ~(page - 1);
        if (end <= start) return;
        int slices = (int)((end - start + SliceBytes - 1) / SliceBytes);
        try
        {
            Parallel.For(0, slices, slice =>
            {
                nuint from = start + (nuint)slice * SliceBytes;
                madvise((void*)from, Math.Min(SliceBytes, end - from), DontNeed);
            });
        }
        catch (AggregateException e) when (e.InnerException is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it: the unmapping alone gives the pages back.
            discardWorks = false;
        }
    }

    [DllImport("libc.so.6")]
    private static extern int madvise(void* address, nuint length, int advice);
}
