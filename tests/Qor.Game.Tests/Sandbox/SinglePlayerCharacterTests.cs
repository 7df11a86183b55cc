/*
 * Checks the single-player character's view angles, starting state, view distance and reaction to
 * pausing, together with the world's two clocks. Each test gets a SandboxWorld that supplies
 * configuration and builds small lit worlds. Tests that depend on the current world install it
 * with ClientWorld.Init, and disposing the sandbox clears that static again. Time moves only when
 * a test calls EngineRuntime.Current.Pass.
 */
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.SL;
using Qor.Test;

namespace Qor.Game.Tests.Sandbox;

[Collection(SandboxCollection.Name)]
public sealed class SinglePlayerCharacterTests : IDisposable
{
    private readonly SandboxWorld sandbox = new();

    public void Dispose() => sandbox.Dispose();

    private SinglePlayerController Character()
    {
        // LifeConfig is assigned after the component is added, so this character lacks it at
        // creation; the template-based test below covers a character that has it from the start.
        var character = new SceneObject("Player").AddComponent<SinglePlayerController>();
        character.LifeConfig = sandbox.Movement.Config;
        return character;
    }

    /// <summary>
    /// Values inside the range pass unchanged (45 stays 45), values beyond it stop at the nearer
    /// end (-95 becomes -90), and infinity is treated as merely too large.
    /// </summary>
    [Theory]
    [InlineData(120f, 90f)]
    [InlineData(-95f, -90f)]
    [InlineData(45f, 45f)]
    [InlineData(float.PositiveInfinity, 90f)]
    public void PitchIsClampedToAQuarterTurn(float written, float stored)
    {
        var character = Character();
        character.XRotation = written;
        Assert.Equal(stored, character.XRotation);
    }

    [Fact]
    public void APitchThatIsNotANumberLeavesThePitchAlone()
    {
        var character = Character();
        // A non-zero pitch is set first, so that ignoring NaN can be told apart from resetting to
        // zero.
        character.XRotation = 30f;
        character.XRotation = float.NaN;
        Assert.Equal(30f, character.XRotation);
    }

    [Fact]
    public void HeadingNinetyFacesAndLooksAlongX()
    {
        var character = Character();
        character.YRotation = 90f;
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), character.Forward) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), character.LookDir) < 1e-6f);
    }

    [Fact]
    public void WritingAViewStraightDownGivesHeadingAndPitchNinety()
    {
        var character = Character();
        // A vertical direction has no horizontal part to derive a heading from, so the heading of
        // 90 is a fixed outcome that this test pins. Positive pitch means looking down.
        character.LookDir = new Vector3(0, -1, 0);
        Assert.Equal(90f, character.YRotation, 3);
        Assert.Equal(90f, character.XRotation, 3);
    }

    [Fact]
    public void StartsStandingOnTheGroundAndTurnsItsBodyView()
    {
        var template = SceneObject.CreateTemplate("Player");
        var view = SceneObject.CreateTemplate("Body");
        view.Transform.SetParent(template.Transform);
        var bodyView = view.AddComponent<LifeBodyView>();
        var controller = template.AddComponent<SinglePlayerController>();
        controller.Body = bodyView;
        controller.LifeConfig = sandbox.Movement.Config;

        var character = SceneObject.Instantiate(template).GetComponent<SinglePlayerController>()!;

        Assert.Same(sandbox.Movement.States.OnGround, character.SurfState);
        Assert.Same(sandbox.Movement.MoveTypes.Stay, character.MoveType);
        // Instantiating must redirect the Body reference to the copy's own child and bind that
        // view to the copied controller. If it still pointed at the template's view, all
        // characters would share one body.
        Assert.Same(character, character.Body!.Model);
        Assert.NotSame(bodyView, character.Body);
    }

    [Fact]
    public void ViewDistanceIsTenUnderWaterAndFiftyOutsideTheLightingGrid()
    {
        // The world is completely dark, so the 50 at (-50, -50) can only come from being outside
        // the grid; inside it, darkness shortens the view to 10.
        ClientWorld.Init(sandbox.World(light: 0f));
        var character = Character();
        character.Position = new Vector3(-50, 5, -50);
        Assert.Equal(50f, character.ViewDistance);

        character.Position = new Vector3(1, 0, 1);
        Assert.Equal(10f, character.ViewDistance);
        ClientWorld.Init(sandbox.World(light: 1f));
        Assert.Equal(50f, character.ViewDistance);

        // The world is still fully lit here, so the drop to 10 shows that being under water
        // overrides the light.
        character.SurfState = sandbox.Movement.States.UnderWater;
        Assert.Equal(10f, character.ViewDistance);
    }

    [Fact]
    public void TheWorldClocksAdvanceByTheStepAndByTheStepTimesTheTimeSpeed()
    {
        // At speed 40 a step of 0.02 s moves the world date by 0.02 × 40 = 0.8 s, while RealTime
        // gains only the 0.02.
        sandbox.Movement.Settings.WorldTimeSpeed = 40f;
        var world = sandbox.World();
        var start = world.WorldDateTime;
        EngineRuntime.Current.FixedDeltaTime = 0.02f;

        EngineRuntime.Current.Pass(0.02);
        Assert.Equal(0.02f, world.RealTime);
        Assert.Equal(TimeSpan.FromSeconds(0.8), world.WorldDateTime - start);

        EngineRuntime.Current.Pass(0.02);
        Assert.Equal(0.04f, world.RealTime);
        Assert.Equal(TimeSpan.FromSeconds(1.6), world.WorldDateTime - start);
    }

    [Fact]
    public void APausedWorldsClocksAndCharacterStandStill()
    {
        sandbox.Movement.Ground();
        var world = sandbox.World();
        ClientWorld.Init(world);
        var character = Character();
        character.Position = new Vector3(1, 5, 1);
        character.SurfState = sandbox.Movement.States.InAir;
        // One pass before pausing gets the clocks running and the character falling, so standing
        // still afterwards is a real change.
        EngineRuntime.Current.Pass(0.02);
        var (time, date, height) = (world.RealTime, world.WorldDateTime, character.Position.Y);

        ClientWorld.Paused = true;
        EngineRuntime.Current.Pass(0.2);
        Assert.Equal((time, date, height), (world.RealTime, world.WorldDateTime, character.Position.Y));

        ClientWorld.Paused = false;
        EngineRuntime.Current.Pass(0.02);
        Assert.True(world.RealTime > time);
        Assert.True(character.Position.Y < height);

        // Clearing the world must also lift the pause, or the next world would start frozen.
        ClientWorld.Paused = true;
        ClientWorld.Clear();
        Assert.False(ClientWorld.Paused);
    }
}
