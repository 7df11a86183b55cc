using System.Numerics;
using System.Runtime.CompilerServices;

namespace Qor.Engine.Physics;

/// <summary>
/// A ray's or a sphere sweep's way, prepared once per query and shared by every tree the query walks (the scene's
/// and those of the meshes placed as built): the slab test's ray and the box that picks each tree's start node.
/// </summary>
/// <remarks>
/// Both are grown by a <see cref="Margin"/> beyond the sphere's radius, so that every triangle the exact tests may
/// report lies in a box the walk enters: a ray meets a triangle up to <see cref="Intersect.BarycentricSlack"/> beyond
/// its edges, which can lie outside the triangle's box, and every test rounds. A query's answer is then the nearest
/// of all its triangles' hits, whatever the shape of the tree or the order of its walk.
/// </remarks>
internal readonly struct QueryWay
{
    /// <summary>
    /// The part of <see cref="Margin"/> that covers a ray's hits beyond a triangle's edges, enough for triangles whose
    /// two edges together span up to 40 units along each axis (the hit lies at most twice the barycentric slack
    /// times that span outside the box). A tree with larger triangles makes its own way with a larger part.
    /// </summary>
    public const float TriangleSlack = 1e-2f;

    /// <param name="direction">Unit length.</param>
    /// <param name="grow">The sphere's radius; 0 for a ray.</param>
    /// <param name="triangleSlack">How far beyond its box a triangle may be hit (see <see cref="TriangleSlack"/>).</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public QueryWay(Vector3 origin, Vector3 direction, float length, float grow, float triangleSlack = TriangleSlack)
    {
        Origin = origin;
        Direction = direction;
        Length = length;
        Grow = grow;
        // Rounding grows with the coordinates; an endless way's far end tells nothing, its start does.
        Vector3 end = origin + direction * length;
        float scale = Max(Vector3.Abs(origin));
        if (float.IsFinite(length)) scale = MathF.Max(scale, Max(Vector3.Abs(end)));
        CoveredSlack = triangleSlack;
        Margin = triangleSlack + 1e-4f + 1e-5f * scale;
        Slabs = new SlabRay(origin, direction, grow + Margin);
        StartGrid.WayBox(origin, direction, length, grow + Margin, out BoxMin, out BoxMax);
    }

    public readonly Vector3 Origin;

    public readonly Vector3 Direction;

    public readonly float Length;

    public readonly float Grow;

    /// <summary>How far beyond its box a triangle may be hit for this way to find it.</summary>
    public readonly float CoveredSlack;

    /// <summary>How much farther than the sphere's radius the way's boxes reach (see the remarks).</summary>
    public readonly float Margin;

    public readonly SlabRay Slabs;

    /// <summary>A box that every box the slab test enters within the query's length meets (see <see cref="StartGrid.WayBox"/>).</summary>
    public readonly Vector3 BoxMin, BoxMax;

    private static float Max(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
