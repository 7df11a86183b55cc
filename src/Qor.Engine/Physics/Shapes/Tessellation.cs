/*
 * Builds a capsule as rings of vertices stacked along its axis, then joins neighbouring rings with
 * two triangles per quad. Each triangle goes through a helper that drops it if degenerate and
 * otherwise fixes its winding. Results are appended to the caller's lists, which may already hold
 * other geometry.
 */
using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>Coarse triangle surfaces of round shapes, for consumers that need triangles (navigation).</summary>
internal static class Tessellation
{
    private const int Segments = 8;
    private const int RingsPerCap = 3;

    /// <summary>A capsule around a-b (a sphere when a equals b), front faces outward.</summary>
    public static void Capsule(Vector3 a, Vector3 b, float radius, List<Vector3> vertices, List<int> triangles)
    {
        Vector3 axis = b - a;
        axis = axis.LengthSquared() > 0f ? Vector3.Normalize(axis) : Vector3.UnitY;
        // The helper direction must not be nearly parallel to the axis, or the cross product below
        // would shrink towards zero.
        Vector3 side = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, side)), v = Vector3.Cross(axis, u);
        // Indices are offset by the vertices already present.
        int first = vertices.Count;
        int rings = RingsPerCap * 2 + 2;
        for (int ring = 0; ring < rings; ring++)
        {
            // Rings 0..RingsPerCap run over the cap at a, the rest over the cap at b.
            bool lower = ring <= RingsPerCap;
            // The equator is made twice: rings 3 and 4 both get capRing 3, latitude 0, one around
            // a and one around b, and the band between them is the cylinder wall.
            int capRing = lower ? ring : ring - 1;
            float latitude = -MathF.PI / 2 + MathF.PI * capRing / (RingsPerCap * 2);
            Vector3 center = lower ? a : b;
            for (int s = 0; s < Segments; s++)
            {
                float longitude = 2 * MathF.PI * s / Segments;
                Vector3 dir = axis * MathF.Sin(latitude) + (u * MathF.Cos(longitude) + v * MathF.Sin(longitude)) * MathF.Cos(latitude);
                vertices.Add(center + dir * radius);
            }
        }
        for (int ring = 0; ring + 1 < rings; ring++)
            for (int s = 0; s < Segments; s++)
            {
                int i0 = first + ring * Segments + s, i1 = first + ring * Segments + (s + 1) % Segments;
                int j0 = i0 + Segments, j1 = i1 + Segments;
                AddOutward(a, b, vertices, triangles, i0, i1, j0);
                AddOutward(a, b, vertices, triangles, i1, j1, j0);
            }
    }

    private static void AddOutward(Vector3 a, Vector3 b, List<Vector3> vertices, List<int> triangles, int i, int j, int k)
    {
        Vector3 p = vertices[i], q = vertices[j], r = vertices[k];
        Vector3 normal = Vector3.Cross(q - p, r - p);
        // Drops zero-area triangles, such as the wall band of a sphere, where both equator rings
        // coincide.
        if (normal.LengthSquared() <= 0f) return;
        Vector3 centroid = (p + q + r) / 3f;
        // Outward means away from the nearest axis point, so callers may pass corners in either
        // winding.
        bool inward = Vector3.Dot(normal, centroid - ClosestPoint.OnSegment(centroid, a, b)) < 0f;
        triangles.Add(i);
        triangles.Add(inward ? k : j);
        triangles.Add(inward ? j : k);
    }
}
