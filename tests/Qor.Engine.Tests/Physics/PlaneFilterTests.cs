/*
 * Packs four random triangles into a TrianglePacket, asks its plane filter for a bit mask of lanes
 * to keep, and runs the exact test on the lanes left out. Only those are checked: keeping a lane
 * needlessly costs time, but leaving out one that would be hit loses an answer. One test covers
 * PlaneReachable for sweeps, the other PlaneWithin for overlaps. The special cases aim at lane 0,
 * while the other three lanes stay random.
 */
using System.Numerics;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// The four-lane plane filter in front of the exact triangle sweep leaves out only triangles that the exact sweep
/// misses, also when the sweep grazes the plane, starts a hair from the radius or ends a hair short of the plane.
/// </summary>
public class PlaneFilterTests
{
    [Theory]
    [InlineData("random", 1)]
    [InlineData("grazing", 2)]
    [InlineData("at the radius", 3)]
    [InlineData("at the reach", 4)]
    [InlineData("far from the origin", 5)]
    public void LanesLeftOutAreLanesTheExactSweepMisses(string cases, int seed)
    {
        var random = new Random(seed);
        int leftOut = 0, lanes = 0;
        for (int round = 0; round < 5000; round++)
        {
            var packet = default(TrianglePacket);
            Vector3 offset = cases == "far from the origin" ? new Vector3(480f, 40f, 470f) : Vector3.Zero;
            var triangles = new (Vector3 V0, Vector3 E1, Vector3 E2)[4];
            for (int lane = 0; lane < 4; lane++)
            {
                // A triangle is held as one corner and two edge vectors, the form that both the
                // packet and the exact sweep take.
                triangles[lane] = (offset + Point(random, 3f), Point(random, 2f), Point(random, 2f));
                packet.Set(lane, triangles[lane].V0, triangles[lane].E1, triangles[lane].E2);
            }
            float radius = 0.2f + random.NextSingle();
            var (v0, e1, e2) = triangles[0];
            var normal = Vector3.Normalize(Vector3.Cross(e1, e2));
            Vector3 direction = Vector3.Normalize(Point(random, 1f));
            Vector3 center = offset + Point(random, 4f);
            float reach = 0.1f + random.NextSingle() * 3f;
            switch (cases)
            {
                // The tilt is at most about 2e-6 per unit travelled. With a reach of at most 3.1,
                // the sphere moves only about 6e-6 towards or away from the plane.
                case "grazing":
                    // Along the first triangle's plane, tilted by a few rounding steps either way.
                    direction = Vector3.Normalize(Vector3.Normalize(direction - normal * Vector3.Dot(direction, normal)) + normal * ((random.NextSingle() - 0.5f) * 4e-6f));
                    break;
                case "at the radius":
                    // A quarter of each edge from the corner is a point inside the triangle. The
                    // center sits over it on a random side of the plane, within 1e-5 of the radius
                    // away.
                    center = v0 + (e1 + e2) * 0.25f + normal * (radius * (random.Next(2) == 0 ? 1f : -1f) + (random.NextSingle() - 0.5f) * 2e-5f);
                    break;
                case "at the reach":
                {
                    direction = Vector3.Normalize(-normal + Point(random, 0.5f));
                    float approach = -Vector3.Dot(direction, normal);
                    // The division below needs an approach well above zero. This continue leaves
                    // the whole round, so its lanes are not counted.
                    if (approach <= 0.05f) continue;
                    float height = 0.5f + random.NextSingle() * 2f;
                    center = v0 + (e1 + e2) * 0.25f + normal * height;
                    // The sphere touches the plane after (height - radius) / approach. With height
                    // 1.5, radius 0.5 and approach 0.8 that is 1.25, and the last factor moves the
                    // end by up to one part in 100,000 either way.
                    reach = (height - radius) / approach * (1f + (random.NextSingle() - 0.5f) * 2e-5f);
                    break;
                }
            }

            int kept = packet.PlaneReachable(center, radius, direction, reach);
            for (int lane = 0; lane < 4; lane++)
            {
                lanes++;
                // A set bit means the lane is kept. A mask of binary 0101 keeps lanes 0 and 2 and
                // sends 1 and 3 to the exact sweep.
                if ((kept & (1 << lane)) != 0) continue;
                leftOut++;
                var (a, b, c) = triangles[lane];
                var outcome = SphereSweep.Triangle(center, radius, direction, a, b, c, reach, out _, out _, out _);
                Assert.True(outcome == SweepOutcome.Miss, $"round {round} lane {lane}: left out, but the exact sweep gives {outcome}");
            }
        }
        // The filter does its work: a good share of random lanes is left out.
        Assert.InRange(leftOut, lanes / 10, lanes);
    }

    [Theory]
    [InlineData("random", 1, 0f)]
    [InlineData("at the radius", 2, 0f)]
    [InlineData("at the radius far from the origin", 3, 500f)]
    public void LanesLeftOutOfTheOverlapTestAreFartherThanTheRadius(string cases, int seed, float away)
    {
        var random = new Random(seed);
        int leftOut = 0, lanes = 0;
        for (int round = 0; round < 5000; round++)
        {
            var packet = default(TrianglePacket);
            // At 500 from the origin neighbouring floats are about 3e-5 apart, so rounding in the
            // plane distance is much coarser than near zero.
            var offset = new Vector3(away, away * 0.1f, away * 0.9f);
            var triangles = new (Vector3 V0, Vector3 E1, Vector3 E2)[4];
            for (int lane = 0; lane < 4; lane++)
            {
                triangles[lane] = (offset + Point(random, 3f), Point(random, 2f), Point(random, 2f));
                packet.Set(lane, triangles[lane].V0, triangles[lane].E1, triangles[lane].E2);
            }
            float radius = 0.2f + random.NextSingle();
            Vector3 center = offset + Point(random, 4f);
            if (cases != "random")
            {
                // A hair from touching the first triangle's plane, over a point inside it.
                var (v0, e1, e2) = triangles[0];
                var normal = Vector3.Normalize(Vector3.Cross(e1, e2));
                // The center lies within 5e-4 of the radius from the plane, on either side. The
                // point below it has corner weights 0.4, 0.3 and 0.3, so the closest point is
                // inside the triangle.
                center = v0 + (e1 + e2) * 0.3f + normal * (radius * (random.Next(2) == 0 ? 1f : -1f) + (random.NextSingle() - 0.5f) * 1e-3f);
            }

            int kept = packet.PlaneWithin(center, radius);
            for (int lane = 0; lane < 4; lane++)
            {
                lanes++;
                if ((kept & (1 << lane)) != 0) continue;
                leftOut++;
                var (a, b, c) = triangles[lane];
                // The stored edges are added to the first corner, because OnTriangle takes three
                // corners.
                float distance = Vector3.Distance(center, ClosestPoint.OnTriangle(center, a, a + b, a + c));
                Assert.True(distance >= radius, $"round {round} lane {lane}: left out at {distance} inside the radius {radius}");
            }
        }
        // 5000 rounds of four lanes make 20,000, so at least 2000 must be left out. A filter that
        // keeps everything would otherwise pass.
        Assert.InRange(leftOut, lanes / 10, lanes);
    }

    /// <summary>
    /// Each coordinate lies between -size and size, so the point comes from a cube, not a sphere.
    /// </summary>
    private static Vector3 Point(Random random, float size) =>
        new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * size;
}
