using System.Numerics;
using System.Runtime.InteropServices;

namespace Qor.Engine.Physics;

/// <summary>
/// One node of a flattened bounding volume tree (32 bytes). A leaf (<see cref="Count"/> &gt; 0) holds the
/// items [<see cref="Start"/>, <see cref="Start"/> + <see cref="Count"/>) of the tree's item order; an
/// inner node has its two children side by side at <see cref="Start"/> and <see cref="Start"/> + 1.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BvhNode
{
    public Vector3 Min;
    public int Start;
    public Vector3 Max;
    public int Count;

    public readonly bool IsLeaf => Count > 0;
}

/// <summary>A ray prepared for slab tests: origin and reciprocal direction with no infinities or NaNs.</summary>
internal readonly struct SlabRay
{
    public readonly Vector3 Origin;
    public readonly Vector3 Inverse;

    public SlabRay(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero component would give 0 * infinity = NaN for origins on a slab face (rays through whole
        // coordinates do that): a huge finite reciprocal keeps the test exact there.
        Inverse = new Vector3(Reciprocal(direction.X), Reciprocal(direction.Y), Reciprocal(direction.Z));
    }

    /// <summary>Entry distance into the box grown by <paramref name="grow"/>, or +infinity when the ray misses it before <paramref name="maxDistance"/>.</summary>
    public float Enter(in BvhNode node, float grow, float maxDistance)
    {
        Vector3 g = new(grow);
        Vector3 t0 = (node.Min - g - Origin) * Inverse;
        Vector3 t1 = (node.Max + g - Origin) * Inverse;
        Vector3 near = Vector3.Min(t0, t1), far = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    private static float Reciprocal(float d) => MathF.Abs(d) > 1e-30f ? 1f / d : (d >= 0f ? 1e30f : -1e30f);
}
