using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// Merges the static scenery of a subtree into few draw calls: every enabled <see cref="MeshRenderer"/>
/// under a root goes into the batch of its chunk (a square of <c>chunkSize</c> world units, by the centre
/// of its bounds) and material; a mesh wider than a chunk (the land) is cut into chunks by the centre of
/// each triangle, each piece with its own bounds, so that culling can skip what is out of view.
/// </summary>
/// <remarks>
/// Call it once the subtree is complete and before anything that moves or changes (a character, the sea)
/// is placed under it: the batches keep the geometry as it was at the call. Renderers taken into a batch
/// stay enabled (colliders and queries still see them) but are no longer drawn one by one. The result
/// looks the same as drawing each renderer on its own.
/// </remarks>
public static class StaticBatching
{
    public const float DefaultChunkSize = 50f;

    /// <summary>Batches the renderers under <paramref name="root"/> and returns the group, added to <paramref name="root"/>.</summary>
    public static StaticBatchGroup Combine(SceneObject root, float chunkSize = DefaultChunkSize)
    {
        if (!(chunkSize > 0) || !float.IsFinite(chunkSize)) throw new ArgumentOutOfRangeException(nameof(chunkSize), "A chunk needs a positive finite size.");
        var group = root.GetComponent<StaticBatchGroup>() ?? root.AddComponent<StaticBatchGroup>();
        group.ChunkSize = chunkSize;
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(found);
        var byKey = new Dictionary<(int, int, Material), StaticBatch>();
        foreach (var renderer in found)
        {
            if (!renderer.IsActiveAndEnabled || renderer.BatchedInto is not null) continue;
            if (renderer.Material is not { } material || renderer.Mesh is not { TriangleCount: > 0 } mesh) continue;
            var world = renderer.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(world);
            if (bounds.Size.X > chunkSize || bounds.Size.Z > chunkSize)
                foreach (var piece in Cut(mesh, world, chunkSize, material))
                {
                    group.Add(piece);
                }
            else
            {
                var (cx, cz) = ChunkOf(bounds.Center, chunkSize);
                if (!byKey.TryGetValue((cx, cz, material), out var batch))
                {
                    batch = new StaticBatch(material, cx, cz);
                    byKey.Add((cx, cz, material), batch);
                    group.Add(batch);
                }
                batch.AddSource(mesh, world);
            }
            group.AddMember(renderer);
        }
        return group;
    }

    internal static (int X, int Z) ChunkOf(Vector3 point, float chunkSize) =>
        ((int)MathF.Floor(point.X / chunkSize), (int)MathF.Floor(point.Z / chunkSize));

    /// <summary>The pieces of a large mesh, one per chunk that holds the centre of some of its triangles, in world space.</summary>
    private static List<StaticBatch> Cut(Mesh mesh, in Matrix4x4 world, float chunkSize, Material material)
    {
        var sourceVertices = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        var sourceColors = mesh.Colors;
        var triangles = mesh.Triangles;
        int triangleCount = triangles.Length / 3;
        var worldVertices = new Vector3[sourceVertices.Length];
        for (int i = 0; i < worldVertices.Length; i++) worldVertices[i] = Vector3.Transform(sourceVertices[i], world);
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = world.GetDeterminant() < 0;

        // Which chunk each triangle falls in, as a dense number, then the triangles sorted by chunk (a counting sort).
        var chunkIds = new Dictionary<(int, int), int>();
        var chunkKeys = new List<(int X, int Z)>();
        var chunkOfTriangle = new int[triangleCount];
        for (int t = 0; t < triangleCount; t++)
        {
            var centre = (worldVertices[triangles[3 * t]] + worldVertices[triangles[3 * t + 1]] + worldVertices[triangles[3 * t + 2]]) / 3f;
            var key = ChunkOf(centre, chunkSize);
            if (!chunkIds.TryGetValue(key, out int id))
            {
                id = chunkKeys.Count;
                chunkIds.Add(key, id);
                chunkKeys.Add(key);
            }
            chunkOfTriangle[t] = id;
        }
        var start = new int[chunkKeys.Count + 1];
        foreach (int id in chunkOfTriangle) start[id + 1]++;
        for (int i = 0; i < chunkKeys.Count; i++) start[i + 1] += start[i];
        var order = new int[triangleCount];
        var fill = (int[])start.Clone();
        for (int t = 0; t < triangleCount; t++) order[fill[chunkOfTriangle[t]]++] = t;

        // Each chunk's vertices are numbered afresh; the stamp says which chunk last numbered a vertex.
        var stamp = new int[sourceVertices.Length];
        Array.Fill(stamp, -1);
        var local = new int[sourceVertices.Length];
        var pieces = new List<StaticBatch>(chunkKeys.Count);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color32>();
        for (int c = 0; c < chunkKeys.Count; c++)
        {
            vertices.Clear();
            normals.Clear();
            colors.Clear();
            var indices = new int[(start[c + 1] - start[c]) * 3];
            int n = 0;
            for (int k = start[c]; k < start[c + 1]; k++)
            {
                int t = order[k];
                for (int corner = 0; corner < 3; corner++)
                {
                    int source = triangles[3 * t + (mirrored && corner > 0 ? 3 - corner : corner)];
                    if (stamp[source] != c)
                    {
                        stamp[source] = c;
                        local[source] = vertices.Count;
                        vertices.Add(worldVertices[source]);
                        normals.Add(sourceNormals.Length == sourceVertices.Length
                            ? Vector3.Normalize(Vector3.TransformNormal(sourceNormals[source], normalMatrix))
                            : Vector3.UnitY);
                        colors.Add(sourceColors.Length == sourceVertices.Length ? sourceColors[source] : new Color32(255, 255, 255));
                    }
                    indices[n++] = local[source];
                }
            }
            var piece = new Mesh { Name = $"{mesh.Name} chunk {chunkKeys[c].X},{chunkKeys[c].Z}" };
            piece.Vertices = vertices.ToArray();
            piece.Normals = normals.ToArray();
            piece.Colors = colors.ToArray();
            piece.Triangles = indices;
            var batch = new StaticBatch(material, chunkKeys[c].X, chunkKeys[c].Z);
            batch.SetBuilt(piece);
            pieces.Add(batch);
        }
        return pieces;
    }
}
