/*
 * Ties concrete object configurations to the placing code of the base rules. When a rule fires,
 * SpawnModel calls CreateModel, queues the result and then calls Init. CreateModel passes the new
 * model through Place, directly or by way of PlaceBody or PlaceStack, which records it as
 * LastCreatedModel. Init of the container and life rules reads that record, so CreateModel must
 * come first and must not bypass Place.
 */
namespace Qor.SL;

// The concrete rules: each names one object configuration and creates its model.

public sealed class ActivatorSpawnConfig : InteractiveSpawnConfig
{
    public ActivatorConfig? ActivatorConfig;

    /// <summary>
    /// MaxSimpleInArea compares this by reference with the models' Config, so two assets with equal
    /// contents are counted apart.
    /// </summary>
    public override SimulationConfig? ObjectConfig => ActivatorConfig;
    protected override string ObjectConfigField => nameof(ActivatorConfig);

    /// <summary>
    /// Required runs before the constructor, so an empty field throws an error naming that field.
    /// </summary>
    public override SimulationModel CreateModel() => Place(new ActivatorModel(Required(ActivatorConfig)));
}

public sealed class DoorSpawnConfig : InteractiveSpawnConfig
{
    public DoorConfig? DoorConfig;

    public override SimulationConfig? ObjectConfig => DoorConfig;
    protected override string ObjectConfigField => nameof(DoorConfig);

    public override SimulationModel CreateModel() => Place(new DoorModel(Required(DoorConfig)));
}

public sealed class LightSpawnConfig : InteractiveSpawnConfig
{
    public LightConfig? LightConfig;

    public override SimulationConfig? ObjectConfig => LightConfig;
    protected override string ObjectConfigField => nameof(LightConfig);

    public override SimulationModel CreateModel() => Place(new LightModel(Required(LightConfig)));
}

public sealed class RelaxSpawnConfig : InteractiveSpawnConfig
{
    public RelaxConfig? RelaxConfig;

    public override SimulationConfig? ObjectConfig => RelaxConfig;
    protected override string ObjectConfigField => nameof(RelaxConfig);

    public override SimulationModel CreateModel() => Place(new RelaxModel(Required(RelaxConfig)));
}

public sealed class ChestSpawnConfig : ContainerSpawnConfig
{
    public ChestConfig? ChestConfig;

    public override SimulationConfig? ObjectConfig => ChestConfig;
    protected override string ObjectConfigField => nameof(ChestConfig);

    /// <summary>
    /// Makes only the chest; Init then casts it to ContainerModel and puts the Inventory in.
    /// </summary>
    public override SimulationModel CreateModel() => Place(new ChestModel(Required(ChestConfig)));
}

public sealed class AnimalSpawnConfig : LifeSpawnConfig
{
    public AnimalConfig? AnimalConfig;

    public override SimulationConfig? ObjectConfig => AnimalConfig;
    protected override string ObjectConfigField => nameof(AnimalConfig);

    /// <summary>
    /// The body is positioned first, because lifting it clear of the ground starts from where it
    /// was placed.
    /// </summary>
    public override SimulationModel CreateModel() => PlaceBody(new AnimalModel(Required(AnimalConfig)));
}

public sealed class HumanSpawnConfig : LifeSpawnConfig
{
    public HumanConfig? HumanConfig;

    public override SimulationConfig? ObjectConfig => HumanConfig;
    protected override string ObjectConfigField => nameof(HumanConfig);

    public override SimulationModel CreateModel() => PlaceBody(new HumanModel(Required(HumanConfig)));
}

public sealed class ItemSpawnConfig : TakableSpawnConfig
{
    public ItemConfig? Config;

    public override SimulationConfig? ObjectConfig => Config;
    protected override string ObjectConfigField => nameof(Config);

    /// <summary>
    /// A Count of 5 gives one model holding 5, not five models. For an Inventory entry the
    /// container's Init calls this directly, so the entry's own Conditions and Loop are not
    /// consulted.
    /// </summary>
    public override SimulationModel CreateModel() => PlaceStack(new ItemModel(Required(Config)));
}

public sealed class WeaponSpawnConfig : TakableSpawnConfig
{
    public WeaponConfig? WeaponConfig;

    public override SimulationConfig? ObjectConfig => WeaponConfig;
    protected override string ObjectConfigField => nameof(WeaponConfig);

    public override SimulationModel CreateModel() => PlaceStack(new WeaponModel(Required(WeaponConfig)));
}
