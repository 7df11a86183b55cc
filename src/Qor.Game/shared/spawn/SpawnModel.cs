using Qor.Server;

namespace Qor.SL;

/// <summary>A spawn rule taking part in the world: on its global ticks it creates its model and leaves.</summary>
public class SpawnModel : SimulationModel
{
    public SpawnModel(SpawnConfig config) : base(config) => SpawnConfig = config;

    public SpawnConfig SpawnConfig { get; }

    /// <summary>Creates the rule's model, queues it into the world, lets the rule finish it and marks this spawn disposed.</summary>
    public virtual void BaseUpdate()
    {
        var model = SpawnConfig.CreateModel();
        ServerLogic.WorldSimulation.AddModel(model);
        SpawnConfig.Init();
        Disposed = true;
    }
}
