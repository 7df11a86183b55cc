using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Qor.Engine.Geometry;

/// <summary>
/// Low-poly meshes built from boxes, cylinders, cones and spheres, flat shaded (every face has its own
/// vertices and normal) and coloured per part.
/// </summary>
public static class Primitives
{
    private static readonly ConcurrentDictionary<PartsKey, Mesh> shared = new();

    /// <summary>
    /// The one mesh for parts equal to <paramref name="parts"/>: every object built from the same parts
    /// draws the same instance, so a hundred thousand props hold one mesh. Treat it as read-only.
    /// </summary>
    public static Mesh Shared(PrimitivePart[] parts)
    {
        var recent = recentLookups ??= new RecentLookup[RecentLookups];
        foreach (var lookup in recent)
            if (lookup is not null && lookup.Matches(parts)) return lookup.Mesh;
        if (!shared.TryGetValue(new PartsKey(parts), out var mesh))
        {
            // The key keeps copies, so that later changes to the caller's parts cannot corrupt the table.
            mesh = shared.GetOrAdd(new PartsKey([.. parts.Select(p => p with { })]), key => Build(key.Parts));
        }
        recent[nextRecent] = new RecentLookup([.. parts], [.. parts.Select(PartValues.Of)], mesh);
        nextRecent = (nextRecent + 1) % RecentLookups;
        return mesh;
    }

    private const int RecentLookups = 4;

    // The arrays of copied objects hold the very part records of their template, so the props of an island,
    // looked up a hundred thousand times over a few templates, are recognised by those records (still equal
    // to what they were) without hashing every part. Per thread, as meshes are looked up on any thread.
    [ThreadStatic] private static RecentLookup?[]? recentLookups;
    [ThreadStatic] private static int nextRecent;

    /// <summary>A mesh found for an array of parts: the part records themselves, their values then, and the mesh.</summary>
    private sealed class RecentLookup(PrimitivePart[] records, PartValues[] values, Mesh mesh)
    {
        public Mesh Mesh { get; } = mesh;

        /// <summary>The same records, in the same order, none of them changed since.</summary>
        public bool Matches(PrimitivePart[] parts)
        {
            if (parts.Length != records.Length) return false;
            for (int i = 0; i < parts.Length; i++)
                if (!ReferenceEquals(parts[i], records[i])) return false;
            for (int i = 0; i < parts.Length; i++)
                if (!PartValues.SameBytes(PartValues.Of(parts[i]), values[i])) return false;
            return true;
        }
    }

    /// <summary>
    /// A part's values side by side, compared as bytes (a few instructions instead of a record's field-by-field
    /// equality): the same bytes are equal parts; equal parts with different bytes (+0 and -0) only miss the
    /// shortcut and take the full lookup.
    /// </summary>
    private readonly record struct PartValues(PrimitiveShape Shape, Vector3 Size, Vector3 Offset, Quaternion Rotation, Color Color, int Segments)
    {
        public static PartValues Of(PrimitivePart part) => new(part.Shape, part.Size, part.Offset, part.Rotation, part.Color, part.Segments);

        public static bool SameBytes(in PartValues a, in PartValues b) =>
            MemoryMarshal.AsBytes(new ReadOnlySpan<PartValues>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<PartValues>(in b)));
    }

    /// <summary>A new mesh of the parts, in their order.</summary>
    public static Mesh Build(IReadOnlyList<PrimitivePart> parts)
    {
        var builder = new Builder();
        foreach (var part in parts)
        {
            ArgumentNullException.ThrowIfNull(part);
            builder.Begin(part);
            switch (part.Shape)
            {
                case PrimitiveShape.Box: AddBox(builder); break;
                case PrimitiveShape.Cylinder: AddRound(builder, Math.Max(3, part.Segments), topScale: 1f); break;
                case PrimitiveShape.Cone: AddRound(builder, Math.Max(3, part.Segments), topScale: 0f); break;
                case PrimitiveShape.Sphere: AddSphere(builder, Math.Max(3, part.Segments)); break;
                default: throw new ArgumentOutOfRangeException(nameof(parts), part.Shape, "Unknown primitive shape.");
            }
        }
        return builder.ToMesh();
    }

    private static void AddBox(Builder b)
    {
        Vector3 Corner(int i) => new((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        // Each face as four corner numbers (bit 0: +x, bit 1: +y, bit 2: +z), going round the face.
        ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
        for (int f = 0; f < faces.Length; f += 4)
            b.Quad(Corner(faces[f]), Corner(faces[f + 1]), Corner(faces[f + 2]), Corner(faces[f + 3]));
    }

    /// <summary>A cylinder (top as wide as the base) or a cone (top shrunk to a point), base at y = 0, top at y = 1.</summary>
    private static void AddRound(Builder b, int segments, float topScale)
    {
        var bottomCentre = Vector3.Zero;
        var topCentre = Vector3.UnitY;
        for (int s = 0; s < segments; s++)
        {
            var (a0, a1) = (Ring(s, segments), Ring(s + 1, segments));
            var (t0, t1) = (a0 * topScale + Vector3.UnitY, a1 * topScale + Vector3.UnitY);
            if (topScale > 0f)
            {
                b.Quad(a0, a1, t1, t0);
                b.Triangle(topCentre, t0, t1);
            }
            else b.Triangle(a0, a1, topCentre);
            b.Triangle(bottomCentre, a0, a1);
        }
    }

    private static void AddSphere(Builder b, int segments)
    {
        int rings = Math.Max(2, segments / 2);
        for (int r = 0; r < rings; r++)
        {
            float lower = MathF.PI * r / rings - MathF.PI / 2f, upper = MathF.PI * (r + 1) / rings - MathF.PI / 2f;
            for (int s = 0; s < segments; s++)
            {
                Vector3 p00 = OnSphere(lower, s, segments), p01 = OnSphere(lower, s + 1, segments);
                Vector3 p10 = OnSphere(upper, s, segments), p11 = OnSphere(upper, s + 1, segments);
                if (r > 0) b.Triangle(p00, p01, p11);
                if (r < rings - 1) b.Triangle(p00, p11, p10);
            }
        }
    }

    /// <summary>A point of the unit-diameter circle at y = 0.</summary>
    private static Vector3 Ring(int step, int segments)
    {
        float angle = MathF.Tau * step / segments;
        return new Vector3(MathF.Sin(angle) * 0.5f, 0f, MathF.Cos(angle) * 0.5f);
    }

    private static Vector3 OnSphere(float latitude, int step, int segments)
    {
        float angle = MathF.Tau * step / segments;
        float across = MathF.Cos(latitude) * 0.5f;
        return new Vector3(MathF.Sin(angle) * across, MathF.Sin(latitude) * 0.5f, MathF.Cos(angle) * across);
    }

    /// <summary>Collects flat-shaded faces of parts given in unit form, scaled, turned and moved into place.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> faceNormals = [];
        private readonly List<Color32> colors = [];
        private readonly List<int> indices = [];
        private PrimitivePart part = new();
        private Vector3 centre;

        public void Begin(PrimitivePart next)
        {
            part = next;
            // The solid's middle in unit form: faces are turned to point away from it.
            centre = Place(next.Shape is PrimitiveShape.Cylinder or PrimitiveShape.Cone ? new Vector3(0f, 0.5f, 0f) : Vector3.Zero);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 pa = Place(a), pb = Place(b), pc = Place(c);
            var normal = Mesh.FaceNormal(pa, pb, pc);
            float length = normal.Length();
            if (!(length > 1e-12f)) return;
            normal /= length;
            // The front (see Mesh) must face out of the part.
            if (Vector3.Dot(normal, (pa + pb + pc) / 3f - centre) < 0f)
            {
                (pb, pc) = (pc, pb);
                normal = -normal;
            }
            var color = part.Color.ToColor32();
            foreach (var p in (ReadOnlySpan<Vector3>)[pa, pb, pc])
            {
                indices.Add(positions.Count);
                positions.Add(p);
                faceNormals.Add(normal);
                colors.Add(color);
            }
        }

        public Mesh ToMesh()
        {
            var mesh = new Mesh { Name = "Primitive" };
            mesh.Vertices = positions.ToArray();
            mesh.Triangles = indices.ToArray();
            mesh.Normals = faceNormals.ToArray();
            mesh.Colors = colors.ToArray();
            return mesh;
        }

        private Vector3 Place(Vector3 unit)
        {
            var scaled = part.Shape is PrimitiveShape.Cylinder or PrimitiveShape.Cone
                ? new Vector3(unit.X * part.Size.X, unit.Y * part.Size.Y, unit.Z * part.Size.Z)
                : unit * part.Size;
            return Vector3.Transform(scaled, part.Rotation) + part.Offset;
        }
    }

    /// <summary>Parts compared by value, so that equal descriptions share one mesh.</summary>
    private readonly struct PartsKey(PrimitivePart[] parts) : IEquatable<PartsKey>
    {
        public PrimitivePart[] Parts { get; } = parts;

        public bool Equals(PartsKey other) => Parts.AsSpan().SequenceEqual(other.Parts);

        public override bool Equals(object? obj) => obj is PartsKey other && Equals(other);

        public override int GetHashCode()
        {
            var hash = new HashCode();
            foreach (var part in Parts) hash.Add(part);
            return hash.ToHashCode();
        }
    }
}
