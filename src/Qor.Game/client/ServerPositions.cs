using System.Numerics;

namespace Qor.Client;

/// <summary>Which positions from the server the client takes: finite and within a generous distance of the origin.</summary>
public static class ServerPositions
{
    /// <summary>Far beyond any island; a position further out can only come from a faulty server.</summary>
    public const float MaxCoordinate = 1_000_000f;

    public static bool IsUsable(Vector3 position) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
        && MathF.Abs(position.X) <= MaxCoordinate && MathF.Abs(position.Y) <= MaxCoordinate && MathF.Abs(position.Z) <= MaxCoordinate;

    public static bool IsUsableRotation(Vector3 rotation) =>
        float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z);
}
