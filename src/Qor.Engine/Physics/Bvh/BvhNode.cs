using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Qor.Engine.Physics;

/// <summary>
/// One inner node of a flattened four-way bounding volume tree (128 bytes, two cache lines) holding the
/// boxes of all its children lane by lane, so one visit tests them all at once. A child with a count
/// &gt; 0 is a leaf holding the items [index, index + count) of the tree's item order; a child with count
/// 0 is the inner node at index. An unused child has an inverted box (min +infinity, max -infinity),
/// which no ray and no box enters.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BvhNode
{
    public const int Width = 4;

    // In this order: SlabRay reads a plane by its place among the six.
    public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    public Vector128<int> Index, Count;

    // Inlined: every node the builder makes starts from it, and as a call it would run unoptimised first code.
    public static BvhNode Empty
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new()
        {
            MinX = Vector128.Create(float.PositiveInfinity), MinY = Vector128.Create(float.PositiveInfinity), MinZ = Vector128.Create(float.PositiveInfinity),
            MaxX = Vector128.Create(float.NegativeInfinity), MaxY = Vector128.Create(float.NegativeInfinity), MaxZ = Vector128.Create(float.NegativeInfinity),
        };
    }

    // Inlined, as Set is: the start grid's loops read lanes per cell.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Min(int child) => new(MinX.GetElement(child), MinY.GetElement(child), MinZ.GetElement(child));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Max(int child) => new(MaxX.GetElement(child), MaxY.GetElement(child), MaxZ.GetElement(child));

    // Inlined: the builder's loops call it per item, and as a call it would run unoptimised first code until the
    // runtime's one background compiler gets to it, long after a generation has passed it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(int child, Vector3 min, Vector3 max, int index, int count)
    {
        // Lane c of field f is 32-bit word 4f + c: plain stores instead of rebuilding each vector.
        var boxes = MemoryMarshal.CreateSpan(ref Unsafe.As<Vector128<float>, float>(ref MinX), 6 * Vector128<float>.Count);
        boxes[child] = min.X; boxes[4 + child] = min.Y; boxes[8 + child] = min.Z;
        boxes[12 + child] = max.X; boxes[16 + child] = max.Y; boxes[20 + child] = max.Z;
        var links = MemoryMarshal.CreateSpan(ref Unsafe.As<Vector128<int>, int>(ref Index), 2 * Vector128<int>.Count);
        links[child] = index;
        links[4 + child] = count;
    }
}
