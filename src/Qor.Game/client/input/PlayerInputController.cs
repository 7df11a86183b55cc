using System.Numerics;
using Qor.Engine.Core;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// Turns the player's controls into the requests of the body on the same object, every rendered frame:
/// where to move, how fast, where to look, and the jump and climb requests when their buttons are pressed.
/// </summary>
public sealed class PlayerInputController : Component
{
    /// <summary>The body on the same object, found at start.</summary>
    public ILifeModel? ILifeModel;

    protected override void OnStart()
    {
        ILifeModel = SceneObject.GetComponent<ILifeModel>();
        if (ILifeModel is null) throw new InvalidOperationException($"'{Name}' has a PlayerInputController but no body (ILifeModel) to steer.");
    }

    protected override void OnFrame()
    {
        if (ILifeModel is not { } body) return;
        Apply(body, InputManager.MoveAxis, InputManager.LookDelta, InputManager.ButtonDown(InputButtons.Jump), InputManager.ButtonDown(InputButtons.Climb));
    }

    /// <summary>One frame's controls written into <paramref name="body"/>'s requests.</summary>
    public static void Apply(ILifeModel body, Vector2 moveAxis, Vector2 lookDelta, bool jump, bool climb)
    {
        var roster = SLHelper.Params;
        Vector3 forward = body.Forward;
        // The forward direction turned a quarter turn clockwise seen from above: heading 0 gives +x.
        var right = new Vector3(forward.Z, 0f, -forward.X);
        body.MoveDir = right * moveAxis.X + forward * moveAxis.Y;
        body.MoveType = body.MoveDir.Length() > 0f ? roster.MoveTypes.Run : roster.MoveTypes.Stay;
        body.YRotation = WrapHeading(body.YRotation + lookDelta.X);
        // A drag upwards raises the view; the body's setter keeps the pitch within a quarter turn.
        body.XRotation -= lookDelta.Y;
        if (body.SurfState == roster.SurfaceStates.UnderWater)
        {
            // A diver swims where it looks, up and down included.
            var pitch = Quaternion.CreateFromAxisAngle(right, body.XRotation * MathF.PI / 180f);
            body.MoveDir = Vector3.Transform(body.MoveDir, pitch);
        }
        if (jump) body.JumpForward = true;
        if (climb) body.TryClimbUp = true;
    }

    /// <summary>Keeps the heading within one turn, so that hours of turning one way lose no float precision.</summary>
    private static float WrapHeading(float degrees) =>
        float.IsFinite(degrees) ? degrees % 360f : 0f;
}
