/*
 * Finds the point of a segment, an origin-centred box or a triangle nearest to a given point, by
 * arithmetic on the arguments alone.
 */
using System.Numerics;
using static System.Numerics.Vector3;

namespace Qor.Engine.Physics;

internal static class ClosestPoint
{
    public static Vector3 OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = Dot(ab, ab);
        // Written negated so that a NaN length as well as a zero one returns a, before the
        // division.
        if (!(len2 > 0f)) return a;
        float s = Math.Clamp(Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>The point of the box of half extents <paramref name="half"/> around the origin nearest to <paramref name="p"/>.</summary>
    public static Vector3 OnBox(Vector3 p, Vector3 half) => Clamp(p, -half, half);

    /// <summary>Region-by-region search over the triangle a, b, c (vertices, edges, face).</summary>
    public static Vector3 OnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Dot(ab, ap), d2 = Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Dot(ab, bp), d4 = Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // Unnormalised barycentric weight of c: zero or less puts p's projection on or beyond edge
        // ab.
        float vc = d1 * d4 - d3 * d2;
        // For a (0,0,0), b (4,0,0), c (0,4,0), p (1,-1,0): d1 = 4, d3 = -12, so 4/16 along ab
        // gives (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Dot(ab, cp), d6 = Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Scales the weights to sum to 1, which leaves a's share implicit below.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
