using System.Numerics;

namespace Qor.Engine.Geometry;

/// <summary>
/// The game's Euler angles, in degrees: x is pitch (positive looks down), y is heading (a heading a turns
/// forward (0, 0, 1) into (sin a, 0, cos a)), z is roll. Rotations apply roll, then pitch, then heading.
/// </summary>
public static class Euler
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion ToQuaternion(float pitch, float heading, float roll) =>
        ToQuaternion(new Vector3(pitch, heading, roll));

    /// <summary>Angles in [0, 360) that give back <paramref name="rotation"/> through <see cref="ToQuaternion(Vector3)"/>.</summary>
    public static Vector3 FromQuaternion(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        // Rotation matrix entries of q = Ry * Rx * Rz, read off where each angle stands alone.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, heading, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Looking straight up or down: heading and roll turn about the same axis; keep roll at zero.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            heading = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            heading = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(heading * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f) wrapped += 360f;
        return wrapped >= 360f ? 0f : wrapped;
    }
}
