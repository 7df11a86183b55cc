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
        // The runs with the most quads first, so that the last ones taken up are short.
        var runSizes = new int[runs];
        for (int r = 0; r < runs; r++) runSizes[r] = triangleStarts[r + 1] - triangleStarts[r];
        OneAtATime.ForBiggestFirst(runSizes, r =>
        {
            var chunk = new LandMeshChunk(land, lengthX * r / runs, lengthX * (r + 1) / runs, triangles, triangleStarts[r], (triangleStarts[r + 1] - triangleStarts[r]) / 6, new(smoothed, vertexRooms[r], vertexRooms[r + 1] - vertexRooms[r]));
            var index = planes.TryTake(out var free) ? free : new LatticeIndex(land.GetLength(1) + 1, land.GetLength(2) + 1);
            chunk.Build(index, keepLastPlane: r + 1 < runs);
            planes.Add(index);
            chunks[r] = chunk;
        });
        var vertexStarts = new int[runs + 1];
        for (int r = 0; r < runs; r++) vertexStarts[r + 1] = vertexStarts[r] + chunks[r].VertexCount;
        vertices = GC.AllocateUninitializedArray<Vector3>(vertexStarts[runs]);
        var points = new LatticePoints(lengthX, land.GetLength(1), land.GetLength(2));
        var jitters = Jitters();
        var offsets = PullOffsets();
        OneAtATime.For(runs, r =>
        {
            var chunk = chunks[r];
            var own = chunk.Vertices;
            // The next run's pulls on this run's vertices.
            if (r + 1 < runs)
            {
                var lastPlane = chunk.LastPlane;
                var borrowed = chunks[r + 1].BorrowedPulls;
                for (int k = 0; k < borrowed.Length; k++) own[lastPlane[k]].Pulls += borrowed[k];
            }
            PlaceVertices(own, vertexStarts[r], points, jitters, offsets);
            // Each run's numbers become the mesh's: its own by its first vertex, borrowed ones through the run before's last plane.
            chunk.Renumber(vertexStarts[r], r > 0 ? vertexStarts[r - 1] : 0, r > 0 ? chunks[r - 1].LastPlane : default);
        });
        Random.Skip(3 * vertices.Length);
        meshRuns = new MeshRuns(vertexStarts, triangleStarts);
        // The mesh takes the generator's own arrays: nothing changes them afterwards, and a second copy
        // of an island's vertices and quads is over a hundred megabytes held to the end.
        newMesh.Vertices = vertices;
        newMesh.Triangles = triangles;
    }

    /// <summary>
    /// The jitter of vertex v, at entry v mod <see cref="SLRandom32.CycleLength"/> (three draws a vertex, so the
    /// jitters repeat with the draws): up to a tenth of a cell along each axis, Random.Range(min, max) of draws
    /// 3v to 3v + 2 from here, read ahead without drawing.
    /// </summary>
    private Vector3[] Jitters()
    {
        float xzMax = config.VertexPosXZRandom, xzMin = -xzMax;
        float yMax = config.VertexPosYRandom, yMin = -yMax;
        const int cycle = SLRandom32.CycleLength;
        var draws = new float[cycle];
        Random.ValuesAhead(0, draws);
        var jitters = new Vector3[cycle];
        for (int v = 0; v < cycle; v++)
        {
            float jx = (xzMax - xzMin) * draws[3 * v % cycle] + xzMin;
            float jy = (yMax - yMin) * draws[(3 * v + 1) % cycle] + yMin;
            float jz = (xzMax - xzMin) * draws[(3 * v + 2) % cycle] + xzMin;
            jitters[v] = new Vector3(jx, jy, jz);
        }
        return jitters;
    }

    /// <summary>
    /// The offset by which pulls of q quarter cells move a vertex, clamped to a third of a cell: entry
    /// q + <see cref="QuarterPulls.Bias"/> along x and z, <see cref="QuarterPulls.Bias"/> more along y.
    /// Read from a table, not worked out and clamped per vertex: the clamps' branches went either way at
    /// random, vertex after vertex.
    /// </summary>
    private float[] PullOffsets()
    {
        float xzQuarter = config.XZStep * 0.25f, yQuarter = config.YStep * 0.25f;
        float xzLimit = config.XZStep * 0.33f, yLimit = config.YStep * 0.33f;
        var offsets = new float[4 * QuarterPulls.Bias];
        for (int i = 0; i < 2 * QuarterPulls.Bias; i++)
        {
            int quarters = i - QuarterPulls.Bias;
            offsets[i] = Math.Clamp(quarters * xzQuarter, -xzLimit, xzLimit);
            offsets[2 * QuarterPulls.Bias + i] = Math.Clamp(quarters * yQuarter, -yLimit, yLimit);
        }
        return offsets;
    }

    /// <summary>
    /// Writes vertices <paramref name="first"/> on: each at its lattice point moved by its pulls (<see
    /// cref="PullOffsets"/>; the grid floor stays where it is), then jittered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceVertices(ReadOnlySpan<LandMeshChunk.SmoothedVertex> smoothed, int first, LatticePoints points, ReadOnlySpan<Vector3> jitters, ReadOnlySpan<float> offsets)
    {
        int xzStep = config.XZStep, yStep = config.YStep;
        var xzOffsets = offsets[..(2 * QuarterPulls.Bias)];
        var yOffsets = offsets[(2 * QuarterPulls.Bias)..];
        var positions = vertices.AsSpan(first, smoothed.Length);
        for (int i = 0; i < smoothed.Length; i++)
        {
            int point = smoothed[i].Point, pulls = smoothed[i].Pulls;
            var p = new Vector3(points.X(point) * xzStep, points.Y(point) * yStep, points.Z(point) * xzStep);
            float ox = 0f, oy = 0f, oz = 0f;
            if (p.Y != 0f)
            {
                ox = xzOffsets[QuarterPulls.X(pulls) + QuarterPulls.Bias];
                oy = yOffsets[QuarterPulls.Y(pulls) + QuarterPulls.Bias];
                oz = xzOffsets[QuarterPulls.Z(pulls) + QuarterPulls.Bias];
            }
            var j = jitters[(first + i) & (SLRandom32.CycleLength - 1)];
            positions[i] = new Vector3(p.X + (j.X + ox), p.Y + (j.Y + oy), p.Z + (j.Z + oz));
        }
    }
}
