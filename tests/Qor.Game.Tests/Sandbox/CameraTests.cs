/*
 * Tests the camera in two ways: by calling the static placement function with chosen points, and
 * by running engine passes over a scene with a player and a controller. The passes act on the
 * current engine runtime, so each test builds its own sandbox and disposes it afterwards. In the
 * scene tests ClientWorld.Init comes before the first pass, and the body's state is then changed
 * between passes to see the camera follow.
 */
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Rendering;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The camera's wall and catch-up rules, its view direction, colours and the underwater switch.</summary>
[Collection(SandboxCollection.Name)]
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so walls and scene objects of one
    /// test do not reach the next.
    /// </summary>
    private readonly SandboxWorld sandbox = new();

    public void Dispose() => sandbox.Dispose();

    [Fact]
    public void ACameraWhoseTargetIsInsideAWallStopsShortOfTheWall()
    {
        // A wall whose face is at z = -0.5, between the eye at z = 0 and the target at z = -1.
        sandbox.Movement.Box(new Vector3(-5, -5, -3), new Vector3(5, 5, -0.5f));
        var eye = new Vector3(0, 1.5f, 0);
        var target = new Vector3(0, 1.5f, -1);

        var placed = PlayerCameraController.Place(new Vector3(0, 1.5f, -1), eye, target, 0.02f);

        // The camera comes from the positive z side, so its radius and the minimum collider
        // distance are added to the face at -0.5; it stops before the wall by both.
        float stop = -0.5f + PlayerCameraController.CameraRadius + sandbox.Movement.Settings.MinColliderDist;
        Assert.Equal(stop, placed.Z, 4);
        Assert.Equal(0f, placed.X, 5);
    }

    [Fact]
    public void AFreeCameraFarFromItsTargetIsPulledToWithinOneUnitAtOnce()
    {
        var target = new Vector3(0, 1.5f, -1);
        var placed = PlayerCameraController.Place(new Vector3(500, 80, 300), new Vector3(0, 1.5f, 0), target, 0.02f);
        // A single call with a short step is enough: the limit on the distance applies at once,
        // without waiting for the easing.
        Assert.Equal(PlayerCameraController.MaxCameraOffset, Vector3.Distance(target, placed), 4);
    }

    [Fact]
    public void AFreeCameraNearItsTargetEasesByTheStepTimesTheSpeed()
    {
        var target = new Vector3(0, 1.5f, -1);
        var placed = PlayerCameraController.Place(new Vector3(0, 1.5f, -1.5f), new Vector3(0, 1.5f, 0), target, 0.02f);
        // The camera is 0.5 from its target and covers the fraction 0.06 of that, a step of 0.02
        // at speed 3, so it moves 0.03 to z = -1.47.
        Assert.Equal(-1.5f + 0.5f * 0.06f, placed.Z, 5);
    }

    [Fact]
    public void TheCameraLooksAlongTheBodysViewAndSwitchesTheUnderwaterLookWithTheBody()
    {
        var world = sandbox.World(light: 0.5f);
        var camera = new SceneObject("Camera");
        var effect = camera.AddComponent<CameraWaterPostProcess>();
        var controller = camera.AddComponent<PlayerCameraController>();
        controller.CameraWaterPostProcess = effect;
        ClientWorld.Init(world);
        var body = world.Player;
        body.Position = new Vector3(5, 1, 5);
        body.YRotation = 90f;
        body.XRotation = 30f;

        EngineRuntime.Current.Pass(0.02);
        var forward = camera.Transform.Forward;
        // A yaw of 90 degrees turns the view to +X and a pitch of 30 tips it down, which gives
        // (cos 30°, -sin 30°, 0), about (0.866, -0.5, 0).
        var expected = new Vector3(MathF.Cos(MathF.PI / 6), -0.5f, 0f);
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"forward {forward}");
        Assert.False(effect.Enabled);
        var fog = EngineRuntime.Current.Render.Settings;
        Assert.True(fog.FogEnabled);
        Assert.Equal(2f * body.ViewDistance, fog.FogEnd);
        Assert.Equal(new Color(0.225f, 0.275f, 0.325f, 0.5f), fog.FogColor);
        Assert.Equal(new Color(0.2f, 0.25f, 0.3f, 0.5f), camera.GetComponent<Camera>()!.ClearColor);

        // Under water the fog takes the camera's clear colour while its end stays at twice the
        // view distance. Floating on the surface, tested next, must bring back the lighter fog and
        // switch the effect off.
        body.SurfState = sandbox.Movement.States.UnderWater;
        EngineRuntime.Current.Pass(0.02);
        Assert.True(effect.Enabled);
        Assert.Equal(camera.GetComponent<Camera>()!.ClearColor, fog.FogColor);
        Assert.Equal(2f * body.ViewDistance, fog.FogEnd);

        body.SurfState = sandbox.Movement.States.OnWater;
        EngineRuntime.Current.Pass(0.02);
        Assert.False(effect.Enabled);
        Assert.Equal(new Color(0.225f, 0.275f, 0.325f, 0.5f), fog.FogColor);
    }

    [Fact]
    public void ACameraPushedUpToTheEyesHidesTheBodyAndShowsItAgainWhenFree()
    {
        var world = sandbox.World();
        var player = new SceneObject("Player");
        var character = player.AddComponent<Qor.Test.SinglePlayerController>();
        character.LifeConfig = sandbox.Movement.Config;
        var model = new SceneObject("Body");
        model.Transform.SetParent(player.Transform);
        var renderer = model.AddComponent<MeshRenderer>();
        character.Body = model.AddComponent<LifeBodyView>();
        // Initialises the world again with its own time and result but with this character as the
        // player, so that the controller follows a body that has a renderer.
        world.Init(world.WorldDateTime, character, world.WGResult);
        ClientWorld.Init(world);
        var camera = new SceneObject("Camera");
        var controller = camera.AddComponent<PlayerCameraController>();
        // The free distance of 3 lies beyond the hiding limit of 1.1, while the wall half a unit
        // away forces the camera inside it. The same settings therefore give both outcomes,
        // depending only on the wall.
        controller.TargetDist = 3f;
        controller.HideBodyWithin = 1.1f;
        character.Position = new Vector3(0, 0, 0);

        // A wall half a unit behind the eyes.
        var wall = sandbox.Movement.Box(new Vector3(-5, -5, -4), new Vector3(5, 5, -0.5f));
        EngineRuntime.Current.Pass(0.02);
        Assert.False(renderer.Enabled);

        SceneObject.Destroy(wall.SceneObject);
        EngineRuntime.Current.Pass(0.02);
        EngineRuntime.Current.Pass(0.02);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void TheViewTurnsInAFrameThatHasNoFixedStep()
    {
        var world = sandbox.World();
        ClientWorld.Init(world);
        var camera = new SceneObject("Camera");
        camera.AddComponent<PlayerCameraController>();
        EngineRuntime.Current.Pass(0.02);

        world.Player.YRotation = 90f;
        var before = camera.Transform.Position;
        // A pass of zero seconds has no fixed step. The view must still turn to the new yaw, while
        // the position, which moves only with fixed steps, stays where the earlier pass left it.
        EngineRuntime.Current.Pass(0);

        Assert.True(Vector3.Distance(Vector3.UnitX, camera.Transform.Forward) < 1e-5f, $"forward {camera.Transform.Forward}");
        Assert.Equal(before, camera.Transform.Position);
    }
}
