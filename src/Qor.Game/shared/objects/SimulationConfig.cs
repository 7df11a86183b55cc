using Qor.Engine.Core;

namespace Qor.SL;

/// <summary>Authored description of a kind of simulated object.</summary>
public abstract class SimulationConfig : BaseObjectConfig
{
    /// <summary>The object type of this kind: one of the identity assets of <see cref="SLHelper.ObjectTypes"/>.</summary>
    public abstract SimulationObjectType SimulationObjectType { get; }
}

/// <summary>A kind of object that players can see: the template of its view.</summary>
public abstract class VisibleConfig : SimulationConfig
{
    public SceneObject? Template;
    public float VisibleHeight = 1f;
    public float VisibleRadius = 1f;
}

public abstract class InteractiveConfig : VisibleConfig;

public abstract class ContainerConfig : InteractiveConfig;

/// <summary>The body and senses of a living creature.</summary>
public abstract class LifeConfig : ContainerConfig
{
    public float LookAngle = 80f;

    /// <summary>How far the creature sees: the radius of its visible set.</summary>
    public float LookMaxDist = 30f;
    public bool NightVision;
    public bool CanAccumExp;
    public float MaxGroundSpeed = 5f;
    public float MaxWaterSpeed = 5f;

    /// <summary>Height of the eyes above the body position.</summary>
    public float LookPointOffset = 1.5f;

    /// <summary>Height of the body collider's centre above the body position.</summary>
    public float BodyColliderCenterOffset = 1.2f;
    public float BodyColliderRadius = 0.5f;
}

public abstract class TakableConfig : VisibleConfig
{
    public bool Stackable;
}
