using Microsoft.Xna.Framework.Graphics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Desktop.Drawing;

/// <summary>
/// The GPU copies of the meshes drawn lately: a mesh is uploaded the first time it is drawn and again only
/// when its <see cref="Mesh.Version"/> has changed (the sea, every step); copies not drawn for a while are
/// released, so destroyed islands do not keep their buffers.
/// </summary>
internal sealed class MeshBuffers(GraphicsDevice device) : IDisposable
{
    /// <summary>Frames a copy survives without being drawn.</summary>
    private const int IdleFrames = 600;

    private sealed class Entry
    {
        public VertexBuffer? Vertices;
        public IndexBuffer? Indices;
        public int Version = -1;
        public long LastUsed;
        public int TriangleCount;
    }

    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> stale = [];
    private VertexPositionColorNormal[] vertexScratch = [];
    private long frame;

    public int Uploads { get; private set; }

    /// <summary>Binds <paramref name="mesh"/>'s buffers to the device and returns its triangle count (0: nothing to draw).</summary>
    public int Bind(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            entries.Add(mesh, entry);
        }
        entry.LastUsed = frame;
        if (entry.Version != mesh.Version) Upload(mesh, entry);
        if (entry.TriangleCount == 0) return 0;
        device.SetVertexBuffer(entry.Vertices);
        device.Indices = entry.Indices;
        return entry.TriangleCount;
    }

    /// <summary>Ends a frame: releases the copies idle for too long.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        stale.Clear();
        foreach (var (mesh, entry) in entries)
            if (frame - entry.LastUsed > IdleFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Release(entries[mesh]);
            entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Release(entry);
        entries.Clear();
    }

    private void Upload(Mesh mesh, Entry entry)
    {
        entry.Version = mesh.Version;
        var positions = mesh.Vertices;
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;
        int count = positions.Length;
        entry.TriangleCount = count == 0 ? 0 : triangles.Length / 3;
        if (entry.TriangleCount == 0) return;
        foreach (int index in triangles)
            if ((uint)index >= (uint)count)
            {
                // Drawing it would read past the vertices; leave it out and say so once per change.
                entry.TriangleCount = 0;
                Logging.Log.Error($"Mesh '{mesh.Name}' is not drawn: triangle index {index} is outside its {count} vertices.");
                return;
            }
        if (vertexScratch.Length < count) vertexScratch = new VertexPositionColorNormal[Math.Max(count, vertexScratch.Length * 2)];
        bool hasColors = colors.Length == count, hasNormals = normals.Length == count;
        for (int i = 0; i < count; i++)
        {
            var p = positions[i];
            ref var v = ref vertexScratch[i];
            v.Position = new Microsoft.Xna.Framework.Vector3(p.X, p.Y, p.Z);
            var c = hasColors ? colors[i] : new Color32(255, 255, 255);
            v.Color = new Microsoft.Xna.Framework.Color(c.R, c.G, c.B, c.A);
            var n = hasNormals ? normals[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new Microsoft.Xna.Framework.Vector3(n.X, n.Y, n.Z);
        }
        // A mesh that changes keeps its buffers when the sizes still fit, so the sea re-uploads without allocating.
        if (entry.Vertices is null || entry.Vertices.VertexCount < count)
        {
            entry.Vertices?.Dispose();
            entry.Vertices = new VertexBuffer(device, VertexPositionColorNormal.Declaration, count, BufferUsage.WriteOnly);
        }
        entry.Vertices.SetData(vertexScratch, 0, count);
        if (entry.Indices is null || entry.Indices.IndexCount < triangles.Length)
        {
            entry.Indices?.Dispose();
            entry.Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, triangles.Length, BufferUsage.WriteOnly);
        }
        entry.Indices.SetData(triangles, 0, triangles.Length);
        Uploads++;
    }

    private static void Release(Entry entry)
    {
        entry.Vertices?.Dispose();
        entry.Indices?.Dispose();
    }
}
