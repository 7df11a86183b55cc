using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.SL;

namespace Qor.Test;

/// <summary>
/// The single-player character: a body whose position is its own object's, whose view and facing come
/// from two angles, and which hands itself to the movement rules every fixed step.
/// </summary>
public sealed class SinglePlayerController : Component, ILifeModel
{
    /// <summary>The visible model's view, set on the template.</summary>
    public LifeBodyView? Body;

    [Authored] private LifeConfig? lifeConfig;

    private float xRotation;

    public LifeConfig LifeConfig
    {
        get => lifeConfig ?? throw new InvalidOperationException($"The SinglePlayerController on '{Name}' has no lifeConfig set.");
        set => lifeConfig = value;
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 MoveDir { get; set; }

    public float YRotation { get; set; }

    /// <summary>Pitch of the view, kept within [-90, 90]; a value that is not a number leaves it unchanged.</summary>
    public float XRotation
    {
        get => xRotation;
        set
        {
            if (float.IsNaN(value)) return;
            xRotation = Math.Clamp(value, -90f, 90f);
        }
    }

    public Vector3 LookDir
    {
        get => BodyAngles.LookDir(xRotation, YRotation);
        set => (XRotation, YRotation) = BodyAngles.FromLookDir(value);
    }

    public Vector3 LookPoint => Position + VectorOps.Up * LifeConfig.LookPointOffset;

    public Vector3 Forward => BodyAngles.Forward(YRotation);

    public Vector3 Velocity { get; set; }

    public Vector3 ClimbEndPoint { get; set; }

    public LifeSurfaceStateConfig SurfState { get; set; } = null!;

    public MoveType MoveType { get; set; } = null!;

    public bool JumpForward { get; set; }

    public bool TryClimbUp { get; set; }

    public bool CanClimbUp => PhysicHelper.TryGetClimbUpPoint(this, out _);

    /// <summary>10 under water; on land 10 in darkness up to 50 in full light.</summary>
    public float ViewDistance => SurfState == SLHelper.Params.SurfaceStates.UnderWater
        ? 10f
        : ClientWorld.GetLightMultiplier(LookPoint) * 40f + 10f;

    protected override void OnCreate()
    {
        var roster = SLHelper.Params;
        SurfState = roster.SurfaceStates.OnGround;
        MoveType = roster.MoveTypes.Stay;
        if (Body is not null) Body.Model = this;
    }

    protected override void OnFixedStep()
    {
        // The character lives under the shown world's island; a step before the world is published has nothing to move on.
        if (ClientWorld.Current is not { } world || ClientWorld.Paused) return;
        LifeControllerHelper.PhysicUpdate(this, Time.FixedDeltaTime, world.RealTime, world.WGResult);
    }
}
