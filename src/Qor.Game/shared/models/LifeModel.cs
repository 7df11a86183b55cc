using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Qor.SL;

/// <summary>
/// A living body of the server's world (animals and humans). It is an <see cref="ILifeModel"/>, so the same
/// movement rules that move the single-player character move it on every physic tick, with the tick's length as
/// the step: the body's wish lives in <see cref="Input"/>, what it does in <see cref="State"/>.
/// </summary>
public abstract class LifeModel : ContainerModel, ILifeModel
{
    protected LifeModel(SimulationConfig config) : base(config) => LifeConfig = config as LifeConfig;

    /// <summary>The configuration seen as a life configuration; null when it is not one.</summary>
    public LifeConfig? LifeConfig { get; private set; }

    public LifeInput Input { get; } = new();

    public LifeState State { get; } = new();

    /// <summary>
    /// One physic tick of the movement rules; a body whose owner has not put it anywhere yet stays still. A tick
    /// is ten of the single-player character's steps long and creatures come in many sizes, so a step can end with
    /// the sphere a little inside a steep bank; from there every later sweep would pass over the whole island and
    /// the body would walk into the hill. Such a step is taken back: the body stays where it was.
    /// </summary>
    [SkipLocalsInit]
    public void PhysicUpdate()
    {
        if (State.SurfState is null) return;
        var world = World;
        Vector3 before = Position;
        LifeControllerHelper.PhysicUpdate(this, SLHelper.PhysicDeltaTime, world.RealTime, world.WorldResult);
        if (Position == before || LifeConfig is not { } body) return;
        if (PhysicHelper.OverlapsGround(this, Position, body.BodyColliderCenterOffset + body.BodyColliderRadius)) Position = before;
    }

    LifeConfig ILifeModel.LifeConfig
    {
        // The rules read this many times per body and tick: the failure stays out of line so the read inlines.
        get => LifeConfig ?? ThrowNoLifeConfig();
        set => LifeConfig = value;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LifeConfig ThrowNoLifeConfig() =>
        throw new InvalidOperationException($"{this} of '{Config}' has no life configuration, so it cannot move.");

    public Vector3 MoveDir
    {
        get => State.MoveDir;
        set => State.MoveDir = value;
    }

    public Vector3 LookDir
    {
        get => BodyAngles.LookDir(Rotation.X, Rotation.Y);
        set
        {
            var (pitch, heading) = BodyAngles.FromLookDir(value);
            Rotation = new Vector3(pitch, heading, Rotation.Z);
        }
    }

    public Vector3 LookPoint => Position + VectorOps.Up * (LifeConfig?.LookPointOffset ?? 0f);

    public Vector3 Forward => BodyAngles.Forward(Rotation.Y);

    public float YRotation
    {
        get => Rotation.Y;
        set => Rotation.Y = value;
    }

    public float XRotation
    {
        get => Rotation.X;
        set => Rotation.X = value;
    }

    public Vector3 Velocity
    {
        get => State.Velocity;
        set => State.Velocity = value;
    }

    public Vector3 ClimbEndPoint { get; set; }

    LifeSurfaceStateConfig ILifeModel.SurfState
    {
        get => State.SurfState!;
        set => State.SurfState = value;
    }

    /// <summary>The wanted move type; standing still until the body is first asked to move.</summary>
    MoveType ILifeModel.MoveType
    {
        get => Input.TargetMoveType ?? SLHelper.Params.MoveTypes.Stay;
        set => Input.TargetMoveType = value;
    }

    public bool JumpForward { get; set; }

    public bool TryClimbUp { get; set; }

    public bool CanClimbUp => PhysicHelper.TryGetClimbUpPoint(this, out _);

    public float ViewDistance => LifeConfig?.LookMaxDist ?? 0f;
}
