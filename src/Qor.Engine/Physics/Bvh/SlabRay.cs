using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Qor.Engine.Physics;

/// <summary>A ray prepared for slab tests against all children of a <see cref="BvhNode"/> at once.</summary>
internal readonly struct SlabRay
{
    private readonly Vector128<float> nearOriginX, nearOriginY, nearOriginZ, farOriginX, farOriginY, farOriginZ;
    private readonly Vector128<float> inverseX, inverseY, inverseZ;
    // Which of the node's six planes (min x, y, z, then max x, y, z) the ray meets first and last on each axis.
    private readonly int nearPlaneX, nearPlaneY, nearPlaneZ, farPlaneX, farPlaneY, farPlaneZ;

    /// <param name="grow">Grows every box by this much on each side (sphere sweeps).</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SlabRay(Vector3 origin, Vector3 direction, float grow)
    {
        Axis(0, origin.X, direction.X, grow, out nearOriginX, out farOriginX, out inverseX, out nearPlaneX, out farPlaneX);
        Axis(1, origin.Y, direction.Y, grow, out nearOriginY, out farOriginY, out inverseY, out nearPlaneY, out farPlaneY);
        Axis(2, origin.Z, direction.Z, grow, out nearOriginZ, out farOriginZ, out inverseZ, out nearPlaneZ, out farPlaneZ);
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
        ref Vector128<float> planes = ref Unsafe.As<BvhNode, Vector128<float>>(ref Unsafe.AsRef(in node));
        var nearX = (Unsafe.Add(ref planes, nearPlaneX) - nearOriginX) * inverseX;
        var farX = (Unsafe.Add(ref planes, farPlaneX) - farOriginX) * inverseX;
        var nearY = (Unsafe.Add(ref planes, nearPlaneY) - nearOriginY) * inverseY;
        var farY = (Unsafe.Add(ref planes, farPlaneY) - farOriginY) * inverseY;
        var nearZ = (Unsafe.Add(ref planes, nearPlaneZ) - nearOriginZ) * inverseZ;
        var farZ = (Unsafe.Add(ref planes, farPlaneZ) - farOriginZ) * inverseZ;
        enter = Vector128.MaxNative(Vector128.MaxNative(nearX, nearY), Vector128.MaxNative(nearZ, Vector128<float>.Zero));
        var exit = Vector128.MinNative(Vector128.MinNative(farX, farY), Vector128.MinNative(farZ, Vector128.Create(reach)));
        return (int)Vector128.LessThanOrEqual(enter, exit).ExtractMostSignificantBits();
    }

    /// <summary>
    /// The entry plane is the min plane when moving forward along the axis and the max plane when moving backward;
    /// choosing by sign (not by min and max of the two distances) keeps inverted boxes empty. The choice is made once
    /// here, so each node's test reads just the two planes it needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Axis(int axis, float origin, float direction, float grow, out Vector128<float> nearOrigin,
        out Vector128<float> farOrigin, out Vector128<float> inverse, out int nearPlane, out int farPlane)
    {
        // A zero component would give 0 * infinity = NaN for origins on a slab face (rays through whole
        // coordinates do that): a huge finite reciprocal keeps the test exact there.
        float reciprocal = MathF.Abs(direction) > 1e-30f ? 1f / direction : (direction >= 0f ? 1e30f : -1e30f);
        // Growing moves the min plane down and the max plane up: the same as moving the origin the other way.
        var minOrigin = Vector128.Create(origin + grow);
        var maxOrigin = Vector128.Create(origin - grow);
        inverse = Vector128.Create(reciprocal);
        bool backward = reciprocal < 0f;
        nearOrigin = backward ? maxOrigin : minOrigin;
        farOrigin = backward ? minOrigin : maxOrigin;
        nearPlane = backward ? axis + 3 : axis;
        farPlane = backward ? axis : axis + 3;
    }
}
