using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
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
        // Every run counts its quads first, so all of them write their triangles straight into the one list.
        var triangleStarts = new int[runs + 1];
        OneAtATime.For(runs, r => triangleStarts[r + 1] = 6 * LandMeshChunk.CountQuads(land, lengthX * r / runs, lengthX * (r + 1) / runs));
        for (int r = 0; r < runs; r++) triangleStarts[r + 1] += triangleStarts[r];
        triangles = GC.AllocateUninitializedArray<int>(triangleStarts[runs]);
        var chunks = new LandMeshChunk[runs];
        // A closed surface of quads has about one vertex per quad: the runs' vertices go into one array, each
        // run with room for somewhat more than its quads, so that no run allocates while the others sweep
        // (memory taken from the system while other cores meet fresh pages stalls them all).
        var vertexRooms = new int[runs + 1];
        for (int r = 0; r < runs; r++)
        {
            int quads = (triangleStarts[r + 1] - triangleStarts[r]) / 6;
            vertexRooms[r + 1] = vertexRooms[r] + quads + quads / 16 + 1024;
        }
        var smoothed = GC.AllocateUninitializedArray<LandMeshChunk.SmoothedVertex>(vertexRooms[runs]);
        // Only as many runs as there are cores are swept at once, so their lattice planes are lent out
        // from a few instead of fresh ones (a megabyte and more each) being made for every run.
        var planes = new ConcurrentBag<LatticeIndex>();
        for (int i = Math.Min(runs, Environment.ProcessorCount); i > 0; i--) planes.Add(new LatticeIndex(land.GetLength(1) + 1, land.GetLength(2) + 1));
        // The runs with the most quads first, so that the last ones taken up are short: sorted by their
        // negated sizes, as a comparison delegate was compiled here while every core waited.
        var byQuads = new int[runs];
        var negatedSizes = new int[runs];
        for (int r = 0; r < runs; r++) (byQuads[r], negatedSizes[r]) = (r, triangleStarts[r] - triangleStarts[r + 1]);
        Array.Sort(negatedSizes, byQuads);
        OneAtATime.For(runs, n =>
        {
            int r = byQuads[n];
            var chunk = new LandMeshChunk(land, lengthX * r / runs, lengthX * (r + 1) / runs, config.XZStep, config.YStep,
                triangles, triangleStarts[r], (triangleStarts[r + 1] - triangleStarts[r]) / 6, new(smoothed, vertexRooms[r], vertexRooms[r + 1] - vertexRooms[r]));
            var index = planes.TryTake(out var free) ? free : new LatticeIndex(land.GetLength(1) + 1, land.GetLength(2) + 1);
            chunk.Build(index, keepLastPlane: r + 1 < runs);
            planes.Add(index);
            chunks[r] = chunk;
        });
        var vertexStarts = new int[runs + 1];
        for (int r = 0; r < runs; r++) vertexStarts[r + 1] = vertexStarts[r] + chunks[r].VertexCount;
        vertices = GC.AllocateUninitializedArray<Vector3>(vertexStarts[runs]);
        OneAtATime.For(runs, r =>
        {
            var chunk = chunks[r];
            var own = chunk.Vertices;
            // The next run's pulls on this run's vertices come after all of this run's own.
            if (r + 1 < runs)
            {
                var lastPlane = chunk.LastPlane;
                foreach (var (borrowed, pull) in chunks[r + 1].BorrowedPulls) own[lastPlane[LandMeshChunk.BorrowedIndex(borrowed)]].Pull += pull;
            }
            PlaceVertices(own, vertexStarts[r]);
            // Each run's numbers become the mesh's: its own by its first vertex, borrowed ones through the run before's last plane.
            var quads = chunk.Triangles;
            int first = vertexStarts[r];
            for (int i = 0; i < quads.Length; i++)
                quads[i] = quads[i] >= 0 ? first + quads[i] : vertexStarts[r - 1] + chunks[r - 1].LastPlane[LandMeshChunk.BorrowedIndex(quads[i])];
        });
        Random.Skip(3 * vertices.Length);
        meshRuns = new MeshRuns(vertexStarts, triangleStarts);
        // The mesh takes the generator's own arrays: nothing changes them afterwards, and a second copy
        // of an island's vertices and quads is over a hundred megabytes held to the end.
        newMesh.Vertices = vertices;
        newMesh.Triangles = triangles;
    }

    /// <summary>
    /// Writes vertices <paramref name="first"/> on: each moved by its pulls (clamped to a third of a cell),
    /// then jittered by up to a tenth of a cell with three draws.
    /// </summary>
    /// <remarks>The jitter of vertex v is draws 3v to 3v + 2 from here, read directly.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceVertices(ReadOnlySpan<LandMeshChunk.SmoothedVertex> smoothed, int first)
    {
        float xzMax = config.VertexPosXZRandom, xzMin = -xzMax;
        float yMax = config.VertexPosYRandom, yMin = -yMax;
        float xzLimit = config.XZStep * 0.33f, yLimit = config.YStep * 0.33f;
        const int verticesPerBatch = 1024;
        Span<float> draws = stackalloc float[3 * verticesPerBatch];
        var positions = vertices.AsSpan(first, smoothed.Length);
        for (int i = 0; i < smoothed.Length; i++)
        {
            // Random.Range(min, max), read ahead a batch of vertices at a time.
            int drawn = i % verticesPerBatch;
            if (drawn == 0) Random.ValuesAhead(3 * (first + i), draws[..(3 * Math.Min(verticesPerBatch, smoothed.Length - i))]);
            float jx = (xzMax - xzMin) * draws[3 * drawn] + xzMin;
            float jy = (yMax - yMin) * draws[3 * drawn + 1] + yMin;
            float jz = (xzMax - xzMin) * draws[3 * drawn + 2] + xzMin;
            var offset = smoothed[i].Pull;
            float ox = Math.Clamp(offset.X, -xzLimit, xzLimit);
            float oy = Math.Clamp(offset.Y, -yLimit, yLimit);
            float oz = Math.Clamp(offset.Z, -xzLimit, xzLimit);
            var p = smoothed[i].Position;
            positions[i] = new Vector3(p.X + (jx + ox), p.Y + (jy + oy), p.Z + (jz + oz));
        }
    }
}
