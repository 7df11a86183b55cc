using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// The vertex made for each lattice point, or -1 for none. Meshing walks the cells slab by slab along x, and
/// the cells of slab x touch only lattice planes x and x + 1, so two planes are kept and reused in turn
/// instead of one index per lattice point of the whole world (half a gigabyte for the largest). A plane
/// holds nothing useful until it is begun.
/// </summary>
internal sealed class LatticeIndex
{
    private readonly int[] indices;
    private readonly int lengthZ;
    private readonly int lengthY;

    public LatticeIndex(int lengthZ, int lengthY)
    {
        this.lengthZ = lengthZ;
        this.lengthY = lengthY;
        // Each plane is filled when begun: its pages are first met by those writes.
        indices = GC.AllocateUninitializedArray<int>(2 * lengthZ * lengthY);
    }

    /// <summary>Starts plane <paramref name="x"/> empty, in the storage of plane x - 2, which no later cell touches.</summary>
    public void BeginPlane(int x) => indices.AsSpan((x & 1) * lengthZ * lengthY, lengthZ * lengthY).Fill(-1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref int At(int x, int z, int y) => ref indices[((x & 1) * lengthZ + z) * lengthY + y];

    /// <summary>Plane <paramref name="x"/>, point (z, y) at z * (lengthY) + y.</summary>
    public ReadOnlySpan<int> Plane(int x) => indices.AsSpan((x & 1) * lengthZ * lengthY, lengthZ * lengthY);
}
