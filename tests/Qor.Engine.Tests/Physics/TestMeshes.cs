using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Tests.Physics;

/// <summary>Meshes that the physics and navigation tests build their scenes from.</summary>
internal static class TestMeshes
{
    /// <summary>A welded grid of <paramref name="cells"/> x <paramref name="cells"/> square cells, facing up.</summary>
    public static Mesh Grid(int cells, float cellSize, Func<float, float, float>? height = null, Vector3 origin = default)
    {
        int side = cells + 1;
        var vertices = new Vector3[side * side];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                float wx = origin.X + x * cellSize, wz = origin.Z + z * cellSize;
                vertices[z * side + x] = new Vector3(wx, origin.Y + (height?.Invoke(wx, wz) ?? 0f), wz);
            }
        var triangles = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * side + x, b = a + 1, c = a + side, d = c + 1;
                // Cross(b - a, c - a) must point up (+y): walk a -> c -> b.
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        return new Mesh { Vertices = vertices, Triangles = triangles };
    }

    /// <summary>Rolling hills with ridges, about <paramref name="cells"/>² x 2 triangles over a square of <paramref name="size"/>.</summary>
    public static Mesh Terrain(int cells, float size, int seed = 1)
    {
        var random = new Random(seed);
        float p1 = random.NextSingle() * 6, p2 = random.NextSingle() * 6, p3 = random.NextSingle() * 6;
        float Height(float x, float z) =>
            8f * MathF.Sin(x * 0.031f + p1) * MathF.Cos(z * 0.027f + p2)
            + 3f * MathF.Sin((x + z) * 0.11f + p3)
            + 0.7f * MathF.Sin(x * 0.9f) * MathF.Sin(z * 0.77f);
        return Grid(cells, size / cells, Height, new Vector3(-size / 2, 0, -size / 2));
    }
}
