/*
 * Gives the abstract config bases their concrete, sealed kinds, which add only an object type to
 * the fields and defaults they inherit. The base decides how a kind is treated: a chest, animal or
 * human is a container and so also interactive, while items and weapons are takable and visible
 * but not interactive.
 */
namespace Qor.SL;

// The concrete kinds: each answers its object type from the parameter roster, looked up on every call.

public sealed class ActivatorConfig : InteractiveConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Activator;
}

public sealed class DoorConfig : InteractiveConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Door;
}

public sealed class LightConfig : InteractiveConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Light;
}

public sealed class RelaxConfig : InteractiveConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Relax;
}

public sealed class ChestConfig : ContainerConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Chest;
}

/// <summary>
/// Shares every default with HumanConfig, such as sight to 30 units; until fields are set, only
/// class and object type differ.
/// </summary>
public sealed class AnimalConfig : LifeConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Animal;
}

public sealed class HumanConfig : LifeConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Human;
}

public sealed class ItemConfig : TakableConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Item;
}

public sealed class WeaponConfig : TakableConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Weapon;
}
