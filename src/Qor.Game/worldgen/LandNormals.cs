using System.Numerics;
using Qor.Engine.Threading;

namespace SL;

/// <summary>
/// Smooth vertex normals weighted by triangle area. Written out in scalar arithmetic in a fixed order:
/// the colouring thresholds and so the props depend on these bits, and vector intrinsics may add the
/// terms of a dot or cross product in a different order on another processor.
/// </summary>
/// <remarks>
/// Every vertex sums its triangles' face normals in triangle order, run by run (<see cref="MeshRuns"/>), so
/// the runs are summed side by side and the bits are those of one pass over all triangles.
/// </remarks>
internal static class LandNormals
{
    public static Vector3[] Compute(Vector3[] vertices, int[] triangles, MeshRuns? runs = null)
    {
        runs ??= MeshRuns.Single(vertices.Length, triangles.Length);
        // Each run zeroes its own sums before adding to them. A fresh array's pages are mapped on first use;
        // reading one first maps the shared zero page, and the write after it then swaps in a page of its
        // own and interrupts every core running the process to drop the old mapping: many times dearer than
        // a page first met by a write.
        var sums = GC.AllocateUninitializedArray<Vector3>(vertices.Length);
        var later = new List<(int Vertex, Vector3 Face)>[runs.Count];
        OneAtATime.For(runs.Count, r =>
        {
            int own = runs.FirstVertex(r);
            sums.AsSpan(own, runs.EndVertex(r) - own).Clear();
            var borrowed = new List<(int Vertex, Vector3 Face)>();
            for (int t = runs.FirstTriangleIndex(r); t + 2 < runs.EndTriangleIndex(r); t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                Vector3 pa = vertices[a], pb = vertices[b], pc = vertices[c];
                float ux = pb.X - pa.X, uy = pb.Y - pa.Y, uz = pb.Z - pa.Z;
                float vx = pc.X - pa.X, vy = pc.Y - pa.Y, vz = pc.Z - pa.Z;
                var face = new Vector3(uy * vz - uz * vy, uz * vx - ux * vz, ux * vy - uy * vx);
                Add(sums, a, face, own, borrowed);
                Add(sums, b, face, own, borrowed);
                Add(sums, c, face, own, borrowed);
            }
            later[r] = borrowed;
        });
        // A run's additions to the run before's vertices come after all of that run's own.
        Parallel.For(1, runs.Count, r =>
        {
            foreach (var (vertex, face) in later[r]) sums[vertex] += face;
        });
        const int verticesPerTask = 16384;
        Parallel.For(0, (sums.Length + verticesPerTask - 1) / verticesPerTask, chunk =>
        {
            int end = Math.Min(sums.Length, (chunk + 1) * verticesPerTask);
            for (int i = chunk * verticesPerTask; i < end; i++)
            {
                var s = sums[i];
                float length = MathF.Sqrt(s.X * s.X + s.Y * s.Y + s.Z * s.Z);
                sums[i] = length > 1e-12f ? new Vector3(s.X / length, s.Y / length, s.Z / length) : Vector3.UnitY;
            }
        });
        return sums;
    }

    private static void Add(Vector3[] sums, int vertex, Vector3 face, int own, List<(int, Vector3)> borrowed)
    {
        if (vertex >= own) sums[vertex] += face;
        else borrowed.Add((vertex, face));
    }
}
