using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Qor.Engine.Physics;

/// <summary>A ray prepared for slab tests against all children of a <see cref="BvhNode"/> at once.</summary>
internal readonly struct SlabRay
{
    private readonly Vector128<float> minOriginX, minOriginY, minOriginZ, maxOriginX, maxOriginY, maxOriginZ;
    private readonly Vector128<float> inverseX, inverseY, inverseZ;
    private readonly Vector128<float> flipX, flipY, flipZ;

    /// <param name="grow">Grows every box by this much on each side (sphere sweeps).</param>
    public SlabRay(Vector3 origin, Vector3 direction, float grow)
    {
        Axis(origin.X, direction.X, grow, out minOriginX, out maxOriginX, out inverseX, out flipX);
        Axis(origin.Y, direction.Y, grow, out minOriginY, out maxOriginY, out inverseY, out flipY);
        Axis(origin.Z, direction.Z, grow, out minOriginZ, out maxOriginZ, out inverseZ, out flipZ);
    }

    /// <summary>Which children (bit i for child i) the ray enters before <paramref name="reach"/>, with their entry distances.</summary>
    /// <remarks>
    /// Inlined into the walk, which calls it once per node: the call and the trip of the entries through memory cost
    /// as much as the test. The plain processor min and max are exact here: no distance is NaN (origins are finite,
    /// reciprocals finite and non-zero, the reach a number), and the sign of a zero changes no comparison.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Enter(in BvhNode node, float reach, out Vector128<float> enter)
    {
        Axis(node.MinX, node.MaxX, minOriginX, maxOriginX, inverseX, flipX, out var nearX, out var farX);
        Axis(node.MinY, node.MaxY, minOriginY, maxOriginY, inverseY, flipY, out var nearY, out var farY);
        Axis(node.MinZ, node.MaxZ, minOriginZ, maxOriginZ, inverseZ, flipZ, out var nearZ, out var farZ);
        enter = Vector128.MaxNative(Vector128.MaxNative(nearX, nearY), Vector128.MaxNative(nearZ, Vector128<float>.Zero));
        var exit = Vector128.MinNative(Vector128.MinNative(farX, farY), Vector128.MinNative(farZ, Vector128.Create(reach)));
        return (int)Vector128.LessThanOrEqual(enter, exit).ExtractMostSignificantBits();
    }

    /// <summary>
    /// The entry plane is the min plane when moving forward along the axis and the max plane when moving
    /// backward; choosing by sign (not by min and max of the two) keeps inverted boxes empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Axis(Vector128<float> min, Vector128<float> max, Vector128<float> minOrigin, Vector128<float> maxOrigin,
        Vector128<float> inverse, Vector128<float> flip, out Vector128<float> near, out Vector128<float> far)
    {
        var tMin = (min - minOrigin) * inverse;
        var tMax = (max - maxOrigin) * inverse;
        near = Vector128.ConditionalSelect(flip, tMax, tMin);
        far = Vector128.ConditionalSelect(flip, tMin, tMax);
    }

    private static void Axis(float origin, float direction, float grow,
        out Vector128<float> minOrigin, out Vector128<float> maxOrigin, out Vector128<float> inverse, out Vector128<float> flip)
    {
        // A zero component would give 0 * infinity = NaN for origins on a slab face (rays through whole
        // coordinates do that): a huge finite reciprocal keeps the test exact there.
        float reciprocal = MathF.Abs(direction) > 1e-30f ? 1f / direction : (direction >= 0f ? 1e30f : -1e30f);
        // Growing moves the min plane down and the max plane up: the same as moving the origin the other way.
        minOrigin = Vector128.Create(origin + grow);
        maxOrigin = Vector128.Create(origin - grow);
        inverse = Vector128.Create(reciprocal);
        flip = reciprocal < 0f ? Vector128<float>.AllBitsSet : Vector128<float>.Zero;
    }
}
