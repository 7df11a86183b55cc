/*
 * Feeds `PlayerInputController.Apply` hand-made move axes, look turns and button flags, and checks
 * what it writes to the body: direction, move type, view angles and requests. `Apply` is called
 * directly, so no input manager or simulation step takes part. Most tests use a body from the
 * `MovementWorld`, whose shared state and move type objects are compared by reference. The angles
 * are in degrees.
 */
using System.Numerics;
using Qor.Client;
using Qor.Game.Tests.Movement;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The controls binding's directions, move types and requests.</summary>
[Collection(SandboxCollection.Name)]
public sealed class ControlsBindingTests : IDisposable
{
    private readonly MovementWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Compares by distance, because directions derived from sines and cosines rarely match to the
    /// last bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]       // nothing touched
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]       // heading 0, joystick forward
    [InlineData(90f, 1f, 0f, 0f, 0f, -1f)]     // heading 90, D held: right is (0, 0, -1)
    [InlineData(0f, 0f, 2f, 0f, 0f, 2f)]       // joystick and keys together are not normalised
    [InlineData(0f, -1f, 0f, -1f, 0f, 0f)]     // heading 0, A held
    public void MoveDirectionFollowsTheHeading(float heading, float axisX, float axisY, float x, float y, float z)
    {
        var body = world.Body(Vector3.Zero);
        body.YRotation = heading;
        PlayerInputController.Apply(body, new Vector2(axisX, axisY), Vector2.Zero, jump: false, climb: false);

        Near(new Vector3(x, y, z), body.MoveDir);
        // The move type depends on the axis alone: a zero axis gives Stay and anything else Run,
        // whatever the heading.
        Assert.Same(axisX == 0f && axisY == 0f ? world.MoveTypes.Stay : world.MoveTypes.Run, body.MoveType);
    }

    [Fact]
    public void ADiverSwimsAlongItsView()
    {
        var body = world.Body(Vector3.Zero, world.States.UnderWater);
        body.XRotation = 30f;
        PlayerInputController.Apply(body, new Vector2(0, 1), Vector2.Zero, false, false);
        // A positive pitch looks down, so forward becomes (0, -sin 30°, cos 30°) = (0, -0.5,
        // 0.866).
        Near(new Vector3(0f, -0.5f, 0.8660254f), body.MoveDir);
    }

    [Fact]
    public void ADragUpwardsRaisesTheViewAndTurnsAddToTheHeading()
    {
        var body = new Qor.Test.SinglePlayerController();
        PlayerInputController.Apply(body, Vector2.Zero, new Vector2(30f, 20f), false, false);
        Assert.Equal(30f, body.YRotation);
        Assert.Equal(-20f, body.XRotation);

        // A drag asking for more than a quarter turn of pitch leaves the pitch at the limit.
        PlayerInputController.Apply(body, Vector2.Zero, new Vector2(0f, -500f), false, false);
        // The drag's y is subtracted from the pitch: -20 + 500 = 480, which is held at 90.
        Assert.Equal(90f, body.XRotation);
    }

    [Fact]
    public void HugeTurnsKeepTheHeadingWithinOneTurn()
    {
        var body = world.Body(Vector3.Zero);
        PlayerInputController.Apply(body, Vector2.Zero, new Vector2(1e9f, 0f), false, false);
        Assert.InRange(body.YRotation, -360f, 360f);
        PlayerInputController.Apply(body, Vector2.Zero, new Vector2(float.PositiveInfinity, 0f), false, false);
        // An infinite turn leaves no usable angle, so the heading must come back as 0 rather than
        // NaN, which would spread into the move direction.
        Assert.Equal(0f, body.YRotation);
    }

    [Fact]
    public void ButtonsOnlyEverRaiseTheRequests()
    {
        var body = world.Body(Vector3.Zero);
        PlayerInputController.Apply(body, Vector2.Zero, Vector2.Zero, jump: true, climb: true);
        Assert.True(body.JumpForward);
        Assert.True(body.TryClimbUp);
        // Released buttons must not clear a request that was raised earlier and not yet consumed.
        PlayerInputController.Apply(body, Vector2.Zero, Vector2.Zero, jump: false, climb: false);
        Assert.True(body.JumpForward);
        Assert.True(body.TryClimbUp);
    }
}
