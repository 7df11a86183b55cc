using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;

namespace SL;

/// <summary>
/// What a finished generation produced, with fingerprints of its grids: two machines that agree on these
/// hashes built the same island. Land cells are hashed one byte (0 or 1) each in [x, z, y] order, vertex
/// positions after smoothing and the wave and lighting grids (each cell as the float it reads back as) as their
/// raw IEEE bytes, lowest byte first; the mesh hash
/// covers its triangle indices, normals and colours, and the props hash every prop of the island's scenery in
/// order: its template's name, its position and rotation under the island.
/// </summary>
public sealed record WorldGenerationSummary
{
    public long SolidCells { get; init; }
    public int Vertices { get; init; }
    public int Triangles { get; init; }
    public required IReadOnlyDictionary<string, int> Candidates { get; init; }
    public required IReadOnlyDictionary<string, int> Props { get; init; }
    public Vector3 Center { get; init; }
    public ulong LandHash { get; init; }
    public ulong VerticesHash { get; init; }
    public ulong WavesHash { get; init; }
    public ulong LightingHash { get; init; }
    public ulong MeshHash { get; init; }
    public ulong PropsHash { get; init; }

    /// <summary>The summary of a generator whose sequence has run to the end.</summary>
    public static WorldGenerationSummary Of(WorldGenerator generator)
    {
        var result = generator.LastResult;
        if (result?.LightingMultipliers is null)
            throw new InvalidOperationException("The generation has not run to the end, so there is nothing to summarise.");
        // Each fingerprint is one sequential chain over its own grid; the chains run side by side.
        long solid = 0;
        ulong landHash = 0, verticesHash = 0, wavesHash = 0, lightingHash = 0, meshHash = 0;
        Parallel.Invoke(
            () => (solid, landHash) = HashLand(generator.land),
            () => verticesHash = HashVertices(generator.vertices),
            () => wavesHash = HashFloats(result.WaterWaveMultipliers.Cells()),
            () => lightingHash = HashLighting(result.LightingMultipliers),
            () => meshHash = HashMesh(generator.newMesh));
        return new WorldGenerationSummary
        {
            SolidCells = solid,
            Vertices = generator.vertices.Length,
            Triangles = generator.triangles.Length / 3,
            Candidates = new Dictionary<string, int>
            {
                ["grassVerteces"] = generator.grassVerteces.Count,
                ["treesVerteces"] = generator.treesVerteces.Count,
                ["smallStonesVerteces"] = generator.smallStonesVerteces.Count,
                ["bigStonesVerteces"] = generator.bigStonesVerteces.Count,
                ["rootsVerteces"] = generator.rootsVerteces.Count,
            },
            Props = new Dictionary<string, int>(generator.placedProps),
            Center = result.Center,
            LandHash = landHash,
            VerticesHash = verticesHash,
            WavesHash = wavesHash,
            LightingHash = lightingHash,
            MeshHash = meshHash,
            PropsHash = HashProps(result.RootObject),
        };
    }

    /// <summary>The solid cells and the fingerprint of solid (1) or not (0) for every cell in grid order.</summary>
    private static (long Solid, ulong Hash) HashLand(LandCellType[,,] land)
    {
        long solid = 0;
        var hash = new Fnv1a();
        foreach (var cell in land.Cells())
        {
            byte value = cell == LandCellType.Empty ? (byte)0 : (byte)1;
            solid += value;
            hash.Add(value);
        }
        return (solid, hash.Value);
    }

    internal static ulong HashVertices(Vector3[] vertices)
    {
        var hash = new Fnv1a();
        foreach (var v in vertices)
        {
            hash.Add(v.X);
            hash.Add(v.Y);
            hash.Add(v.Z);
        }
        return hash.Value;
    }

    private static ulong HashMesh(Mesh mesh)
    {
        var hash = new Fnv1a();
        foreach (int index in mesh.Triangles) hash.Add(index);
        foreach (var n in mesh.Normals)
        {
            hash.Add(n.X);
            hash.Add(n.Y);
            hash.Add(n.Z);
        }
        foreach (var c in mesh.Colors)
        {
            hash.Add(c.R);
            hash.Add(c.G);
            hash.Add(c.B);
            hash.Add(c.A);
        }
        return hash.Value;
    }

    private static ulong HashProps(SceneObject root)
    {
        var hash = new Fnv1a();
        if (root.GetComponent<SceneryInstances>() is not { } props) return hash.Value;
        for (int i = 0; i < props.Count; i++)
        {
            hash.Add(props.TemplateOf(i).Name);
            var (p, q) = (props.LocalPositionOf(i), props.LocalRotationOf(i));
            hash.Add(p.X);
            hash.Add(p.Y);
            hash.Add(p.Z);
            hash.Add(q.X);
            hash.Add(q.Y);
            hash.Add(q.Z);
            hash.Add(q.W);
        }
        return hash.Value;
    }

    /// <summary>Writes the land grid as one byte (0 or 1) per cell, x outermost, then z, then y.</summary>
    public static void WriteLand(WorldGenerator generator, Stream output)
    {
        var land = generator.land ?? throw new InvalidOperationException("No land has been generated yet.");
        var cells = land.Cells();
        var buffer = new byte[1 << 16];
        for (int start = 0; start < cells.Length; start += buffer.Length)
        {
            var part = cells.Slice(start, Math.Min(buffer.Length, cells.Length - start));
            for (int i = 0; i < part.Length; i++) buffer[i] = part[i] == LandCellType.Empty ? (byte)0 : (byte)1;
            output.Write(buffer, 0, part.Length);
        }
    }

    private static ulong HashFloats(ReadOnlySpan<float> values)
    {
        var hash = new Fnv1a();
        foreach (float value in values) hash.Add(value);
        return hash.Value;
    }

    /// <summary>The lighting grid as the floats its cells read back as.</summary>
    private static ulong HashLighting(LightingGrid lighting)
    {
        // A cell's hundredths stand for one of 256 floats: the hash adds their bits as words of a small alphabet.
        Span<uint> bits = stackalloc uint[256];
        for (int hundredths = 0; hundredths < bits.Length; hundredths++)
            bits[hundredths] = BitConverter.SingleToUInt32Bits(LightingGrid.ValueOf((byte)hundredths));
        var hash = new Fnv1a();
        hash.AddWords(lighting.Hundredths, bits);
        return hash.Value;
    }
}
