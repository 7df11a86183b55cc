using System.Numerics;

namespace Qor.Engine.Navigation;

/// <summary>A point found on the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 Position;

    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>The bit of the area the point lies in.</summary>
    public int Mask;

    public bool Hit;
}
