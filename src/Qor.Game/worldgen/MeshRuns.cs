namespace SL;

/// <summary>
/// Where each run of slabs of the land mesh starts in the vertex list and in the triangle list. A run's
/// triangles use only its own vertices and those the run before made on their shared lattice plane, so
/// sums over triangles in their order can be made run by run side by side: each run adds to its own
/// vertices at once and keeps its additions to the run before's, which are made afterwards, still in order.
/// </summary>
internal sealed class MeshRuns(int[] vertexStarts, int[] triangleStarts)
{
    /// <summary>One run over everything.</summary>
    public static MeshRuns Single(int vertices, int triangleIndices) => new([0, vertices], [0, triangleIndices]);

    public int Count => vertexStarts.Length - 1;

    public int FirstVertex(int run) => vertexStarts[run];

    public int EndVertex(int run) => vertexStarts[run + 1];

    public int FirstTriangleIndex(int run) => triangleStarts[run];

    public int EndTriangleIndex(int run) => triangleStarts[run + 1];
}
