using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;

namespace Qor.Engine.Physics;

/// <summary>
/// The triangles of a mesh (<see cref="Mesh"/>, or the object's <see cref="MeshFilter"/> mesh when null).
/// Triangles are one-sided: only their front, the side <see cref="Mesh.FaceNormal"/> points to (the
/// engine's one winding rule, on <see cref="Mesh"/>), is hit. Degenerate triangles are ignored.
/// </summary>
/// <remarks>
/// The triangle tree is built once per mesh version and shared by every collider using that mesh; moving,
/// turning or uniformly scaling the object reuses it. Call <see cref="Collider.Refresh"/> after replacing
/// or editing the mesh of an enabled collider.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private static readonly ConditionalWeakTable<Mesh, BuiltTree> SharedTrees = [];

    public Mesh? Mesh;

    /// <summary>The mesh this collider uses now.</summary>
    public Mesh? SourceMesh => Mesh ?? SceneObject.GetComponent<MeshFilter>()?.Mesh;

    internal override Shape? CreateShape()
    {
        var mesh = SourceMesh;
        if (mesh is null) return null;
        var m = Transform.LocalToWorldMatrix;
        if (Similarity.TryDecompose(m, out var rotation, out float scale))
            return new MeshShape(TreeOf(mesh), m, rotation, scale);
        // Shear, mirroring or uneven scale: bake the placement into a tree of this collider's own.
        var world = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(mesh.Vertices[i], m);
        return new MeshShape(MeshTree.Build(world, mesh.Triangles), Matrix4x4.Identity, Quaternion.Identity, 1f);
    }

    private static MeshTree TreeOf(Mesh mesh)
    {
        lock (SharedTrees)
        {
            if (SharedTrees.TryGetValue(mesh, out var built) && built.Version == mesh.Version) return built.Tree;
            built = new BuiltTree(mesh.Version, MeshTree.Build(mesh.Vertices, mesh.Triangles));
            SharedTrees.AddOrUpdate(mesh, built);
            return built.Tree;
        }
    }

    private sealed record BuiltTree(int Version, MeshTree Tree);
}
