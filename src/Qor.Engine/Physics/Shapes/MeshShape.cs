using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// A triangle mesh placed in the world by a rotation, a uniform scale and a translation. Queries are moved
/// into the mesh's own frame, so moving the collider never rebuilds its triangle tree.
/// </summary>
internal sealed class MeshShape : Shape
{
    private readonly MeshTree tree;
    private readonly Matrix4x4 toWorld;
    private readonly Matrix4x4 toLocal;
    private readonly Quaternion rotation;
    private readonly Quaternion inverseRotation;
    private readonly float scale;
    // Placed as built (the usual land): queries need no move into the mesh's frame and back.
    private readonly bool asBuilt;

    /// <param name="toWorld">Must be a similarity (see <see cref="Similarity.TryDecompose"/>).</param>
    public MeshShape(MeshTree tree, in Matrix4x4 toWorld, Quaternion rotation, float scale) : base(tree.Bounds.Transformed(toWorld))
    {
        this.tree = tree;
        this.toWorld = toWorld;
        Matrix4x4.Invert(toWorld, out toLocal);
        this.rotation = rotation;
        inverseRotation = Quaternion.Conjugate(rotation);
        this.scale = scale;
        asBuilt = toWorld.IsIdentity && rotation.IsIdentity && scale == 1f;
    }

    public MeshTree Tree => tree;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out ShapeHit hit)
    {
        hit = default;
        Vector3 o = ToLocalPoint(origin), d = ToLocalDirection(direction);
        if (!tree.Raycast(o, d, maxDistance / scale, anyHit, out float t, out int triangle)) return false;
        hit.Distance = t * scale;
        hit.Point = origin + direction * hit.Distance;
        hit.Normal = ToWorldDirection(tree.FaceNormal(triangle));
        return true;
    }

    public override SweepOutcome SphereCast(Vector3 center, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        Vector3 c = ToLocalPoint(center), d = ToLocalDirection(direction);
        var outcome = tree.SphereCast(c, radius / scale, d, maxDistance / scale, out float t, out Vector3 p, out Vector3 n);
        if (outcome != SweepOutcome.Hit) return outcome;
        hit.Distance = t * scale;
        hit.Point = asBuilt ? p : Vector3.Transform(p, toWorld);
        hit.Normal = ToWorldDirection(n);
        return outcome;
    }

    /// <remarks>Placed as built, the mesh's frame is the world's: the scene's prepared way serves its tree as it is.</remarks>
    // Compiled fully at its first call, as PhysicsWorld.Raycast is: the colouring's rays reach the island's tree through here.
    [SkipLocalsInit, MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override bool Raycast(in QueryWay way, float maxDistance, bool anyHit, out ShapeHit hit)
    {
        if (!asBuilt) return Raycast(way.Origin, way.Direction, maxDistance, anyHit, out hit);
        hit = default;
        if (!tree.Raycast(way, maxDistance, anyHit, out float t, out int triangle)) return false;
        hit.Distance = t;
        hit.Point = way.Origin + way.Direction * t;
        hit.Normal = tree.FaceNormal(triangle);
        return true;
    }

    /// <remarks>Placed as built, the mesh's frame is the world's: the scene's prepared way serves its tree as it is.</remarks>
    [SkipLocalsInit]
    public override SweepOutcome SphereCast(in QueryWay way, float maxDistance, out ShapeHit hit)
    {
        if (!asBuilt) return SphereCast(way.Origin, way.Grow, way.Direction, maxDistance, out hit);
        hit = default;
        var outcome = tree.SphereCast(way, maxDistance, out float t, out Vector3 p, out Vector3 n);
        if (outcome != SweepOutcome.Hit) return outcome;
        hit.Distance = t;
        hit.Point = p;
        hit.Normal = n;
        return outcome;
    }

    public override bool OverlapsSphere(Vector3 center, float radius) => tree.OverlapsSphere(ToLocalPoint(center), radius / scale);

    public override void CollectTriangles(Bounds area, List<Vector3> vertices, List<int> triangles)
    {
        var localArea = area.Transformed(toLocal);
        tree.CollectTriangles(localArea, toWorld, vertices, triangles);
    }

    private Vector3 ToLocalPoint(Vector3 point) => asBuilt ? point : Vector3.Transform(point, toLocal);

    private Vector3 ToLocalDirection(Vector3 direction) => asBuilt ? direction : Vector3.Transform(direction, inverseRotation);

    private Vector3 ToWorldDirection(Vector3 direction) => asBuilt ? direction : Vector3.Transform(direction, rotation);
}
