/*
 * Samples a fixed height function on a square grid and joins the samples into one indexed mesh
 * whose neighbouring triangles share vertices. The height function is public so that benchmarks
 * can place query points relative to the same ground.
 */
using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Bench;

/// <summary>Welded hilly terrain meshes for the physics and navigation benchmarks.</summary>
internal static class BenchTerrain
{
    /// <summary>A square grid of <paramref name="cells"/>² cells (2 triangles each) of <paramref name="cellSize"/>, centred on the origin.</summary>
    public static Mesh Create(int cells, float cellSize)
    {
        int side = cells + 1;
        float half = cells * cellSize / 2;
        var vertices = new Vector3[side * side];
        Parallel.For(0, side, z =>
        {
            for (int x = 0; x < side; x++)
            {
                float wx = x * cellSize - half, wz = z * cellSize - half;
                vertices[z * side + x] = new Vector3(wx, Height(wx, wz), wz);
            }
        });
        var triangles = new int[cells * cells * 6];
        Parallel.For(0, cells, z =>
        {
            // Each row starts at its own offset, so parallel rows write disjoint parts of the
            // array.
            int t = z * cells * 6;
            for (int x = 0; x < cells; x++)
            {
                int a = z * side + x, b = a + 1, c = a + side, d = c + 1;
                // With 2 cells a side, the first cell has corners 0, 1, 3 and 4 and gives
                // triangles 0 3 1 and 1 3 4, both wound so that their right-hand normal points up.
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        });
        return new Mesh { Name = $"terrain {cells}x{cells}", Vertices = vertices, Triangles = triangles };
    }

    public static float Height(float x, float z) =>
        30f * MathF.Sin(x * 0.011f) * MathF.Cos(z * 0.013f)
        + 6f * MathF.Sin((x + z) * 0.05f)
        + 1.5f * MathF.Sin(x * 0.7f) * MathF.Sin(z * 0.61f);
}
