/*
 * Holds the state of one body that MovementWorld steps through the physics rules and RandomPilot
 * steers, with its directions computed from the two stored angles on every read.
 */
using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

/// <summary>A body with plain storage, facing and view derived from its two angles as the player's character does.</summary>
public sealed class TestBody : ILifeModel
{
    public TestBody(LifeConfig config, Vector3 position, LifeSurfaceStateConfig state, MoveType moveType)
    {
        LifeConfig = config;
        Position = position;
        SurfState = state;
        MoveType = moveType;
    }

    public LifeConfig LifeConfig { get; set; }
    public Vector3 Position { get; set; }
    public Vector3 MoveDir { get; set; }

    /// <summary>
    /// Setting this overwrites both angles, so it turns Forward as well.
    /// </summary>
    public Vector3 LookDir
    {
        get => BodyAngles.LookDir(XRotation, YRotation);
        set => (XRotation, YRotation) = BodyAngles.FromLookDir(value);
    }

    public Vector3 LookPoint => Position + VectorOps.Up * LifeConfig.LookPointOffset;

    /// <summary>
    /// Depends on YRotation alone, so a change of XRotation tilts LookDir but leaves this as it
    /// was.
    /// </summary>
    public Vector3 Forward => BodyAngles.Forward(YRotation);

    public float YRotation { get; set; }
    public float XRotation { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 ClimbEndPoint { get; set; }
    public LifeSurfaceStateConfig SurfState { get; set; }
    public MoveType MoveType { get; set; }
    public bool JumpForward { get; set; }
    public bool TryClimbUp { get; set; }
    /// <summary>
    /// Each read runs the climb query again for the current state and discards the point found.
    /// </summary>
    public bool CanClimbUp => PhysicHelper.TryGetClimbUpPoint(this, out _);
    public float ViewDistance => 50f;
}
