namespace Qor.SL;

/// <summary>
/// A spawn rule of a world (object type <c>Spawn</c>). The rule family (visible, life, item spawns with
/// their conditions) is built with the world simulation's spawning.
/// </summary>
public abstract class SpawnConfig : SimulationConfig
{
    public override SimulationObjectType SimulationObjectType => SLHelper.Params.ObjectTypes.Spawn;
}
