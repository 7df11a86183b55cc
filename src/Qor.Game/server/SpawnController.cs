using Qor.Engine.Logging;
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// Runs a spawn rule on global ticks. A rule that fails is reported once, with its name, and taken out of
/// the world, so that it neither stops the other rules of the tick nor fills the log on every tick.
/// </summary>
public sealed class SpawnController : ObjectController
{
    private readonly SpawnModel? spawnModel;
    private bool failed;

    public SpawnController(SimulationModel model) : base(model) => spawnModel = model as SpawnModel;

    public override void BaseUpdate()
    {
        if (spawnModel is null || failed) return;
        try
        {
            spawnModel.BaseUpdate();
        }
        catch (Exception error)
        {
            failed = true;
            Log.Error($"Spawn rule '{spawnModel.SpawnConfig}' failed and leaves the world: {error.GetType().Name}: {error.Message}");
            ServerLogic.WorldSimulation.RemoveModel(spawnModel);
        }
    }
}
