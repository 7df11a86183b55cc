/*
 * Gives each kind of world object a concrete class; behaviour comes from the base classes, and
 * constructing one takes an id from the running world.
 */
namespace Qor.SL;

// The concrete kinds: one model class per configuration class.

public sealed class ActivatorModel(SimulationConfig config) : InteractiveModel(config);

public sealed class DoorModel(SimulationConfig config) : InteractiveModel(config);

public sealed class LightModel(SimulationConfig config) : InteractiveModel(config);

public sealed class RelaxModel(SimulationConfig config) : InteractiveModel(config);

public sealed class ChestModel(SimulationConfig config) : ContainerModel(config);

public sealed class AnimalModel : LifeModel
{
    /// <summary>
    /// A configuration of another class leaves AnimalConfig null instead of throwing.
    /// </summary>
    public AnimalModel(SimulationConfig config) : base(config) => AnimalConfig = config as AnimalConfig;

    public AnimalConfig? AnimalConfig { get; }
}

public sealed class HumanModel : LifeModel
{
    public HumanModel(SimulationConfig config) : base(config) => HumanConfig = config as HumanConfig;

    /// <summary>
    /// Fixed at construction: replacing LifeConfig through ILifeModel does not change it, so the
    /// two can then differ.
    /// </summary>
    public HumanConfig? HumanConfig { get; }
}

public sealed class ItemModel : TakableModel
{
    public ItemModel(SimulationConfig config) : base(config) => ItemConfig = config as ItemConfig;

    public ItemConfig? ItemConfig { get; }
}

/// <summary>
/// Unlike ItemModel, keeps no typed view; weapon-specific values need a cast of Config.
/// </summary>
public sealed class WeaponModel(SimulationConfig config) : TakableModel(config);
