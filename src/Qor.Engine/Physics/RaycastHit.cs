using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>Where a ray or a swept sphere first met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The contact point on the collider's surface.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at the contact, facing the query.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray origin (or the sphere's centre) travelled to the contact.</summary>
    public float Distance;

    public Collider Collider;
}
