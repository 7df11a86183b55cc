using System.Collections.Concurrent;
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// Merges the static scenery of a subtree into few draw calls: every enabled <see cref="MeshRenderer"/> and
/// every drawn entry of a <see cref="SceneryInstances"/> under a root goes into the batch of its chunk (a square of <c>chunkSize</c> world units, by the centre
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
        // Renderers in the order of the tree (an object's components, then its children): scenery entries
        // take the place their objects' renderers had, so every batch merges the same meshes in the same order.
        var found = new List<Renderer>();
        root.GetComponentsInChildren(found);
        var byKey = new Dictionary<(int, int, Material), StaticBatch>();
        foreach (var renderer in found)
        {
            if (!renderer.IsActiveAndEnabled || renderer.BatchedInto is not null) continue;
            if (renderer is SceneryInstances scenery)
            {
                var (worlds, boxes) = Placed(scenery);
                for (int i = 0; i < scenery.Count; i++)
                    if (scenery.MaterialOf(i) is { } sceneryMaterial && scenery.MeshOf(i) is { TriangleCount: > 0 } sceneryMesh)
                        Add(sceneryMesh, worlds[i], sceneryMaterial, boxes[i]);
            }
            else if (renderer is MeshRenderer { Material: { } material, Mesh: { TriangleCount: > 0 } mesh })
            {
                var world = renderer.Transform.LocalToWorldMatrix;
                Add(mesh, world, material, mesh.Bounds.Transformed(world));
            }
            else continue;
            group.AddMember(renderer);
        }
        return group;

        void Add(Mesh mesh, in Matrix4x4 world, Material material, in Bounds bounds)
        {
            if ((bounds.Size.X > chunkSize || bounds.Size.Z > chunkSize) && ChunksAcross(bounds, chunkSize) <= MaxChunksPerMesh)
            {
                foreach (var piece in Cut(mesh, world, chunkSize, material)) group.Add(piece);
                return;
            }
            var (cx, cz) = ChunkOf(bounds.Center, chunkSize);
            if (!byKey.TryGetValue((cx, cz, material), out var batch))
            {
                batch = new StaticBatch(material, cx, cz);
                byKey.Add((cx, cz, material), batch);
                group.Add(batch);
            }
            batch.AddSource(mesh, world, bounds);
        }
    }

    /// <summary>
    /// The world placement and box of every scenery entry (nothing for the ones that draw nothing), worked out
    /// on all cores: an island's scenery holds a couple of hundred thousand props, which are then sorted into
    /// their batches in order.
    /// </summary>
    private static (Matrix4x4[] Worlds, Bounds[] Boxes) Placed(SceneryInstances scenery)
    {
        var worlds = new Matrix4x4[scenery.Count];
        var boxes = new Bounds[scenery.Count];
        var holder = scenery.Transform.LocalToWorldMatrix;
        Parallel.ForEach(Partitioner.Create(0, scenery.Count, RangeSize / 16), range =>
        {
            for (int i = range.Item1; i < range.Item2; i++)
            {
                if (scenery.MeshOf(i) is not { } mesh) continue;
                worlds[i] = scenery.WorldMatrixOf(i, holder);
                boxes[i] = mesh.Bounds.Transformed(worlds[i]);
            }
        });
        return (worlds, boxes);
    }

    /// <summary>A mesh would be cut into more chunks than this (a wrong scale, say) is batched whole instead of taking unbounded memory.</summary>
    private const long MaxChunksPerMesh = 1 << 20;

    private static long ChunksAcross(Bounds bounds, float chunkSize)
    {
        double across = Math.Floor(bounds.Max.X / chunkSize) - Math.Floor(bounds.Min.X / chunkSize) + 1;
        double deep = Math.Floor(bounds.Max.Z / chunkSize) - Math.Floor(bounds.Min.Z / chunkSize) + 1;
        double count = across * deep;
        return double.IsFinite(count) && count < long.MaxValue ? (long)count : long.MaxValue;
    }

    internal static (int X, int Z) ChunkOf(Vector3 point, float chunkSize) =>
        ((int)MathF.Floor(point.X / chunkSize), (int)MathF.Floor(point.Z / chunkSize));

    /// <summary>The pieces of a large mesh, one per chunk that holds the centre of some of its triangles, in world space.</summary>
    /// <remarks>
    /// The land of the largest island has millions of triangles: each phase runs over ranges on all cores
    /// (only reading the mesh and filling new arrays), and each chunk is built on its own.
    /// </remarks>
    private static List<StaticBatch> Cut(Mesh mesh, Matrix4x4 world, float chunkSize, Material material)
    {
        var sourceVertices = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        var sourceColors = mesh.Colors;
        var triangles = mesh.Triangles;
        int triangleCount = triangles.Length / 3;
        var worldVertices = new Vector3[sourceVertices.Length];
        Parallel.ForEach(Partitioner.Create(0, worldVertices.Length, RangeSize), range =>
        {
            for (int i = range.Item1; i < range.Item2; i++) worldVertices[i] = Vector3.Transform(sourceVertices[i], world);
        });
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = world.GetDeterminant() < 0;

        // The chunks the mesh's box covers, numbered densely; each triangle goes to the chunk of its centre.
        var box = mesh.Bounds.Transformed(world);
        var (minX, minZ) = ChunkOf(box.Min, chunkSize);
        var (maxX, maxZ) = ChunkOf(box.Max, chunkSize);
        int columns = maxX - minX + 1, rows = maxZ - minZ + 1;
        var chunkOfTriangle = new int[triangleCount];
        Parallel.ForEach(Partitioner.Create(0, triangleCount, RangeSize), range =>
        {
            for (int t = range.Item1; t < range.Item2; t++)
            {
                var centre = (worldVertices[triangles[3 * t]] + worldVertices[triangles[3 * t + 1]] + worldVertices[triangles[3 * t + 2]]) / 3f;
                var (cx, cz) = ChunkOf(centre, chunkSize);
                // Clamped: a centre on the box's far face may round into the next chunk.
                chunkOfTriangle[t] = Math.Clamp(cx - minX, 0, columns - 1) + columns * Math.Clamp(cz - minZ, 0, rows - 1);
            }
        });

        // The triangles sorted by chunk (a counting sort), so each chunk's triangles lie together.
        int chunkCount = columns * rows;
        var start = new int[chunkCount + 1];
        foreach (int id in chunkOfTriangle) start[id + 1]++;
        for (int i = 0; i < chunkCount; i++) start[i + 1] += start[i];
        var order = new int[triangleCount];
        var fill = (int[])start.Clone();
        for (int t = 0; t < triangleCount; t++) order[fill[chunkOfTriangle[t]]++] = t;

        // Every vertex has a home chunk (where it lies) and a number among that chunk's vertices, so a chunk
        // takes its own vertices without a lookup; only the few on its edges that it borrows from a
        // neighbour go through a small table.
        var home = new int[sourceVertices.Length];
        Parallel.ForEach(Partitioner.Create(0, home.Length, RangeSize), range =>
        {
            for (int v = range.Item1; v < range.Item2; v++)
            {
                var (cx, cz) = ChunkOf(worldVertices[v], chunkSize);
                home[v] = Math.Clamp(cx - minX, 0, columns - 1) + columns * Math.Clamp(cz - minZ, 0, rows - 1);
            }
        });
        var homeStart = new int[chunkCount + 1];
        foreach (int c in home) homeStart[c + 1]++;
        for (int i = 0; i < chunkCount; i++) homeStart[i + 1] += homeStart[i];
        var homeOrder = new int[home.Length];
        var rank = new int[home.Length];
        var homeFill = (int[])homeStart.Clone();
        for (int v = 0; v < home.Length; v++)
        {
            int slot = homeFill[home[v]]++;
            homeOrder[slot] = v;
            rank[v] = slot - homeStart[home[v]];
        }

        bool hasNormals = sourceNormals.Length == sourceVertices.Length, hasColors = sourceColors.Length == sourceVertices.Length;
        var pieces = new StaticBatch?[chunkCount];
        Parallel.For(0, chunkCount, c =>
        {
            int first = start[c], end = start[c + 1];
            if (first == end) return;
            int own = homeStart[c + 1] - homeStart[c];
            var borrowed = new Dictionary<int, int>();
            var indices = new int[(end - first) * 3];
            int n = 0;
            for (int k = first; k < end; k++)
            {
                int t = order[k];
                for (int corner = 0; corner < 3; corner++)
                {
                    int source = triangles[3 * t + (mirrored && corner > 0 ? 3 - corner : corner)];
                    if (home[source] == c) indices[n++] = rank[source];
                    else
                    {
                        if (!borrowed.TryGetValue(source, out int index)) borrowed.Add(source, index = own + borrowed.Count);
                        indices[n++] = index;
                    }
                }
            }
            int count = own + borrowed.Count;
            var vertices = new Vector3[count];
            var normals = new Vector3[count];
            var colors = new Color32[count];
            void Put(int at, int source)
            {
                vertices[at] = worldVertices[source];
                normals[at] = hasNormals ? StaticBatch.SafeNormalize(Vector3.TransformNormal(sourceNormals[source], normalMatrix)) : Vector3.UnitY;
                colors[at] = hasColors ? sourceColors[source] : new Color32(255, 255, 255);
            }
            for (int i = 0; i < own; i++) Put(i, homeOrder[homeStart[c] + i]);
            foreach (var (source, at) in borrowed) Put(at, source);
            int chunkX = minX + c % columns, chunkZ = minZ + c / columns;
            var piece = new Mesh { Name = $"{mesh.Name} chunk {chunkX},{chunkZ}" };
            piece.Vertices = vertices;
            piece.Normals = normals;
            piece.Colors = colors;
            piece.Triangles = indices;
            var batch = new StaticBatch(material, chunkX, chunkZ);
            batch.SetBuilt(piece);
            pieces[c] = batch;
        });
        var result = new List<StaticBatch>();
        foreach (var piece in pieces)
            if (piece is not null) result.Add(piece);
        return result;
    }

    /// <summary>Work per task in the parallel sweeps: large enough that scheduling costs little.</summary>
    private const int RangeSize = 65_536;
}
