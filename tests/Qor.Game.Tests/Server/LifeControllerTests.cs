using System.Numerics;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>Animals wander by their own sequence on action ticks and are moved by the movement rules on physic ticks.</summary>
[Collection(BootCollection.Name)]
public sealed class LifeControllerTests : IDisposable
{
    private readonly ServerWorld fixture = new(physic: 1, action: 5, global: 25);

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ActionTicksAskForAWalkInTheBodysNextRandomDirectionAndTwinsWalkAlike()
    {
        var world = fixture.Run();
        var a = new AnimalModel(new AnimalConfig());
        var b = new AnimalModel(new AnimalConfig());
        var expected = new global::SL.SLRandom(0);
        var controllerA = new LifeController(a);
        var controllerB = new LifeController(b);

        for (int i = 0; i < 3; i++)
        {
            controllerA.ActionUpdate();
            controllerB.ActionUpdate();
            float x = expected.Axis, z = expected.Axis;
            Assert.Equal(new Vector3(x, 0f, z), a.State.MoveDir);
            Assert.Equal(a.State.MoveDir, b.State.MoveDir);
        }
        Assert.Same(fixture.Roster.MoveTypes.Walk, a.Input.TargetMoveType);
        Assert.Equal(UpdateTypes.Physic, controllerA.UpdateType);
        Assert.NotNull(world);
    }

    [Fact]
    public void ASpawnedAnimalSettlesOnTheGroundAndWalksThereWithoutLeavingIt()
    {
        var rule = ServerWorld.Animal("Deer", new Vector3(0f, 3f, 0f));
        var world = fixture.Run(rule);
        // The rule joins at tick 1, fires on the global tick 25; its deer joins at tick 26.
        fixture.Tick(26);
        var deer = Assert.Single(world.AllModels.OfType<AnimalModel>());
        Assert.Same(fixture.Roster.SurfaceStates.InAir, deer.State.SurfState);

        var path = new List<Vector3>();
        for (int i = 0; i < 300; i++)
        {
            fixture.Tick();
            path.Add(deer.Position);
        }

        Assert.Same(fixture.Roster.SurfaceStates.OnGround, deer.State.SurfState);
        Assert.All(path.Skip(50), p => Assert.Equal(0f, p.Y, 1e-3f));
        Assert.True(Vector3.Distance(path[50], path[^1]) > 1f, "the deer walked");
        Assert.Contains(deer, world.ModelCashedPositions.GetInRadius(deer.Position, 1f));
    }
    [Fact]
    public void AStepThatWouldEndInsideTheLandIsTakenBack()
    {
        fixture.Run();
        // One collider of floor and bank, as the island is one: a sphere that cuts the bank makes every sweep pass
        // over the whole collider. Floor y = 0 from x 80 to 120, an 80° bank rising from x = 101 towards +x, far
        // from the fixture's ground.
        float run = 5f / MathF.Tan(80f * MathF.PI / 180f);
        var mesh = new Qor.Engine.Geometry.Mesh
        {
            Vertices =
            [
                new(80f, 0f, -20f), new(80f, 0f, 20f), new(120f, 0f, 20f), new(120f, 0f, -20f),
                new(101f, 0f, -20f), new(101f, 0f, 20f), new(101f + run, 5f, 20f), new(101f + run, 5f, -20f),
            ],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        new Qor.Engine.Core.SceneObject("Bank").AddComponent<Qor.Engine.Physics.MeshCollider>().Mesh = mesh;
        // The sphere centred 1.2 above the feet reaches 0.001 into the bank.
        var start = new Vector3(101f - (0.499f - 1.2f * MathF.Cos(80f * MathF.PI / 180f)) / MathF.Sin(80f * MathF.PI / 180f), 0f, 0f);
        var animal = new AnimalModel(new AnimalConfig()) { Position = start };
        animal.State.SurfState = fixture.Roster.SurfaceStates.OnGround;
        animal.Input.TargetMoveType = fixture.Roster.MoveTypes.Walk;
        animal.State.MoveDir = Vector3.UnitX;
        Assert.True(PhysicHelper.OverlapsGround(animal, animal.Position, 5f), "the fixture's sphere cuts the bank");

        animal.PhysicUpdate();

        Assert.Equal(start, animal.Position);
    }
}
