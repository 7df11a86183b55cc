using Qor.Engine.Assets;

namespace Qor.SL;

/// <summary>The parameter vocabulary: levels, object types, surface states and move types, each an identity asset.</summary>
public sealed class ParamsRoster : Asset
{
    public LevelsConfig LevelsConfig = null!;
    public ObjectTypes ObjectTypes = new();
    public LifeSurfaceStates SurfaceStates = new();
    public MoveTypes MoveTypes = new();
}

/// <summary>The object type of each kind of object; configurations answer their type with one of these references.</summary>
public sealed class ObjectTypes
{
    public SimulationObjectType Item = null!;
    public SimulationObjectType Weapon = null!;
    public SimulationObjectType Animal = null!;
    public SimulationObjectType Human = null!;
    public SimulationObjectType Chest = null!;
    public SimulationObjectType Door = null!;
    public SimulationObjectType Relax = null!;
    public SimulationObjectType Light = null!;
    public SimulationObjectType Activator = null!;
    public SimulationObjectType Spawn = null!;
}

/// <summary>The surface states a body can be in; compared by reference.</summary>
public sealed class LifeSurfaceStates
{
    public LifeSurfaceStateConfig OnGround = null!;
    public LifeSurfaceStateConfig Glide = null!;
    public LifeSurfaceStateConfig InAir = null!;
    public LifeSurfaceStateConfig OnWater = null!;
    public LifeSurfaceStateConfig UnderWater = null!;
    public LifeSurfaceStateConfig Climbing = null!;
    public LifeSurfaceStateConfig Sitting = null!;
}

/// <summary>The move types a body can aim at; compared by reference.</summary>
public sealed class MoveTypes
{
    public MoveType Stay = null!;
    public MoveType Walk = null!;
    public MoveType Run = null!;
    public MoveType MaxSpeed = null!;
}

/// <summary>An object type: pure identity plus an unread visibility flag.</summary>
public sealed class SimulationObjectType : BaseObjectConfig
{
    public bool Visible;
}

/// <summary>A surface state of a body: pure identity.</summary>
public sealed class LifeSurfaceStateConfig : Asset;

/// <summary>A move type: the speed that a body moving with it aims at.</summary>
public sealed class MoveType : Asset
{
    /// <summary>Speed units per second.</summary>
    public float TargetSpeed;
}
