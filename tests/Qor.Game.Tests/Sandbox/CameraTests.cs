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

        float stop = -0.5f + PlayerCameraController.CameraRadius + sandbox.Movement.Settings.MinColliderDist;
        Assert.Equal(stop, placed.Z, 4);
        Assert.Equal(0f, placed.X, 5);
    }

    [Fact]
    public void AFreeCameraFarFromItsTargetIsPulledToWithinOneUnitAtOnce()
    {
        var target = new Vector3(0, 1.5f, -1);
        var placed = PlayerCameraController.Place(new Vector3(500, 80, 300), new Vector3(0, 1.5f, 0), target, 0.02f);
        Assert.Equal(PlayerCameraController.MaxCameraOffset, Vector3.Distance(target, placed), 4);
    }

    [Fact]
    public void AFreeCameraNearItsTargetEasesByTheStepTimesTheSpeed()
    {
        var target = new Vector3(0, 1.5f, -1);
        var placed = PlayerCameraController.Place(new Vector3(0, 1.5f, -1.5f), new Vector3(0, 1.5f, 0), target, 0.02f);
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
        var expected = new Vector3(MathF.Cos(MathF.PI / 6), -0.5f, 0f);
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"forward {forward}");
        Assert.False(effect.Enabled);
        var fog = EngineRuntime.Current.Render.Settings;
        Assert.True(fog.FogEnabled);
        Assert.Equal(2f * body.ViewDistance, fog.FogEnd);
        Assert.Equal(new Color(0.225f, 0.275f, 0.325f, 0.5f), fog.FogColor);
        Assert.Equal(new Color(0.2f, 0.25f, 0.3f, 0.5f), camera.GetComponent<Camera>()!.ClearColor);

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
}
