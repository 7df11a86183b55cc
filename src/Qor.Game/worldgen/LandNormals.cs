using System.Numerics;

namespace SL;

/// <summary>
/// Smooth vertex normals weighted by triangle area. Written out in scalar arithmetic in a fixed order:
/// the colouring thresholds and so the props depend on these bits, and vector intrinsics may add the
/// terms of a dot or cross product in a different order on another processor.
/// </summary>
internal static class LandNormals
{
    public static Vector3[] Compute(Vector3[] vertices, int[] triangles)
    {
        var sums = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            Vector3 pa = vertices[a], pb = vertices[b], pc = vertices[c];
            float ux = pb.X - pa.X, uy = pb.Y - pa.Y, uz = pb.Z - pa.Z;
            float vx = pc.X - pa.X, vy = pc.Y - pa.Y, vz = pc.Z - pa.Z;
            var face = new Vector3(uy * vz - uz * vy, uz * vx - ux * vz, ux * vy - uy * vx);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (int i = 0; i < sums.Length; i++)
        {
            var s = sums[i];
            float length = MathF.Sqrt(s.X * s.X + s.Y * s.Y + s.Z * s.Z);
            sums[i] = length > 1e-12f ? new Vector3(s.X / length, s.Y / length, s.Z / length) : Vector3.UnitY;
        }
        return sums;
    }
}
