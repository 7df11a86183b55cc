using System.Numerics;
using Qor.SL;
using Xunit.Abstractions;

namespace Qor.Game.Tests.Movement;

/// <summary>
/// Many bodies dropped onto a generated island and steered at random for a minute of simulated time: no step may
/// leave a body's collision sphere inside the land, drop a body below the sea floor, or produce NaN.
/// </summary>
[Collection(MovementCollection.Name)]
public sealed class IslandSoakTests(ITestOutputHelper output)
{
    private const int Bodies = 300;
    private const int Steps = 3000; // 60 s at 0.02 s

    [Fact]
    public void Bodies_steered_at_random_never_end_a_step_inside_the_land_nor_below_it()
    {
        using var world = new MovementWorld();
        var island = IslandWorld.Generate();
        var probe = new LandProbe(island.Land);
        island.Land.RecalculateBounds();
        Vector3 low = island.Land.Bounds.Min, high = island.Land.Bounds.Max;
        float radius = world.Config.BodyColliderRadius, lift = world.Config.BodyColliderCenterOffset;
        float allowed = radius - world.Settings.MinColliderDist;
        var random = new Random(20261223);
        var moveTypes = new[] { world.MoveTypes.Walk, world.MoveTypes.Run, world.MoveTypes.MaxSpeed, world.MoveTypes.Stay };

        var bodies = new TestBody[Bodies];
        var wanted = new MoveType[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var drop = new Vector3(Range(random, low.X + 5f, high.X - 5f), high.Y + 2f, Range(random, low.Z + 5f, high.Z - 5f));
            bodies[i] = world.Body(drop, world.States.InAir);
            wanted[i] = world.MoveTypes.Walk;
        }

        var visits = new Dictionary<LifeSurfaceStateConfig, int>();
        var failures = new List<string>();
        int climbs = 0, dives = 0;
        for (int step = 0; step < Steps && failures.Count < 10; step++)
        {
            for (int i = 0; i < Bodies; i++)
            {
                var body = bodies[i];
                Steer(body, ref wanted[i], random, moveTypes, low, high);
                var before = body.SurfState;
                Vector3 start = body.Position;
                LifeControllerHelper.PhysicUpdate(body, MovementWorld.Dt, step * MovementWorld.Dt, island.Result);
                if (body.SurfState != before && body.SurfState == world.States.Climbing) climbs++;
                if (body.SurfState != before && body.SurfState == world.States.UnderWater && before == world.States.OnWater) dives++;
                visits[body.SurfState] = visits.GetValueOrDefault(body.SurfState) + 1;

                Vector3 p = body.Position, v = body.Velocity;
                Vector3 center = p + Vector3.UnitY * lift;
                string? fault = !float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z) ? "NaN"
                    : p.Y < low.Y - 1f ? "below the sea floor"
                    : probe.Distance(center, radius) < allowed ? $"sphere {radius - probe.Distance(center, radius):F3} deep in the land"
                    : probe.IsInside(center) ? "inside the land"
                    : null;
                if (fault is not null)
                    failures.Add($"body {i}, step {step}, {before} to {body.SurfState}, from {start} " +
                        $"(clearance {probe.Distance(start + Vector3.UnitY * lift, radius) - radius:F3}) to {p}, velocity {v}: {fault}");
            }
        }

        output.WriteLine($"climbs started {climbs}, dives {dives}; body-steps per state: " +
            string.Join(", ", visits.Select(kv => $"{kv.Key} {kv.Value}")));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        foreach (var state in new[] { world.States.OnGround, world.States.InAir, world.States.Glide, world.States.OnWater, world.States.UnderWater, world.States.Climbing })
            Assert.True(visits.GetValueOrDefault(state) > 0, $"no body was ever {state}");
    }

    /// <summary>
    /// Every second or so a new random wish in three dimensions (the vertical part steers divers) and a new move type;
    /// now and then a jump or a climb request; back towards the middle near the island's edge, and upwards below
    /// the lowest land, where divers in open water would otherwise sink without end.
    /// </summary>
    private static void Steer(TestBody body, ref MoveType wanted, Random random, MoveType[] moveTypes, Vector3 low, Vector3 high)
    {
        if (random.Next(50) == 0)
        {
            body.MoveDir = new Vector3(Range(random, -1f, 1f), Range(random, -1f, 1f), Range(random, -1f, 1f));
            wanted = moveTypes[random.Next(moveTypes.Length)];
        }
        Vector3 p = body.Position;
        if (p.X < low.X + 5f || p.X > high.X - 5f || p.Z < low.Z + 5f || p.Z > high.Z - 5f)
            body.MoveDir = VectorOps.Normalize(new Vector3((low.X + high.X) / 2f - p.X, body.MoveDir.Y, (low.Z + high.Z) / 2f - p.Z));
        if (p.Y < low.Y) body.MoveDir = body.MoveDir with { Y = MathF.Abs(body.MoveDir.Y) + 0.5f };
        Vector3 heading = new(body.MoveDir.X, 0f, body.MoveDir.Z);
        if (heading != Vector3.Zero) body.YRotation = VectorOps.SignedAngle(VectorOps.Forward, heading, VectorOps.Up);
        body.MoveType = wanted;
        if (random.Next(150) == 0) body.JumpForward = true;
        if (random.Next(60) == 0) body.TryClimbUp = true;
    }

    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
