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

    public Vector3 LookDir
    {
        get
        {
            float x = XRotation * MathF.PI / 180f, y = YRotation * MathF.PI / 180f;
            return new Vector3(MathF.Cos(x) * MathF.Sin(y), -MathF.Sin(x), MathF.Cos(x) * MathF.Cos(y));
        }
        set
        {
            YRotation = VectorOps.SignedAngle(VectorOps.Forward, value, VectorOps.Up);
            var turn = Quaternion.CreateFromAxisAngle(VectorOps.Up, YRotation * MathF.PI / 180f);
            XRotation = VectorOps.SignedAngle(Vector3.Transform(VectorOps.Forward, turn), value,
                Vector3.Transform(VectorOps.Right, turn));
        }
    }

    public Vector3 LookPoint => Position + VectorOps.Up * LifeConfig.LookPointOffset;

    public Vector3 Forward
    {
        get
        {
            float y = YRotation * MathF.PI / 180f;
            return new Vector3(MathF.Sin(y), 0f, MathF.Cos(y));
        }
    }

    public float YRotation { get; set; }
    public float XRotation { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 ClimbEndPoint { get; set; }
    public LifeSurfaceStateConfig SurfState { get; set; }
    public MoveType MoveType { get; set; }
    public bool JumpForward { get; set; }
    public bool TryClimbUp { get; set; }
    public bool CanClimbUp => PhysicHelper.TryGetClimbUpPoint(this, out _);
    public float ViewDistance => 50f;
}
