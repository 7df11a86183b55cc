using System.Numerics;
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
        normals = LandNormals.Compute(newMesh.Vertices, newMesh.Triangles, meshRuns);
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
        // Each vertex is classified on its own; the lists are then filled in index order, as one sweep would.
        const int verticesPerTask = 4096;
        Parallel.For(0, (positions.Length + verticesPerTask - 1) / verticesPerTask, chunk =>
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
                    if (world.Raycast(p, Vector3.UnitY, 20f, Physics.AllLayers)) colors[i] = clay;
                    else if (p.Y > snowLine) colors[i] = snow;
                    else
                    {
                        if (!world.Raycast(p, Vector3.UnitY, 40f, Physics.AllLayers)) candidate |= Candidate.Tree;
                        candidate |= Candidate.Grass;
                        colors[i] = grass;
                    }
                }
                else colors[i] = rock;
                found[i] = candidate;
            }
        });
        for (int i = 0; i < found.Length; i++)
        {
            var candidate = found[i];
            if (candidate == Candidate.None) continue;
            if ((candidate & Candidate.BigStone) != 0) bigStonesVerteces.Add(i);
            if ((candidate & Candidate.Roots) != 0) rootsVerteces.Add(i);
            if ((candidate & Candidate.SmallStone) != 0) smallStonesVerteces.Add(i);
            if ((candidate & Candidate.Tree) != 0) treesVerteces.Add(i);
            if ((candidate & Candidate.Grass) != 0) grassVerteces.Add(i);
        }
        newMesh.Colors = colors;
    }
}
