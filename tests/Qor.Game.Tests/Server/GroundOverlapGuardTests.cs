using System.Numerics;
using Qor.Engine.Physics;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>
/// The end-of-step guard answers from a sphere-overlap test when the sphere overlaps nothing. Its decisions must
/// stay those of the plain rule it replaces (a sphere cast down that misses what a ray down finds), for bodies of
/// every size anywhere on the authored island: on the land, sunk into it, floating above it, among the props.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class GroundOverlapGuardTests
{
    [Fact]
    public void OverlapsGroundDecidesAsTheCastAndRayRuleForRandomBodiesOnTheIsland()
    {
        using var fixture = new AuthoredWorld();
        var land = fixture.Land;
        int layer = SLHelper.SimulationSettings.PhysicGroundLayer;
        var random = new Random(5);
        int overlapping = 0, clear = 0;
        for (int i = 0; i < 20000; i++)
        {
            var config = new AnimalConfig
            {
                BodyColliderRadius = 0.1f + random.NextSingle() * 1.4f,
                BodyColliderCenterOffset = random.NextSingle() * 2f,
            };
            var body = new AnimalModel(config);
            // Near a random point of the land's surface, from well below it to well above it.
            int triangle = random.Next(land.Triangles.Length / 3) * 3;
            Vector3 a = land.Vertices[land.Triangles[triangle]], b = land.Vertices[land.Triangles[triangle + 1]], c = land.Vertices[land.Triangles[triangle + 2]];
            float u = random.NextSingle(), v = random.NextSingle() * (1f - u);
            Vector3 surface = a + (b - a) * u + (c - a) * v;
            Vector3 position = surface + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 3f - 1.5f, random.NextSingle() - 0.5f);
            float reach = config.BodyColliderCenterOffset + config.BodyColliderRadius + (i % 3 == 0 ? 3f : 0f);

            Vector3 center = position + Vector3.UnitY * config.BodyColliderCenterOffset;
            bool expected = !Physics.SphereCast(center, config.BodyColliderRadius, -Vector3.UnitY, out _, reach, layer)
                && Physics.Raycast(center, -Vector3.UnitY, reach, layer);

            Assert.True(expected == PhysicHelper.OverlapsGround(body, position, reach),
                $"body {i}: radius {config.BodyColliderRadius}, offset {config.BodyColliderCenterOffset}, at {position}, reach {reach}: expected {expected}");
            if (expected) overlapping++;
            else clear++;
        }
        // Both answers come up often enough for the comparison to mean something.
        Assert.InRange(overlapping, 500, 19500);
        Assert.InRange(clear, 500, 19500);
    }
}
