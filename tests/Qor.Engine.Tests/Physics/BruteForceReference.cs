/*
 * Copies colliders into two lists at construction and answers ray, sphere cast and overlap queries
 * by scanning them all. Mesh corners are transformed once, so a collider moved afterwards needs a
 * new instance, while layers are read at each query. The casts go through meshes first and then
 * primitives, carrying the nearest distance so far in best. Single triangles and shapes are tested
 * by Intersect, SphereSweep, ClosestPoint and Shape, so it is the search around those tests that
 * is done the plain way here.
 */
using System.Numerics;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// The plain answer to every query: every triangle of every mesh collider in world space, every primitive
/// collider tested directly, no trees and no change tracking. The engine's queries must agree with it.
/// </summary>
internal sealed class BruteForceReference
{
    /// <summary>
    /// Triangles is a flat list of world-space corners, three in a row for each triangle.
    /// Degenerate ones are left out, so an index here need not match the mesh's own.
    /// </summary>
    private readonly List<(Collider Collider, Vector3[] Triangles)> meshes = [];
    private readonly List<(Collider Collider, Shape Shape)> primitives = [];

    /// <summary>Snapshot of the enabled colliders as placed now.</summary>
    public BruteForceReference(IEnumerable<Collider> colliders)
    {
        foreach (var collider in colliders)
        {
            // Disabled colliders and triggers are left out here, once, so the queries need to
            // check only the layer.
            if (!collider.IsActiveAndEnabled || collider.IsTrigger) continue;
            if (collider is MeshCollider meshCollider)
            {
                var mesh = meshCollider.SourceMesh!;
                var m = collider.Transform.LocalToWorldMatrix;
                var world = new List<Vector3>();
                // The bound skips an incomplete triple at the end: with 7 indices, t = 0 and t = 3
                // are read and t = 6 is not.
                for (int t = 0; t + 2 < mesh.Triangles.Length; t += 3)
                {
                    Vector3 a = mesh.Vertices[mesh.Triangles[t]], b = mesh.Vertices[mesh.Triangles[t + 1]], c = mesh.Vertices[mesh.Triangles[t + 2]];
                    // Judged on the mesh's own corners, before the transform, so the collider's
                    // scale has no say in what is dropped.
                    if (MeshTree.IsDegenerate(a, b, c)) continue;
                    world.Add(Vector3.Transform(a, m));
                    world.Add(Vector3.Transform(b, m));
                    world.Add(Vector3.Transform(c, m));
                }
                meshes.Add((collider, [.. world]));
            }
            else primitives.Add((collider, collider.CreateShape()!));
        }
    }

    public IEnumerable<Vector3[]> MeshTriangles => meshes.Select(m => m.Triangles);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        direction = Vector3.Normalize(direction);
        float best = maxDistance;
        foreach (var (collider, tris) in meshes)
        {
            if (!OnMask(collider, layerMask)) continue;
            for (int i = 0; i < tris.Length; i += 3)
            {
                Vector3 a = tris[i], e1 = tris[i + 1] - a, e2 = tris[i + 2] - a;
                // Passing best as the limit narrows the search with each hit. An equal distance is
                // skipped only within the same collider; from a later mesh it replaces the earlier
                // hit.
                if (!Intersect.RayTriangle(origin, direction, a, e1, e2, best, out float t)) continue;
                // Of equal distances in one mesh the triangle first in it.
                if (t == best && hit.Collider == collider) continue;
                best = t;
                hit = new RaycastHit { Distance = t, Point = origin + direction * t, Normal = Vector3.Normalize(Vector3.Cross(e1, e2)), Collider = collider };
            }
        }
        foreach (var (collider, shape) in primitives)
        {
            if (!OnMask(collider, layerMask) || !shape.Raycast(origin, direction, best, false, out var h)) continue;
            best = h.Distance;
            hit = new RaycastHit { Distance = h.Distance, Point = h.Point, Normal = h.Normal, Collider = collider };
        }
        // The default hit has no collider, so a null Collider means that nothing was struck.
        return hit.Collider is not null;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        direction = Vector3.Normalize(direction);
        float best = maxDistance;
        foreach (var (collider, tris) in meshes)
        {
            if (!OnMask(collider, layerMask)) continue;
            RaycastHit own = default;
            // A sphere that starts overlapping any triangle discards the whole mesh, even if an
            // earlier triangle had already given a hit.
            bool overlapped = false;
            for (int i = 0; i < tris.Length && !overlapped; i += 3)
            {
                Vector3 a = tris[i];
                // Sweeps to maxDistance and not to best: own collects this mesh's nearest hit by
                // itself and is compared with the other colliders only after the loop.
                var outcome = SphereSweep.Triangle(origin, radius, direction, a, tris[i + 1] - a, tris[i + 2] - a, maxDistance, out float t, out var p, out var n);
                overlapped = outcome == SweepOutcome.StartOverlap;
                if (outcome == SweepOutcome.Hit && (own.Collider is null || t < own.Distance))
                    own = new RaycastHit { Distance = t, Point = p, Normal = n, Collider = collider };
            }
            // Only a greater distance is rejected, so on a tie the later mesh wins, while within
            // one mesh the strict comparison above keeps the first triangle.
            if (overlapped || own.Collider is null || own.Distance > best) continue;
            best = own.Distance;
            hit = own;
        }
        foreach (var (collider, shape) in primitives)
        {
            // A start overlap is skipped just like a miss, so a primitive the sphere begins in
            // does not hide what lies behind it.
            if (!OnMask(collider, layerMask) || shape.SphereCast(origin, radius, direction, best, out var h) != SweepOutcome.Hit) continue;
            best = h.Distance;
            hit = new RaycastHit { Distance = h.Distance, Point = h.Point, Normal = h.Normal, Collider = collider };
        }
        return hit.Collider is not null;
    }

    /// <summary>Whether any triangle (from either side) or primitive lies closer than the radius.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask)
    {
        foreach (var (collider, tris) in meshes)
        {
            if (!OnMask(collider, layerMask)) continue;
            // The comparison is strict: a triangle at exactly the radius does not count.
            for (int i = 0; i < tris.Length; i += 3)
                if (Vector3.Distance(center, ClosestPoint.OnTriangle(center, tris[i], tris[i + 1], tris[i + 2])) < radius) return true;
        }
        // A cast of length zero can only report what the sphere already overlaps, so the direction
        // passed does not matter.
        foreach (var (collider, shape) in primitives)
            if (OnMask(collider, layerMask) && shape.SphereCast(center, radius, Vector3.UnitY, 0f, out _) == SweepOutcome.StartOverlap) return true;
        return false;
    }

    /// <summary>
    /// Layer 3 tests bit 8 of the mask, and a mask of ~0 accepts every layer.
    /// </summary>
    private static bool OnMask(Collider collider, int layerMask) => (layerMask & (1 << collider.Layer)) != 0;
}
