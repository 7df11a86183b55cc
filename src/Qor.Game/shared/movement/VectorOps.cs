using System.Numerics;

namespace Qor.SL;

/// <summary>
/// The vector operations that movement, camera and character code share. Their tolerances are fixed here because
/// positions are compared for equality (a climb ends when the body equals its end point).
/// </summary>
public static class VectorOps
{
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Down = -Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;

    /// <summary>Below this length a vector has no direction.</summary>
    public const float NormalizeMinLength = 0.00001f;

    /// <summary>Two points closer than this (squared) are the same point.</summary>
    public const float EqualSqrDistance = 1e-10f;

    private const float AngleMinDenominator = 1e-15f;

    /// <summary><paramref name="v"/> of unit length, or zero when it is too short to have a direction.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > NormalizeMinLength ? v / length : Vector3.Zero;
    }

    /// <summary>The part of <paramref name="n"/> perpendicular to <paramref name="d"/>; <paramref name="n"/> itself when d is zero.</summary>
    public static Vector3 ProjectOnPlane(Vector3 n, Vector3 d)
    {
        float sqrLength = Vector3.Dot(d, d);
        if (sqrLength < float.Epsilon) return n;
        return n - d * Vector3.Dot(n, d) / sqrLength;
    }

    public static bool Equal(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EqualSqrDistance;

    /// <summary><paramref name="a"/> moved by at most <paramref name="maxDelta"/> towards <paramref name="b"/>.</summary>
    public static float MoveTowards(float a, float b, float maxDelta) =>
        MathF.Abs(b - a) <= maxDelta ? b : a + MathF.Sign(b - a) * maxDelta;

    /// <summary><paramref name="a"/> moved by at most <paramref name="maxDelta"/> along the straight line to <paramref name="b"/>.</summary>
    public static Vector3 MoveTowards(Vector3 a, Vector3 b, float maxDelta)
    {
        Vector3 toTarget = b - a;
        float sqrDistance = toTarget.LengthSquared();
        if (sqrDistance == 0f) return b;
        float distance = MathF.Sqrt(sqrDistance);
        if (distance <= maxDelta) return b;
        return a + toTarget / distance * maxDelta;
    }

    /// <summary>Unsigned angle between two directions, in degrees; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        // The product of the lengths, not the root of the product of their squares, which overflows for long
        // vectors whose angle is still well defined.
        float denominator = a.Length() * b.Length();
        if (denominator < AngleMinDenominator) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary><see cref="Angle"/>, negative when a × b points against <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float angle = Angle(a, b);
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }
}
