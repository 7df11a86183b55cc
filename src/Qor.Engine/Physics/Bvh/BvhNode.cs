using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Qor.Engine.Physics;

/// <summary>
/// One inner node of a flattened bounding volume tree (64 bytes) holding the boxes of both its children,
/// so a visit reads one node and tests both children at once. Per axis a vector holds
/// (min A, min B, max A, max B). A child with a count &gt; 0 is a leaf holding the items
/// [index, index + count) of the tree's item order; a child with count 0 is the inner node at index.
/// A missing child has an inverted box (min +infinity, max -infinity), which no ray and no box enters.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BvhNode
{
    public Vector128<float> X, Y, Z;
    public int IndexA, IndexB, CountA, CountB;

    public readonly Vector3 Min(int child) => new(X[child], Y[child], Z[child]);

    public readonly Vector3 Max(int child) => new(X[child + 2], Y[child + 2], Z[child + 2]);

    public readonly int Index(int child) => child == 0 ? IndexA : IndexB;

    public readonly int Count(int child) => child == 0 ? CountA : CountB;

    public static BvhNode Create(Vector3 minA, Vector3 maxA, int indexA, int countA, Vector3 minB, Vector3 maxB, int indexB, int countB) => new()
    {
        X = Vector128.Create(minA.X, minB.X, maxA.X, maxB.X),
        Y = Vector128.Create(minA.Y, minB.Y, maxA.Y, maxB.Y),
        Z = Vector128.Create(minA.Z, minB.Z, maxA.Z, maxB.Z),
        IndexA = indexA, CountA = countA, IndexB = indexB, CountB = countB,
    };
}

/// <summary>
/// A ray prepared for slab tests against both children of a <see cref="BvhNode"/>: per axis the planes
/// that face the ray come first, and the exit planes are negated so one maximum gives entry and exit.
/// </summary>
internal readonly struct SlabRay
{
    private readonly Vector128<float> originX, originY, originZ;
    private readonly Vector128<float> inverseX, inverseY, inverseZ;
    private readonly Vector128<float> flipX, flipY, flipZ;

    /// <param name="grow">Grows every box by this much on each side (sphere sweeps).</param>
    public SlabRay(Vector3 origin, Vector3 direction, float grow)
    {
        Axis(origin.X, direction.X, grow, out originX, out inverseX, out flipX);
        Axis(origin.Y, direction.Y, grow, out originY, out inverseY, out flipY);
        Axis(origin.Z, direction.Z, grow, out originZ, out inverseZ, out flipZ);
    }

    /// <summary>
    /// Which children (bit 0 for A, bit 1 for B) the ray enters before <paramref name="reach"/>, with their
    /// entry distances.
    /// </summary>
    public int Enter(in BvhNode node, float reach, out float enterA, out float enterB)
    {
        Vector128<float> t = Vector128.Max(Vector128.Max(Planes(node.X, originX, inverseX, flipX), Planes(node.Y, originY, inverseY, flipY)),
            Vector128.Max(Planes(node.Z, originZ, inverseZ, flipZ), Vector128.Create(-reach) & Vector128.Create(0, 0, -1, -1).AsSingle()));
        // t holds (enter A, enter B, -exit A, -exit B).
        Vector128<float> exit = -Vector128.Shuffle(t, Vector128.Create(2, 3, 0, 1));
        enterA = t.ToScalar();
        enterB = t.GetElement(1);
        return (int)(Vector128.LessThanOrEqual(t, exit).ExtractMostSignificantBits() & 3);
    }

    /// <summary>(entry A, entry B, -exit A, -exit B) along one axis.</summary>
    private static Vector128<float> Planes(Vector128<float> box, Vector128<float> origin, Vector128<float> inverse, Vector128<float> flip) =>
        (Vector128.ConditionalSelect(flip, Vector128.Shuffle(box, Vector128.Create(2, 3, 0, 1)), box) - origin) * inverse;

    private static void Axis(float origin, float direction, float grow, out Vector128<float> origins, out Vector128<float> inverses, out Vector128<float> flip)
    {
        // A zero component would give 0 * infinity = NaN for origins on a slab face (rays through whole
        // coordinates do that): a huge finite reciprocal keeps the test exact there.
        float inverse = MathF.Abs(direction) > 1e-30f ? 1f / direction : (direction >= 0f ? 1e30f : -1e30f);
        bool negative = inverse < 0f;
        // The entry plane is the min plane moving forward and the max plane moving backward; growing moves it towards the ray.
        float toward = negative ? grow : -grow;
        origins = Vector128.Create(origin - toward, origin - toward, origin + toward, origin + toward);
        inverses = Vector128.Create(inverse, inverse, -inverse, -inverse);
        flip = negative ? Vector128<float>.AllBitsSet : Vector128<float>.Zero;
    }
}
