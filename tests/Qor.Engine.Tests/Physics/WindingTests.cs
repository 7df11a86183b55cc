/*
 * Builds one part of each of four primitive shapes and tests which way its surface faces, twice
 * over. Arithmetic comes first: each triangle's face normal is compared with the direction away
 * from the centre of the bounds and with a stored vertex normal. Then the same mesh goes into a
 * physics scene and rays are cast at it.
 */
using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>Primitives, their normals and their colliders follow the one winding rule on <see cref="Mesh"/>: fronts face out.</summary>
public sealed class WindingTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Sphere)]
    public void EveryPrimitiveFaceFrontsOutAndItsColliderIsHitFromOutsideOnly(PrimitiveShape shape)
    {
        var mesh = Primitives.Build([new PrimitivePart { Shape = shape, Size = new Vector3(2, 2, 2), Segments = 12 }]);
        var centre = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var front = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            var middle = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The sign is enough because these shapes are convex around their centre, so an
            // outward normal leans away from it.
            Assert.True(Vector3.Dot(front, middle - centre) > 0f, $"{shape} triangle {i / 3} fronts inward");
            Assert.True(Vector3.Dot(front, mesh.Normals[t[i]]) > 0f, $"{shape} triangle {i / 3} disagrees with its normal");
        }

        using var scene = new PhysicsScene();
        scene.AddMesh(mesh);
        foreach (var direction in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 0.5f, -1)) })
        {
            // The ray starts 10 units before the centre and ends 10 beyond it, passing right
            // through the shape.
            Assert.True(scene.World.Raycast(centre - direction * 10, direction, out var hit, 20, PhysicsWorld.AllLayers), $"{shape} missed from outside along {direction}");
            Assert.True(Vector3.Dot(hit.Normal, direction) < 0f);
            // From the centre a ray meets the backs of faces, which must not count as hits.
            Assert.False(scene.World.Raycast(centre, direction, 20, PhysicsWorld.AllLayers), $"{shape} hit from inside along {direction}");
        }
    }
}
