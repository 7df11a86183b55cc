using Qor.Engine.Core;

namespace Qor.Engine.Physics;

/// <summary>A shape that physics queries can hit, on its scene object's layer.</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger volumes are left out of every query.</summary>
    public bool IsTrigger;
}
