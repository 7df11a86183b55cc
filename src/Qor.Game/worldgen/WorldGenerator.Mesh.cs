using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Qor.Engine.Geometry;
using Qor.Engine.Threading;

namespace SL;

// The land mesh: one quad over shared lattice-point vertices for every exposed face of a solid cell,
// softened by pulling vertices towards the centres of their quads, then jittered.
public sealed partial class WorldGenerator
{
    internal void LandToMesh()
    {
        int lengthX = land.GetLength(0);
        newMesh = new Mesh { Name = "Land" };
        // Runs of slabs are meshed side by side; their vertices and quads, laid one after the other, are the
        // one sweep's, in its order.
        int runs = Math.Max(1, Math.Min(lengthX, 8 * Environment.ProcessorCount));
        // Every run counts its quads first, so all of them write their triangles straight into the one list,
        // and a closed surface of quads has about one vertex per quad: each run's vertex list rarely grows.
        var triangleStarts = new int[runs + 1];
        OneAtATime.For(runs, r => triangleStarts[r + 1] = 6 * LandMeshChunk.CountQuads(land, lengthX * r / runs, lengthX * (r + 1) / runs));
        for (int r = 0; r < runs; r++) triangleStarts[r + 1] += triangleStarts[r];
        triangles = GC.AllocateUninitializedArray<int>(triangleStarts[runs]);
        var chunks = new LandMeshChunk[runs];
        // Only as many runs as there are cores are swept at once, so their lattice planes are lent out
        // from a few instead of fresh ones (a megabyte and more each) being made for every run.
        var planes = new ConcurrentBag<LatticeIndex>();
        // The runs with the most quads first, so that the last ones taken up are short.
        var byQuads = new int[runs];
        for (int r = 0; r < runs; r++) byQuads[r] = r;
        Array.Sort(byQuads, (p, q) => (triangleStarts[q + 1] - triangleStarts[q]).CompareTo(triangleStarts[p + 1] - triangleStarts[p]));
        OneAtATime.For(runs, n =>
        {
            int r = byQuads[n];
            int quads = (triangleStarts[r + 1] - triangleStarts[r]) / 6;
            var chunk = new LandMeshChunk(land, lengthX * r / runs, lengthX * (r + 1) / runs, config.XZStep, config.YStep,
                triangles, triangleStarts[r], quads, expectedVertices: quads + quads / 16 + 1024);
            var index = planes.TryTake(out var free) ? free : new LatticeIndex(land.GetLength(1) + 1, land.GetLength(2) + 1);
            chunk.Build(index, keepLastPlane: r + 1 < runs);
            planes.Add(index);
            chunks[r] = chunk;
        });
        var vertexStarts = new int[runs + 1];
        for (int r = 0; r < runs; r++) vertexStarts[r + 1] = vertexStarts[r] + chunks[r].Vertices.Count;
        vertices = GC.AllocateUninitializedArray<Vector3>(vertexStarts[runs]);
        OneAtATime.For(runs, r =>
        {
            var chunk = chunks[r];
            CollectionsMarshal.AsSpan(chunk.Vertices).CopyTo(vertices.AsSpan(vertexStarts[r]));
            // Each run's numbers become the mesh's: its own by its first vertex, borrowed ones through the run before's last plane.
            var quads = chunk.Triangles;
            int own = vertexStarts[r];
            for (int i = 0; i < quads.Length; i++)
                quads[i] = quads[i] >= 0 ? own + quads[i] : vertexStarts[r - 1] + chunks[r - 1].LastPlane[LandMeshChunk.BorrowedPoint(quads[i])];
        });
        meshRuns = new MeshRuns(vertexStarts, triangleStarts);
        Smooth();
        // The mesh takes the generator's own arrays: nothing changes them after smoothing, and a second copy
        // of an island's vertices and quads is over a hundred megabytes held to the end.
        newMesh.Vertices = vertices;
        newMesh.Triangles = triangles;
    }

    /// <summary>
    /// Pulls every vertex off the grid floor by half the way to the centre of each of its quads (clamped to a
    /// third of a cell), then jitters every vertex by up to a tenth of a cell with three draws.
    /// </summary>
    /// <remarks>
    /// Each vertex sums its pulls in quad order, run by run (<see cref="MeshRuns"/>), so the floats come out
    /// as one sweep makes them. The jitter of vertex v is draws 3v to 3v + 2 from here, read directly.
    /// </remarks>
    internal void Smooth()
    {
        var runs = meshRuns ?? MeshRuns.Single(vertices.Length, triangles.Length);
        // Each run zeroes its own sums before adding to them (see LandNormals.Compute for why).
        var offsets = GC.AllocateUninitializedArray<Vector3>(vertices.Length);
        var later = new List<(int Vertex, Vector3 Pull)>[runs.Count];
        OneAtATime.For(runs.Count, r =>
        {
            ReadOnlySpan<Vector3> positions = vertices;
            ReadOnlySpan<int> quads = triangles;
            int own = runs.FirstVertex(r);
            offsets.AsSpan(own, runs.EndVertex(r) - own).Clear();
            var borrowed = new List<(int Vertex, Vector3 Pull)>();
            for (int i = runs.FirstTriangleIndex(r); i + 5 < runs.EndTriangleIndex(r); i += 6)
            {
                int c0 = quads[i], c1 = quads[i + 1], c2 = quads[i + 2], c3 = quads[i + 4];
                Vector3 p0 = positions[c0], p1 = positions[c1], p2 = positions[c2], p3 = positions[c3];
                var mid = (p0 + p1 + p2 + p3) * 0.25f;
                Pull(offsets, c0, p0, mid, own, borrowed);
                Pull(offsets, c1, p1, mid, own, borrowed);
                Pull(offsets, c2, p2, mid, own, borrowed);
                Pull(offsets, c3, p3, mid, own, borrowed);
            }
            later[r] = borrowed;
        });
        // A run's pulls on the run before's vertices come after all of that run's own.
        Parallel.For(1, runs.Count, r =>
        {
            foreach (var (vertex, pull) in later[r]) offsets[vertex] += pull;
        });

        float xzMax = config.VertexPosXZRandom, xzMin = -xzMax;
        float yMax = config.VertexPosYRandom, yMin = -yMax;
        float xzLimit = config.XZStep * 0.33f, yLimit = config.YStep * 0.33f;
        int count = vertices.Length;
        const int verticesPerTask = 16384;
        const int verticesPerBatch = 1024;
        Parallel.For(0, (count + verticesPerTask - 1) / verticesPerTask, chunk =>
        {
            var positions = vertices.AsSpan();
            Span<float> draws = stackalloc float[3 * verticesPerBatch];
            int end = Math.Min(count, (chunk + 1) * verticesPerTask);
            for (int v = chunk * verticesPerTask; v < end; v++)
            {
                // Random.Range(min, max), read ahead a batch of vertices at a time.
                int drawn = (v - chunk * verticesPerTask) % verticesPerBatch;
                if (drawn == 0) Random.ValuesAhead(3 * v, draws[..(3 * Math.Min(verticesPerBatch, end - v))]);
                float jx = (xzMax - xzMin) * draws[3 * drawn] + xzMin;
                float jy = (yMax - yMin) * draws[3 * drawn + 1] + yMin;
                float jz = (xzMax - xzMin) * draws[3 * drawn + 2] + xzMin;
                var offset = offsets[v];
                float ox = Math.Clamp(offset.X, -xzLimit, xzLimit);
                float oy = Math.Clamp(offset.Y, -yLimit, yLimit);
                float oz = Math.Clamp(offset.Z, -xzLimit, xzLimit);
                var p = positions[v];
                positions[v] = new Vector3(p.X + (jx + ox), p.Y + (jy + oy), p.Z + (jz + oz));
            }
        });
        Random.Skip(3 * count);
    }

    private static void Pull(Vector3[] offsets, int corner, Vector3 position, Vector3 mid, int own, List<(int, Vector3)> borrowed)
    {
        // The grid floor stays where it is.
        if (position.Y == 0f) return;
        var pull = (mid - position) * 0.5f;
        if (corner >= own) offsets[corner] += pull;
        else borrowed.Add((corner, pull));
    }
}
