/*
 * Checks MeshTree against plain loops over the same triangles, asking for exactly equal floats
 * rather than close ones. Reordered permutes a stepped terrain's triangles, then the tree and the
 * array from Triangles are both built from that mesh, so "first" means the same to both.
 * RayReference and SweepReference give the wanted answers, and counters make sure that ties, hits
 * and overlaps came up often enough. A last test goes through a whole scene with two triangles
 * that share an edge.
 */
using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// A mesh query's answer is the nearest hit of all its triangles, and of equal ones the triangle first in the mesh,
/// however the tree is shaped (the triangles' order shapes it) and wherever its walk starts (the start grid's node for
/// short queries, the root for long ones).
/// </summary>
public class MeshQueryOrderTests
{
    /// <summary>
    /// Whole-number heights and coordinates: a ray down through a corner or along an edge meets every triangle there
    /// at exactly the same distance, and those triangles face different ways.
    /// </summary>
    private static Mesh SteppedTerrain(int cells) =>
        TestMeshes.Grid(cells, 1f, (x, z) => ((int)x * 7 + (int)z * 3) % 5 - ((int)x / 9 + (int)z / 13) % 3);

    /// <summary>
    /// Any name other than "reversed" or "shuffled" leaves the order as it is in Reordered. The
    /// name's length also seeds the queries.
    /// </summary>
    public static TheoryData<string> Orders => new() { "mesh order", "reversed", "shuffled" };

    [Theory]
    [MemberData(nameof(Orders))]
    public void ShortAndLongQueriesGiveTheBruteForceAnswerWithTiesToTheFirstTriangle(string order)
    {
        var mesh = Reordered(SteppedTerrain(64), order);
        var tree = MeshTree.Build(mesh.Vertices, mesh.Triangles);
        var reference = Triangles(mesh);
        // "reversed" and "shuffled" both have 8 letters, so those two cases ask the same queries
        // of differently shaped trees.
        var random = new Random(order.Length);
        int ties = 0, rayHits = 0, sweepHits = 0, overlaps = 0;
        for (int q = 0; q < 1500; q++)
        {
            // The remainders by 3 choose the position and those by 4 the length. As 3 and 4 share
            // no factor, every pairing comes up within 12 queries.
            bool whole = q % 3 == 0;
            float x = whole ? random.Next(2, 62) : 2 + random.NextSingle() * 60;
            float z = whole ? random.Next(2, 62) : 2 + random.NextSingle() * 60;
            if (q % 3 == 1) x = MathF.Floor(x) + 0.5f; // along an edge between cells
            // The terrain's heights run from -2 to 4, so a start at 3 is sometimes under the
            // surface. Triangles are one-sided, so such a ray can miss, while a length of 8 still
            // reaches below the lowest ground.
            var origin = new Vector3(x, 3f, z);
            bool longQuery = q % 4 == 3;
            float length = longQuery ? 60f : 8f;

            var down = -Vector3.UnitY;
            bool expected = RayReference(reference, origin, down, length, out float wantT, out int wantTriangle, out int tied);
            Assert.Equal(expected, tree.Raycast(origin, down, length, false, out float gotT, out int gotTriangle));
            if (expected)
            {
                rayHits++;
                if (tied > 1) ties++;
                Assert.Equal(wantT, gotT);
                // Compares normals, not triangle numbers: a wrong choice among tied triangles
                // shows only where they face different ways.
                Assert.Equal(Normal(reference, wantTriangle), tree.FaceNormal(gotTriangle));
            }

            // Y lies between -1.5 and 0 before normalizing, so sweeps go level or downward,
            // towards the faces that can be hit.
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, -random.NextSingle() * 1.5f, random.NextSingle() * 2 - 1));
            var center = origin + new Vector3(0, random.NextSingle() * 2, 0);
            float radius = 0.3f + random.NextSingle() * 0.6f, reach = longQuery ? 40f : 1.5f;
            var want = SweepReference(reference, center, radius, direction, reach, out float wantD, out Vector3 wantP, out Vector3 wantN);
            var got = tree.SphereCast(center, radius, direction, reach, out float gotD, out Vector3 gotP, out Vector3 gotN);
            Assert.Equal(want, got);
            // Distance, point and normal are compared only for a hit. After a miss or a start
            // overlap just the outcome has to agree.
            if (want == SweepOutcome.Hit)
            {
                sweepHits++;
                Assert.Equal((wantD, wantP, wantN), (gotD, gotP, gotN));
            }

            // The comparison is strict: a sphere whose surface only touches a triangle, at exactly
            // the radius, does not overlap it.
            bool overlap = reference.Any(t => Vector3.DistanceSquared(center, ClosestPoint.OnTriangle(center, t.A, t.B, t.C)) < radius * radius);
            Assert.Equal(overlap, tree.OverlapsSphere(center, radius));
            if (overlap) overlaps++;
        }
        // The cases that matter came up: ties among triangles facing different ways, hits and misses of every kind.
        Assert.True(ties > 150, $"{ties} tied rays");
        Assert.True(rayHits > 750 && sweepHits > 150 && overlaps > 150, $"{rayHits} ray hits, {sweepHits} sweep hits, {overlaps} overlaps");
    }

    /// <summary>Two coplanar triangles sharing an edge: the same hit for a ray and a sweep onto the edge, whichever comes first in the mesh.</summary>
    [Fact]
    public void CoplanarTrianglesMetOnTheirSharedEdgeGiveOneAnswerInEitherOrder()
    {
        // The plane y = x / 2 over the square (0..2, 0..2), cut along its diagonal from (2, 1, 0) to (0, 0, 2).
        Vector3[] vertices = [new(0, 0, 0), new(2, 1, 0), new(0, 0, 2), new(2, 1, 2)];
        // Both arrays hold the same two triangles with the same corner order, both facing up; only
        // their places in the mesh are swapped.
        int[] first = [0, 2, 1, 1, 2, 3], second = [1, 2, 3, 0, 2, 1];
        var answers = new List<(RaycastHit Ray, RaycastHit Sweep)>();
        foreach (var triangles in new[] { first, second })
        {
            using var scene = new PhysicsScene();
            scene.AddMesh(new Mesh { Vertices = vertices, Triangles = triangles });
            // The diagonal is the line x + z = 2, and both queries come down over it: the ray at
            // (1, 1), where the plane is 0.5 high and the distance 4.5, and the sphere's center at
            // (1.5, 0.5).
            Assert.True(scene.World.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out var ray, 10f, PhysicsWorld.AllLayers));
            Assert.True(scene.World.SphereCast(new Vector3(1.5f, 5, 0.5f), 0.25f, -Vector3.UnitY, out var sweep, 10f, PhysicsWorld.AllLayers));
            answers.Add((ray, sweep));
        }
        Assert.Equal(answers[0].Ray.Distance, answers[1].Ray.Distance);
        Assert.Equal(answers[0].Ray.Point, answers[1].Ray.Point);
        Assert.Equal(answers[0].Ray.Normal, answers[1].Ray.Normal);
        Assert.Equal(answers[0].Sweep.Distance, answers[1].Sweep.Distance);
        Assert.Equal(answers[0].Sweep.Point, answers[1].Sweep.Point);
        Assert.Equal(answers[0].Sweep.Normal, answers[1].Sweep.Normal);
    }

    /// <summary>
    /// Moves whole triangles and keeps the corner order inside each, since swapping corners would
    /// turn a face around. The vertex array is shared with the input mesh, not copied.
    /// </summary>
    private static Mesh Reordered(Mesh mesh, string order)
    {
        int count = mesh.Triangles.Length / 3;
        var sequence = Enumerable.Range(0, count).ToArray();
        if (order == "reversed") Array.Reverse(sequence);
        if (order == "shuffled") new Random(3).Shuffle(sequence);
        var triangles = new int[mesh.Triangles.Length];
        // sequence[i] is the old number of the triangle that goes to place i. With three triangles
        // reversed, place 0 takes indices 6 to 8.
        for (int i = 0; i < count; i++) Array.Copy(mesh.Triangles, 3 * sequence[i], triangles, 3 * i, 3);
        return new Mesh { Vertices = mesh.Vertices, Triangles = triangles };
    }

    /// <summary>
    /// Element t is triangle t of the mesh, which lets the loops below settle ties by position.
    /// </summary>
    private static (Vector3 A, Vector3 B, Vector3 C)[] Triangles(Mesh mesh) =>
        Enumerable.Range(0, mesh.Triangles.Length / 3)
            .Select(t => (mesh.Vertices[mesh.Triangles[3 * t]], mesh.Vertices[mesh.Triangles[3 * t + 1]], mesh.Vertices[mesh.Triangles[3 * t + 2]]))
            .ToArray();

    /// <summary>
    /// The corner order sets which way the normal points, so it must match the order the tree was
    /// built from.
    /// </summary>
    private static Vector3 Normal((Vector3 A, Vector3 B, Vector3 C)[] triangles, int t) =>
        Vector3.Normalize(Vector3.Cross(triangles[t].B - triangles[t].A, triangles[t].C - triangles[t].A));

    /// <summary>
    /// Finds the nearest hit by shrinking distance as it goes, and keeps the earliest triangle
    /// among equals. Hits at 5, 4 and 4 end with distance 4, triangle 1 and tied 2. Without a hit,
    /// distance stays at length, triangle at -1 and tied at 0.
    /// </summary>
    private static bool RayReference((Vector3 A, Vector3 B, Vector3 C)[] triangles, Vector3 origin, Vector3 direction, float length,
        out float distance, out int triangle, out int tied)
    {
        distance = length;
        triangle = -1;
        tied = 0;
        for (int t = 0; t < triangles.Length; t++)
        {
            var (a, b, c) = triangles[t];
            if (!Intersect.RayTriangle(origin, direction, a, b - a, c - a, distance, out float at)) continue;
            // The check on triangle is needed for a first hit at exactly the full length: it must
            // be recorded, not counted as a tie with nothing.
            if (triangle >= 0 && at == distance)
            {
                tied++;
                continue;
            }
            distance = at;
            triangle = t;
            tied = 1;
        }
        return triangle >= 0;
    }

    /// <summary>
    /// Does for a swept sphere what RayReference does for a ray. One triangle overlapped at the
    /// start decides the whole answer, even after hits were found, so the out values mean something
    /// only when the result is Hit.
    /// </summary>
    private static SweepOutcome SweepReference((Vector3 A, Vector3 B, Vector3 C)[] triangles, Vector3 center, float radius, Vector3 direction,
        float length, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = length;
        point = normal = default;
        var outcome = SweepOutcome.Miss;
        foreach (var (a, b, c) in triangles)
        {
            var met = SphereSweep.Triangle(center, radius, direction, a, b - a, c - a, distance, out float t, out Vector3 p, out Vector3 n);
            if (met == SweepOutcome.StartOverlap) return met;
            // An equal distance leaves the earlier triangle's point and normal in place. The test
            // of outcome lets a first hit at exactly length through.
            if (met != SweepOutcome.Hit || (outcome == SweepOutcome.Hit && t == distance)) continue;
            (outcome, distance, point, normal) = (met, t, p, n);
        }
        return outcome;
    }
}
