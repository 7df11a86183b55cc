/*
 * Simulates one jump with the shipped simulation settings and player config, and measures its apex
 * and air time. The ranges are tied to the character's own collider, so a retuned body size moves
 * the height limits with it.
 */
using System.Numerics;
using Qor.Game.Tests.Boot;
using Qor.Game.Tests.Movement;
using Qor.SL;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The authored movement values make the player's character feel like a person, not a moon walker.</summary>
[Collection(SandboxCollection.Name)]
public sealed class GameplayTuningTests : IDisposable
{
    private readonly MovementWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AJumpRisesAboutABodyHeightAndLandsWellWithinASecond()
    {
        var assets = RepoResources.Open();
        BootConfig.I.SLRootConfig!.SimulationSettings = assets.Load<SimulationSettings>("SimulationSettings");
        var player = assets.Load<HumanConfig>("PlayerLifeConfig");
        world.Ground();
        var body = world.Body(Vector3.Zero);
        body.LifeConfig = player;
        body.JumpForward = true;

        float apex = 0f, airTime = 0f;
        // The body starts on the ground state, so one step must take it off before the loop tests
        // for landing. The 5 second cap ends a jump that never lands, and the state check below
        // then fails.
        world.Step(body);
        while (body.SurfState != world.States.OnGround && airTime < 5f)
        {
            world.Step(body);
            airTime += MovementWorld.Dt;
            apex = MathF.Max(apex, body.Position.Y);
        }

        float bodyHeight = player.BodyColliderCenterOffset + player.BodyColliderRadius;
        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.InRange(apex, 0.5f * bodyHeight, 1.2f * bodyHeight);
        Assert.InRange(airTime, 0.4f, 0.9f);
    }
}
