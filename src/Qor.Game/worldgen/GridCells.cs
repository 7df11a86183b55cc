using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SL;

/// <summary>
/// A rectangular grid's cells as one span in index order (first index outermost, last innermost), so that
/// sweeps, stamps and hashes walk columns by slicing instead of paying the multi-dimensional index per cell.
/// </summary>
internal static class GridCells
{
    internal static Span<T> Cells<T>(this T[,,] grid) where T : unmanaged => Flat<T>(grid);

    internal static Span<T> Cells<T>(this T[,] grid) where T : unmanaged => Flat<T>(grid);

    private static Span<T> Flat<T>(Array grid) where T : unmanaged =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);
}
