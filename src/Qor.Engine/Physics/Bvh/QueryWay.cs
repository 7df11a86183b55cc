using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>
/// A ray's or a sphere sweep's way, prepared once per query and shared by every tree the query walks (the scene's
/// and those of the meshes placed as built): the slab test's ray and the box that picks each tree's start node.
/// </summary>
internal readonly struct QueryWay
{
    /// <param name="direction">Unit length.</param>
    /// <param name="grow">The sphere's radius; 0 for a ray.</param>
    public QueryWay(Vector3 origin, Vector3 direction, float length, float grow)
    {
        Origin = origin;
        Direction = direction;
        Grow = grow;
        Slabs = new SlabRay(origin, direction, grow);
        StartGrid.WayBox(origin, direction, length, grow, out BoxMin, out BoxMax);
    }

    public readonly Vector3 Origin;

    public readonly Vector3 Direction;

    public readonly float Grow;

    public readonly SlabRay Slabs;

    /// <summary>A box that every box the slab test enters within the query's length meets (see <see cref="StartGrid.WayBox"/>).</summary>
    public readonly Vector3 BoxMin, BoxMax;
}
