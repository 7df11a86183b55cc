using System.Numerics;
using SL;

namespace Qor.SL;

/// <summary>What a simulated body is doing.</summary>
public sealed class LifeState
{
    /// <summary>Null until the body's owner puts it somewhere.</summary>
    public LifeSurfaceStateConfig? SurfState;
    public Vector3 Velocity;
    public Vector3 MoveDir;

    /// <summary>The body's own sequence; every body starts at tick 0, so all of them draw the same values.</summary>
    public SLRandom Random = new(0);
}
