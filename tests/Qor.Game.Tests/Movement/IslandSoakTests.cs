/*
 * Runs a seeded soak: in each step a RandomPilot steers a body, LifeControllerHelper.PhysicUpdate
 * moves it in place, and a LandProbe measures the result with its own triangle geometry. The
 * MovementWorld has to exist before the island is generated, because generation needs a running
 * engine. Faults are gathered as text and asserted after the loop, followed by a check that six
 * surface states were each reached.
 */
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
    public void BodiesSteeredAtRandomNeverEndAStepInsideTheLandNorBelowIt()
    {
        using var world = new MovementWorld();
        var island = IslandWorld.Generate();
        var probe = new LandProbe(island.Land);
        var pilot = new RandomPilot(world, island, Bodies, seed: 20261223);
        float radius = world.Config.BodyColliderRadius, lift = world.Config.BodyColliderCenterOffset;
        // Bodies may rest MinColliderDist closer than the radius: with 0.5 and 0.02, a centre 0.48
        // from the land still passes.
        float allowed = radius - world.Settings.MinColliderDist;

        var visits = new Dictionary<LifeSurfaceStateConfig, int>();
        var failures = new List<string>();
        int climbs = 0, dives = 0;
        // The limit is tested between steps only, so the step that reaches ten failures still runs
        // for the remaining bodies.
        for (int step = 0; step < Steps && failures.Count < 10; step++)
        {
            for (int i = 0; i < Bodies; i++)
            {
                var body = pilot.Bodies[i];
                pilot.Steer(i);
                var before = body.SurfState;
                Vector3 start = body.Position;
                LifeControllerHelper.PhysicUpdate(body, MovementWorld.Dt, step * MovementWorld.Dt, island.Result);
                if (body.SurfState != before && body.SurfState == world.States.Climbing) climbs++;
                if (body.SurfState != before && body.SurfState == world.States.UnderWater && before == world.States.OnWater) dives++;
                visits[body.SurfState] = visits.GetValueOrDefault(body.SurfState) + 1;

                Vector3 p = body.Position, v = body.Velocity;
                Vector3 center = p + Vector3.UnitY * lift;
                // Finiteness comes first because comparisons with NaN are false and would let it
                // through. The inside test catches a centre so deep that no triangle lies within
                // the radius, where the distance alone looks fine.
                string? fault = !float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z) ? "NaN"
                    : p.Y < pilot.SeaFloor - 1f ? "below the sea floor"
                    : probe.Distance(center, radius) < allowed ? $"sphere {radius - probe.Distance(center, radius):F3} deep in the land"
                    : probe.IsInside(center) ? "inside the land"
                    : null;
                if (fault is not null)
                    failures.Add($"body {i}, step {step}, {before} to {body.SurfState}, from {start} " +
                        $"(clearance {probe.Distance(start + Vector3.UnitY * lift, radius) - radius:F3}) to {p}, velocity {v}: {fault}");
            }
        }

        // Written before the asserts so that the counts also show for a failing run.
        output.WriteLine($"climbs started {climbs}, dives {dives}; body-steps per state: " +
            string.Join(", ", visits.Select(kv => $"{kv.Key} {kv.Value}")));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        foreach (var state in new[] { world.States.OnGround, world.States.InAir, world.States.Glide, world.States.OnWater, world.States.UnderWater, world.States.Climbing })
            Assert.True(visits.GetValueOrDefault(state) > 0, $"no body was ever {state}");
    }
}
