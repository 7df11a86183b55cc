using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Tests.Geometry;

/// <summary>A mesh's bounds hold exactly its vertices' extent, however many there are (big meshes are measured in ranges side by side).</summary>
public sealed class MeshBoundsTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(600_000, 0)]
    [InlineData(600_000, 599_999)]
    [InlineData(1_048_577, 1_048_576)]
    [InlineData(1_048_577, 300_001)]
    public void BoundsAreTheVerticesExtent(int count, int extremeAt)
    {
        var random = new Random(count + extremeAt);
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
            vertices[i] = new Vector3(random.NextSingle() * 100f - 50f, random.NextSingle() * 10f, -random.NextSingle() * 30f);
        // One vertex sticks out on every axis at once, low on x, high on y and z.
        vertices[extremeAt] = new Vector3(-70.25f, 12.5f, 0.75f);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var mesh = new Mesh { Vertices = vertices };

        Assert.Equal(Bounds.FromMinMax(min, max), mesh.Bounds);
        Assert.Equal(-70.25f, mesh.Bounds.Min.X);
        Assert.Equal(12.5f, mesh.Bounds.Max.Y);
    }
}
