using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// The world-space geometry of one collider at one moment. Immutable once made, so that queries on other
/// threads can read it while the main thread replaces it.
/// </summary>
internal abstract class Shape
{
    protected Shape(Bounds worldBounds) => WorldBounds = worldBounds;

    public Bounds WorldBounds { get; }

    /// <summary>First hit of the ray (unit direction) within <paramref name="maxDistance"/>; with <paramref name="anyHit"/>, any hit.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out ShapeHit hit);

    public abstract SweepOutcome SphereCast(Vector3 center, float radius, Vector3 direction, float maxDistance, out ShapeHit hit);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, bool, out ShapeHit)"/> along a way the scene's query prepared.</summary>
    public virtual bool Raycast(in QueryWay way, float maxDistance, bool anyHit, out ShapeHit hit) =>
        Raycast(way.Origin, way.Direction, maxDistance, anyHit, out hit);

    /// <summary>As <see cref="SphereCast(Vector3, float, Vector3, float, out ShapeHit)"/> of a sphere of radius <see cref="QueryWay.Grow"/> along a way the scene's query prepared.</summary>
    public virtual SweepOutcome SphereCast(in QueryWay way, float maxDistance, out ShapeHit hit) =>
        SphereCast(way.Origin, way.Grow, way.Direction, maxDistance, out hit);

    /// <summary>
    /// Whether a point of the shape lies closer than <paramref name="radius"/> to <paramref name="center"/>; mesh
    /// triangles count from either side. It is at least every case in which <see cref="SphereCast"/> reports
    /// <see cref="SweepOutcome.StartOverlap"/>, tested with the same arithmetic.
    /// </summary>
    public abstract bool OverlapsSphere(Vector3 center, float radius);

    /// <summary>Appends the surface as world-space triangles (front faces outward) that may touch <paramref name="area"/>.</summary>
    public abstract void CollectTriangles(Bounds area, List<Vector3> vertices, List<int> triangles);
}
