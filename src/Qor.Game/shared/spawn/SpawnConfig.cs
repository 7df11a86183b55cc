namespace Qor.SL;

/// <summary>
/// A spawn rule of a world (object type <c>Spawn</c>): it names what to create and, in its subclasses, where and
/// when. Rules marked <see cref="NetworkMode"/> do not run in the world; they create the players' bodies.
/// </summary>
public abstract class SpawnConfig : SimulationConfig
{
    /// <summary>
    /// The model that <see cref="CreateModel"/> made most recently: run-time state on the shared asset, read by
    /// <see cref="Init"/>; a property, so that it is never authored.
    /// </summary>
    public SimulationModel? LastCreatedModel { get; protected set; }

    public bool NetworkMode;

    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Spawn;

    public abstract SimulationModel CreateModel();

    /// <summary>Runs after the rule's model has been created and queued.</summary>
    public virtual void Init() { }

    public virtual SpawnModel WrapSpawnModel() => new(this);

    /// <summary>
    /// Refuses a rule that would fail later in the running world (an empty reference, an area without zones),
    /// naming this asset and the field; the world checks every rule when it starts.
    /// </summary>
    public virtual void Validate() { }

    protected InvalidOperationException Invalid(string field, string problem) =>
        new($"The spawn rule '{this}': field '{field}' {problem}.");
}
