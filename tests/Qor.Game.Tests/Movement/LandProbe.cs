using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Game.Tests.Movement;

/// <summary>
/// Answers, independently of the engine's physics, how far a point is from a land mesh and whether it lies inside
/// the land. Triangles are bucketed by the square columns their bounds touch.
/// </summary>
internal sealed class LandProbe
{
    private const float CellSize = 2.5f;
    private readonly Vector3[] a, b, c, normals;
    private readonly List<int>[,] cells;
    private readonly Vector3 min;

    public LandProbe(Mesh mesh)
    {
        int count = mesh.Triangles.Length / 3;
        a = new Vector3[count];
        b = new Vector3[count];
        c = new Vector3[count];
        normals = new Vector3[count];
        mesh.RecalculateBounds();
        min = mesh.Bounds.Min;
        Vector3 size = mesh.Bounds.Size;
        cells = new List<int>[(int)(size.X / CellSize) + 1, (int)(size.Z / CellSize) + 1];
        for (int t = 0; t < count; t++)
        {
            a[t] = mesh.Vertices[mesh.Triangles[3 * t]];
            b[t] = mesh.Vertices[mesh.Triangles[3 * t + 1]];
            c[t] = mesh.Vertices[mesh.Triangles[3 * t + 2]];
            normals[t] = Vector3.Normalize(Vector3.Cross(b[t] - a[t], c[t] - a[t]));
            Vector3 lo = Vector3.Min(a[t], Vector3.Min(b[t], c[t])), hi = Vector3.Max(a[t], Vector3.Max(b[t], c[t]));
            var (x0, z0) = Cell(lo);
            var (x1, z1) = Cell(hi);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    (cells[x, z] ??= []).Add(t);
        }
    }

    /// <summary>The distance from <paramref name="point"/> to the nearest triangle, looking no further than <paramref name="reach"/> sideways.</summary>
    public float Distance(Vector3 point, float reach)
    {
        var (x0, z0) = Cell(point - new Vector3(reach));
        var (x1, z1) = Cell(point + new Vector3(reach));
        float best = float.MaxValue;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (cells[x, z] is { } list)
                    foreach (int t in list)
                        best = MathF.Min(best, Vector3.Distance(point, ClosestPoint(point, a[t], b[t], c[t])));
        return best;
    }

    /// <summary>
    /// Whether <paramref name="point"/> is inside the land: the nearest surface straight above it is seen from behind
    /// (its outward normal points up). Outside the mesh's columns nothing is inside.
    /// </summary>
    public bool IsInside(Vector3 point)
    {
        var (x, z) = Cell(point);
        if (cells[x, z] is not { } list) return false;
        float nearest = float.MaxValue;
        bool inside = false;
        foreach (int t in list)
            if (RayUp(point, a[t], b[t], c[t], out float distance) && distance < nearest)
            {
                nearest = distance;
                inside = normals[t].Y > 0f;
            }
        return inside;
    }

    private (int X, int Z) Cell(Vector3 p) => (
        Math.Clamp((int)((p.X - min.X) / CellSize), 0, cells.GetLength(0) - 1),
        Math.Clamp((int)((p.Z - min.Z) / CellSize), 0, cells.GetLength(1) - 1));

    private static bool RayUp(Vector3 origin, Vector3 p0, Vector3 p1, Vector3 p2, out float distance)
    {
        // Möller–Trumbore with direction (0, 1, 0), both faces.
        distance = 0f;
        Vector3 e1 = p1 - p0, e2 = p2 - p0;
        Vector3 h = Vector3.Cross(Vector3.UnitY, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = origin - p0;
        float u = Vector3.Dot(s, h) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = q.Y * inv;
        if (v < 0f || u + v > 1f) return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0f;
    }

    private static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Closest point on a triangle by its Voronoi regions.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
