using System.Numerics;

namespace Qor.Engine.Geometry;

/// <summary>
/// A triangle mesh held on the CPU: positions, 32-bit triangle indices, vertex colours, normals and
/// bounds. Needs no graphics device; a drawing host uploads it when it draws it, and watches
/// <see cref="Version"/> to know when to upload again.
/// </summary>
/// <remarks>
/// The one rule for which side of a triangle is its front, followed by the land, the primitives, the
/// normals, the colliders (which are hit from the front only) and the drawing: the front of triangle
/// (a, b, c) is the side <see cref="FaceNormal"/>, <c>Cross(b - a, c - a)</c>, points to. The game's axes
/// (x right, y up, z forward) are left-handed, so seen from the front the corners a, b, c run clockwise,
/// on screen too: a renderer culls the triangles it sees counter-clockwise. A right-handed drawing
/// library's matrices mirror the frame once in the view and back in the projection (the renderer's
/// business, done once there); nothing else flips a winding.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Color32[] colors = [];
    private Vector3[] normals = [];

    public string Name { get; set; } = "";

    /// <summary>Counts every change, so that caches (GPU buffers, collision trees) know when they are stale.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; RecalculateBounds(); Touch(); }
    }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle, front as <see cref="FaceNormal"/> says (clockwise seen from the front in the game's axes).</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? []; Touch(); }
    }

    /// <summary>One colour per vertex, or empty.</summary>
    public Color32[] Colors
    {
        get => colors;
        set { colors = value ?? []; Touch(); }
    }

    /// <summary>One normal per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Touch(); }
    }

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Touch();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var (min, max) = vertices.Length < 2 * BoundsVerticesPerTask ? Extent(vertices) : ParallelExtent(vertices);
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// From this many vertices on, a range of them is measured per task: small enough that an island's
    /// ranges (over fifty) keep all cores busy to the end, where fourteen left most of them waiting for the last.
    /// </summary>
    private const int BoundsVerticesPerTask = 64 * 1024;

    /// <summary>
    /// The extent of many vertices (an island's millions) measured in ranges side by side: the smallest and
    /// largest of each coordinate do not depend on the order they are taken in, so the bounds come out the same.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) ParallelExtent(Vector3[] vertices)
    {
        int ranges = (vertices.Length + BoundsVerticesPerTask - 1) / BoundsVerticesPerTask;
        var extents = new (Vector3 Min, Vector3 Max)[ranges];
        Parallel.For(0, ranges, r =>
        {
            int start = r * BoundsVerticesPerTask;
            extents[r] = Extent(vertices.AsSpan(start, Math.Min(BoundsVerticesPerTask, vertices.Length - start)));
        });
        var (min, max) = extents[0];
        foreach (var extent in extents)
        {
            min = Vector3.Min(min, extent.Min);
            max = Vector3.Max(max, extent.Max);
        }
        return (min, max);
    }

    private static (Vector3 Min, Vector3 Max) Extent(ReadOnlySpan<Vector3> vertices)
    {
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles that share each vertex.</summary>
    /// <summary>The direction the front of triangle (a, b, c) faces, as long as twice its area: <c>Cross(b - a, c - a)</c>.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    public void RecalculateNormals()
    {
        var result = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(result);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var faceNormal = FaceNormal(vertices[a], vertices[b], vertices[c]);
            result[a] += faceNormal;
            result[b] += faceNormal;
            result[c] += faceNormal;
        }
        for (int i = 0; i < result.Length; i++)
        {
            float length = result[i].Length();
            result[i] = length > 1e-12f ? result[i] / length : Vector3.UnitY;
        }
        normals = result;
        Touch();
    }

    private void Touch() => Version++;
}
