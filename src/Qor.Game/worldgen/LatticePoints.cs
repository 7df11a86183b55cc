using System.Numerics;
using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// The lattice points (cell corners) of a land, each packed into one integer: y in the low bits, z above it,
/// x above that. The mesh keeps millions of vertices while it is built; a point in four bytes instead of a
/// position in twelve is that much less memory written, met fresh and read back on every core.
/// </summary>
internal readonly struct LatticePoints
{
    private readonly int zShift, xShift, yMask, zMask;

    /// <param name="lengthX">The land's cells along x; its points run from 0 to this, and likewise along z and y.</param>
    public LatticePoints(int lengthX, int lengthZ, int lengthY)
    {
        int yBits = BitsFor(lengthY), zBits = BitsFor(lengthZ), xBits = BitsFor(lengthX);
        if (xBits + zBits + yBits > 31)
            throw new ArgumentOutOfRangeException(nameof(lengthX), $"A land of {lengthX} x {lengthZ} x {lengthY} cells has more lattice points than the mesh can number.");
        (zShift, xShift, yMask, zMask) = (yBits, yBits + zBits, (1 << yBits) - 1, (1 << zBits) - 1);
    }

    private static int BitsFor(int length) => 32 - BitOperations.LeadingZeroCount((uint)length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Pack(int x, int y, int z) => x << xShift | z << zShift | y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int X(int point) => point >> xShift;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Y(int point) => point & yMask;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Z(int point) => point >> zShift & zMask;
}
