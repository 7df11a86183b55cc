using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Qor.Server;

/// <summary>Asks the processor to start loading memory that is about to be read, so a loop over scattered objects need not wait for each.</summary>
internal static class MemoryHints
{
    /// <summary>
    /// Starts loading the first two cache lines of <paramref name="target"/>. The address is taken from the
    /// reference itself: if a collection moves the object meanwhile, the hint only loads a line for nothing, as
    /// a prefetch never faults.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object target)
    {
        if (!Sse.IsSupported) return;
        byte* at = *(byte**)Unsafe.AsPointer(ref target);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }
}
