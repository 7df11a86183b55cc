using System.Numerics;

namespace Qor.SL;

/// <summary>
/// A living body as the movement rules see it. <see cref="Position"/> is the feet point; the collision body is a
/// sphere of radius <see cref="Qor.SL.LifeConfig.BodyColliderRadius"/> centred
/// <see cref="Qor.SL.LifeConfig.BodyColliderCenterOffset"/> above the feet; the eyes are
/// <see cref="Qor.SL.LifeConfig.LookPointOffset"/> above the feet.
/// </summary>
/// <remarks>
/// The owner writes the requests (<see cref="MoveDir"/>, <see cref="MoveType"/>, <see cref="JumpForward"/>,
/// <see cref="TryClimbUp"/>, <see cref="LookDir"/>); once the initial state is set, only the movement rules write
/// <see cref="SurfState"/>, <see cref="Velocity"/> and <see cref="ClimbEndPoint"/>. Members are declared in this order on purpose.
/// </remarks>
public interface ILifeModel
{
    LifeConfig LifeConfig { get; set; }

    Vector3 Position { get; set; }

    /// <summary>Where the body wants to go; not necessarily of unit length.</summary>
    Vector3 MoveDir { get; set; }

    /// <summary>Direction of view; writing it sets <see cref="YRotation"/> and <see cref="XRotation"/>.</summary>
    Vector3 LookDir { get; set; }

    Vector3 LookPoint { get; }

    /// <summary>Horizontal unit vector of the heading.</summary>
    Vector3 Forward { get; }

    /// <summary>Heading in degrees: a heading a faces (sin a, 0, cos a).</summary>
    float YRotation { get; set; }

    /// <summary>Pitch of the view in degrees; positive looks down.</summary>
    float XRotation { get; set; }

    Vector3 Velocity { get; set; }

    /// <summary>Feet point at which the current climb ends.</summary>
    Vector3 ClimbEndPoint { get; set; }

    LifeSurfaceStateConfig SurfState { get; set; }

    /// <summary>Current move type; its target speed is the wanted speed.</summary>
    MoveType MoveType { get; set; }

    /// <summary>One-shot request: jump forward on the ground, dive on water.</summary>
    bool JumpForward { get; set; }

    /// <summary>One-shot request: climb onto the ledge ahead.</summary>
    bool TryClimbUp { get; set; }

    /// <summary>Whether a climb target lies ahead right now.</summary>
    bool CanClimbUp { get; }

    /// <summary>How far the body sees now.</summary>
    float ViewDistance { get; }
}
