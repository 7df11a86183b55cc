using System.Numerics;
using System.Runtime.InteropServices;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;

namespace SL;

// Mapping: normals, then a colour per vertex by height, slope and cover, and the prop candidate lists.
public sealed partial class WorldGenerator
{
    [Flags]
    private enum Candidate : byte
    {
        None = 0,
        BigStone = 1,
        Roots = 2,
        SmallStone = 4,
        Tree = 8,
        Grass = 16,
    }

    internal void Mapping()
    {
        // The normals and the island's collision tree (built when the physics world takes in the new
        // collider) both read only the finished vertices: the normals are summed on the pool beside the
        // tree, filling the cores its less parallel parts leave idle.
        var vertices = newMesh.Vertices;
        var triangles = newMesh.Triangles;
        var runs = meshRuns;
        var summing = Task.Run(() => LandNormals.Compute(vertices, triangles, runs));
        try
        {
            EngineRuntime.Current.Physics.SyncTransforms();
        }
        finally
        {
            // A tree that failed still lets the normals end before its fault is reported.
            WaitToEnd(summing);
        }
        normals = summing.GetAwaiter().GetResult();
        newMesh.Normals = normals;
        SetColors();
    }

    internal void SetColors()
    {
        var positions = newMesh.Vertices;
        var found = new Candidate[positions.Length];
        var colors = new Color32[positions.Length];
        Color32 dirt = config.DirtColor.ToColor32(), grass = config.GrassColor.ToColor32(), rock = config.RockColor.ToColor32();
        Color32 clay = config.ClayColor.ToColor32(), snow = config.SnowColor.ToColor32();
        float shore = config.YStep * (@params.SeeLevel + 1);
        int snowLine = @params.WorldHeight * 3 / 4;
        // Queries may run on any thread; take this engine's world here, on the main thread.
        var world = EngineRuntime.Current.Physics;
        world.SyncTransforms();
        var surfaceNormals = normals;
        // Each vertex is classified on its own; the lists are then filled in index order, as one sweep would:
        // every chunk counts its candidates of each kind, so it knows where in each list its own go.
        // List k takes the vertices whose candidate has bit k.
        var lists = new[] { bigStonesVerteces, rootsVerteces, smallStonesVerteces, treesVerteces, grassVerteces };
        const int verticesPerTask = 4096;
        int chunks = (positions.Length + verticesPerTask - 1) / verticesPerTask;
        var before = new int[(chunks + 1) * lists.Length];
        Parallel.For(0, chunks, chunk =>
        {
            int end = Math.Min(positions.Length, (chunk + 1) * verticesPerTask);
            for (int i = chunk * verticesPerTask; i < end; i++)
            {
                var p = positions[i];
                float up = surfaceNormals[i].Y;
                if (p.Y <= shore)
                {
                    found[i] = Candidate.BigStone;
                    colors[i] = dirt;
                    continue;
                }
                var candidate = Candidate.None;
                if (up < -0.95f && world.Raycast(p, -Vector3.UnitY, 10f, Physics.AllLayers)) candidate |= Candidate.Roots;
                if (up > 0.95f)
                {
                    candidate |= Candidate.SmallStone;
                    // Below the snow line one ray of 40 answers both questions: its nearest hit is within 20 exactly
                    // when some hit is (the same distances are compared with the same bound), and sky all the way up
                    // lets a tree grow. Above it only the nearer question is asked.
                    bool snowy = p.Y > snowLine, covered, open = false;
                    if (snowy) covered = world.Raycast(p, Vector3.UnitY, 20f, Physics.AllLayers);
                    else
                    {
                        bool roofed = world.Raycast(p, Vector3.UnitY, out var above, 40f, Physics.AllLayers);
                        covered = roofed && above.Distance <= 20f;
                        open = !roofed;
                    }
                    if (covered) colors[i] = clay;
                    else if (snowy) colors[i] = snow;
                    else
                    {
                        if (open) candidate |= Candidate.Tree;
                        candidate |= Candidate.Grass;
                        colors[i] = grass;
                    }
                }
                else colors[i] = rock;
                found[i] = candidate;
            }
            var counts = before.AsSpan((chunk + 1) * lists.Length, lists.Length);
            for (int i = chunk * verticesPerTask; i < end; i++)
                for (int k = 0; k < counts.Length; k++) counts[k] += ((int)found[i] >> k) & 1;
        });
        for (int chunk = 0; chunk < chunks; chunk++)
            for (int k = 0; k < lists.Length; k++) before[(chunk + 1) * lists.Length + k] += before[chunk * lists.Length + k];
        var firsts = new int[lists.Length];
        for (int k = 0; k < lists.Length; k++)
        {
            firsts[k] = lists[k].Count;
            CollectionsMarshal.SetCount(lists[k], firsts[k] + before[chunks * lists.Length + k]);
        }
        Parallel.For(0, chunks, chunk =>
        {
            int end = Math.Min(positions.Length, (chunk + 1) * verticesPerTask);
            for (int k = 0; k < lists.Length; k++)
            {
                var list = CollectionsMarshal.AsSpan(lists[k]);
                int at = firsts[k] + before[chunk * lists.Length + k];
                var kind = (Candidate)(1 << k);
                for (int i = chunk * verticesPerTask; i < end; i++)
                    if ((found[i] & kind) != 0) list[at++] = i;
            }
        });
        newMesh.Colors = colors;
    }
}
