/*
 * Casts random rays and spheres at a turned, unevenly scaled collider and checks each answer
 * against a signed distance function for the same shape. The switch builds the collider and its
 * function together, so a change to one needs the same change in the other. For each query the
 * path is marched to show that nothing was touched earlier, then the contact's distance, point and
 * normal are checked. A separate test covers a ray that starts inside a primitive.
 */
using System.Numerics;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// Box, sphere and capsule colliders against their exact shapes, written here as signed distance
/// functions: a hit lies on the surface with the surface's normal, nothing is touched before it, and a
/// miss touches nothing along the whole way.
/// </summary>
public class ExactShapeTests
{
    /// <summary>
    /// The last letter of a capsule's name is read as its axis, so a new capsule entry must end in
    /// x, y or z.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule-x", "capsule-y", "capsule-z" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void QueriesMatchTheExactShape(string kind)
    {
        using var scene = new PhysicsScene();
        var turn = Quaternion.CreateFromYawPitchRoll(0.6f, -0.4f, 0.25f);
        var at = new Vector3(3, 1, -2);
        // The three factors differ, so a scale applied to the wrong axis changes the shape and
        // fails the test.
        var scale = new Vector3(1.5f, 0.8f, 1.2f);
        Func<Vector3, float> sdf;
        switch (kind)
        {
            case "box":
            {
                var box = scene.Add<BoxCollider>(at, turn, setup: b => { b.Size = new Vector3(2, 1, 3); b.Center = new Vector3(0.5f, 0, 0); });
                box.Transform.LocalScale = scale;
                // Half the size times the scale is (1.5, 0.4, 1.8). The offset is scaled before it
                // is turned, which puts the centre 0.75 along the turned x axis.
                Vector3 half = new Vector3(1, 0.5f, 1.5f) * scale, center = at + Vector3.Transform(new Vector3(0.5f, 0, 0) * scale, turn);
                sdf = p =>
                {
                    // The conjugate undoes the turn, and Abs folds the point into one octant, so
                    // each component of q is the distance beyond that pair of faces, negative when
                    // within them.
                    var q = Vector3.Abs(Vector3.Transform(p - center, Quaternion.Conjugate(turn))) - half;
                    // Outside, the first term is the distance to the nearest face, edge or corner
                    // and the second is 0. Inside, the first is 0 and the second is minus the
                    // depth below the nearest face.
                    return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
                };
                break;
            }
            case "sphere":
            {
                var sphere = scene.Add<SphereCollider>(at, turn, setup: s => s.Radius = 1.25f);
                sphere.Transform.LocalScale = scale;
                // A sphere stays a sphere under uneven scale: its radius follows the largest
                // factor, 1.25 x 1.5 = 1.875.
                sdf = p => Vector3.Distance(p, at) - 1.25f * 1.5f;
                break;
            }
            default:
            {
                int axis = kind[^1] - 'x';
                var capsule = scene.Add<CapsuleCollider>(at, turn, setup: c => { c.Radius = 0.5f; c.Height = 3f; c.Direction = axis; });
                capsule.Transform.LocalScale = scale;
                // The radius takes the larger scale across the axis and the height takes the scale
                // along it. For capsule-y that is 0.5 x 1.5 = 0.75, and the half segment is 1.5 x
                // 0.8 - 0.75 = 0.45, because the height includes both caps.
                float radius = 0.5f * MathF.Max(scale[(axis + 1) % 3], scale[(axis + 2) % 3]);
                float halfSegment = 1.5f * scale[axis] - radius;
                Vector3 local = default;
                local[axis] = 1;
                var worldAxis = Vector3.Transform(local, turn);
                Vector3 a = at - worldAxis * halfSegment, b = at + worldAxis * halfSegment;
                sdf = p => Vector3.Distance(p, ClosestPoint.OnSegment(p, a, b)) - radius;
                break;
            }
        }

        var random = new Random(kind.GetHashCode() & 0xffff);
        int hits = 0, misses = 0;
        for (int q = 0; q < 400; q++)
        {
            var origin = at + RandomVector(random) * 8;
            // Even queries are rays and odd ones sweeps. Together with the q % 4 test below, each
            // kind gets both aimed and random directions.
            float radius = q % 2 == 0 ? 0f : 0.1f + random.NextSingle();
            // Starts that already touch the shape are skipped, since the checks below assume a
            // clear start. Hits and misses therefore need not add up to 400.
            if (sdf(origin) <= radius + 1e-3f) continue;
            // Aim near the shape half of the time so that both hits and misses are common.
            var direction = q % 4 < 2 ? at + RandomVector(random) * 2 - origin : RandomVector(random);
            direction = Vector3.Normalize(direction);
            const float length = 20f;
            bool hit = radius == 0
                ? scene.World.Raycast(origin, direction, out var result, length, PhysicsWorld.AllLayers)
                : scene.World.SphereCast(origin, radius, direction, out result, length, PhysicsWorld.AllLayers);
            // After a miss the whole length is marched. After a hit the march stops just short of
            // the contact, where the distance falls to the radius.
            float reached = hit ? result.Distance : length;
            // Nothing is touched before the reported contact.
            for (float t = 0; t < reached - 2e-3f; t += 0.01f)
                Assert.True(sdf(origin + direction * t) > radius - 1e-4f, $"{kind}: touched at {t} before {reached}");
            if (!hit) { misses++; continue; }
            hits++;
            // For a sweep this is the sphere's centre at contact, one radius from the surface; for
            // a ray it is the hit point itself, at distance 0.
            var centre = origin + direction * result.Distance;
            Assert.Equal(radius, sdf(centre), 1e-3f);
            Assert.Equal(0f, sdf(result.Point), 1e-3f);
            // The normal lies in the surface's normal cone there: stepping out along it keeps the contact
            // point as the nearest one (for a sweep, the centre is that step).
            var outside = radius > 0 ? centre : result.Point + result.Normal * 1e-2f;
            // A dot product of 0.99 allows about 8 degrees between the reported normal and the
            // numeric gradient.
            Assert.True(Vector3.Dot(Gradient(sdf, outside), result.Normal) > 0.99f, $"{kind}: normal {result.Normal} at {result.Point}");
            if (radius > 0) Assert.Equal(radius, Vector3.Distance(centre, result.Point), 1e-3f);
        }
        // Keeps the test from passing on queries that nearly all hit or nearly all miss.
        Assert.True(hits > 50 && misses > 50, $"{hits} hits, {misses} misses");
    }

    [Fact]
    public void RayStartingInsideAPrimitiveDoesNotHitIt()
    {
        using var scene = new PhysicsScene();
        scene.Add<BoxCollider>(Vector3.Zero, setup: b => b.Size = new Vector3(4));
        var behind = scene.Add<SphereCollider>(new Vector3(0, 0, 6));
        // The ray leaves the box through its face at z = 2, which must not count. The first hit is
        // the sphere's near side, 6 - 0.5 = 5.5.
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20, PhysicsWorld.AllLayers));
        Assert.Same(behind, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 4);
    }

    /// <summary>
    /// Each component lies between -1 and 1 and the length varies, so the caller normalizes the
    /// result when it needs a direction.
    /// </summary>
    private static Vector3 RandomVector(Random random) =>
        new(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);

    /// <summary>Outward direction of the surface near <paramref name="p"/>, by central differences.</summary>
    private static Vector3 Gradient(Func<Vector3, float> sdf, Vector3 p)
    {
        // The differences are not divided by 2h, because normalizing removes any common factor.
        const float h = 1e-3f;
        var g = new Vector3(
            sdf(p + Vector3.UnitX * h) - sdf(p - Vector3.UnitX * h),
            sdf(p + Vector3.UnitY * h) - sdf(p - Vector3.UnitY * h),
            sdf(p + Vector3.UnitZ * h) - sdf(p - Vector3.UnitZ * h));
        return Vector3.Normalize(g);
    }
}
