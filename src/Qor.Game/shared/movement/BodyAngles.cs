using System.Numerics;

namespace Qor.SL;

/// <summary>
/// The directions of a body's two Euler angles in degrees (x pitch, positive looking down; y heading) and back:
/// every living body, the server's and the player's alike, derives its view and facing this one way.
/// </summary>
public static class BodyAngles
{
    /// <summary>The view direction of a pitch and a heading.</summary>
    public static Vector3 LookDir(float xRotation, float yRotation)
    {
        float x = xRotation * MathF.PI / 180f, y = yRotation * MathF.PI / 180f;
        return new Vector3(MathF.Cos(x) * MathF.Sin(y), -MathF.Sin(x), MathF.Cos(x) * MathF.Cos(y));
    }

    /// <summary>The horizontal facing of a heading.</summary>
    public static Vector3 Forward(float yRotation)
    {
        float y = yRotation * MathF.PI / 180f;
        return new Vector3(MathF.Sin(y), 0f, MathF.Cos(y));
    }

    /// <summary>The pitch and heading that look along a direction.</summary>
    public static (float XRotation, float YRotation) FromLookDir(Vector3 lookDir)
    {
        float heading = VectorOps.SignedAngle(VectorOps.Forward, lookDir, VectorOps.Up);
        var turn = Quaternion.CreateFromAxisAngle(VectorOps.Up, heading * MathF.PI / 180f);
        float pitch = VectorOps.SignedAngle(Vector3.Transform(VectorOps.Forward, turn), lookDir, Vector3.Transform(VectorOps.Right, turn));
        return (pitch, heading);
    }
}
