using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// The geometry of many static renderers of one material in one chunk of the world, merged in world
/// space into one mesh so that it costs one draw call. The merged mesh is built the first time it is
/// needed (when the chunk comes into view) and let go again after a while out of view, so a big island
/// holds merged geometry only around the player (all of size 4's props merged would take over a gigabyte).
/// </summary>
public sealed class StaticBatch
{
    private readonly List<(Mesh Mesh, Matrix4x4 World)> sources = [];
    private Mesh? mesh;
    private int sourceCount;
    private bool prebuilt;

    internal StaticBatch(Material material, int chunkX, int chunkZ)
    {
        Material = material;
        ChunkX = chunkX;
        ChunkZ = chunkZ;
    }

    public Material Material { get; }

    public int ChunkX { get; }

    public int ChunkZ { get; }

    /// <summary>The world-space box around everything merged here.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Meshes merged into this batch.</summary>
    public int SourceCount => sourceCount;

    public bool IsBuilt => mesh is not null;

    /// <summary>The merged mesh, built on first use.</summary>
    public Mesh Mesh => mesh ??= Build();

    /// <summary>The <see cref="RenderWorld"/> collection that last drew this batch.</summary>
    internal long LastDrawn { get; set; }

    /// <summary>In the render world's list of batches that may be let go.</summary>
    internal bool Tracked { get; set; }

    /// <summary>Merged from sources, so it can be let go and built again (a piece cut from a large mesh cannot).</summary>
    internal bool CanRelease => !prebuilt;

    /// <summary>Lets the merged mesh go (it is built again when next needed); a piece cut from a large mesh is kept.</summary>
    internal bool Release()
    {
        if (prebuilt || mesh is null) return false;
        mesh = null;
        return true;
    }

    internal void AddSource(Mesh source, in Matrix4x4 world) => AddSource(source, world, source.Bounds.Transformed(world));

    /// <summary>Adds a source whose world box (<paramref name="box"/>, its mesh's bounds moved by <paramref name="world"/>) is already known.</summary>
    internal void AddSource(Mesh source, in Matrix4x4 world, in Bounds box)
    {
        Bounds = sources.Count == 0 && mesh is null ? box : Bounds.Encapsulate(box);
        sources.Add((source, world));
        sourceCount++;
    }

    /// <summary>A ready mesh, already in world space (a chunk cut out of a large mesh).</summary>
    internal void SetBuilt(Mesh built)
    {
        mesh = built;
        Bounds = built.Bounds;
        sourceCount = 1;
        prebuilt = true;
    }

    private Mesh Build()
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var (source, _) in sources)
        {
            vertexCount += source.Vertices.Length;
            indexCount += source.Triangles.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color32[vertexCount];
        var triangles = new int[indexCount];
        int v = 0, t = 0;
        foreach (var (source, world) in sources)
        {
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var sv = source.Vertices;
            var sn = source.Normals;
            var sc = source.Colors;
            for (int i = 0; i < sv.Length; i++)
            {
                vertices[v + i] = Vector3.Transform(sv[i], world);
                normals[v + i] = sn.Length == sv.Length ? SafeNormalize(Vector3.TransformNormal(sn[i], normalMatrix)) : Vector3.UnitY;
                colors[v + i] = sc.Length == sv.Length ? sc[i] : new Color32(255, 255, 255);
            }
            var st = source.Triangles;
            // A mirroring placement (negative scale) turns the faces inside out; swapping two corners keeps them facing out.
            bool mirrored = world.GetDeterminant() < 0;
            for (int i = 0; i + 2 < st.Length; i += 3)
            {
                triangles[t + i] = st[i] + v;
                triangles[t + i + 1] = (mirrored ? st[i + 2] : st[i + 1]) + v;
                triangles[t + i + 2] = (mirrored ? st[i + 1] : st[i + 2]) + v;
            }
            v += sv.Length;
            t += st.Length;
        }
        var merged = new Mesh { Name = $"batch {ChunkX},{ChunkZ} {Material.AssetName}" };
        merged.Vertices = vertices;
        merged.Normals = normals;
        merged.Colors = colors;
        merged.Triangles = triangles;
        return merged;
    }

    /// <summary>A unit normal; up for a degenerate one, so that a squashed prop cannot put NaN into a whole batch.</summary>
    internal static Vector3 SafeNormalize(Vector3 n)
    {
        float length = n.Length();
        return length > 1e-12f ? n / length : Vector3.UnitY;
    }
}
