using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>What a query found on one shape, in world space.</summary>
internal struct ShapeHit
{
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
}
