using Qor.Server;

namespace Qor.SL;

/// <summary>A visible spawn rule in the world: fires on the first global tick on which its conditions hold, then leaves at the next physic tick.</summary>
public sealed class VisibleSpawnModel : SpawnModel
{
    private readonly VisibleSpawnConfig visibleSpawnConfig;

    public VisibleSpawnModel(VisibleSpawnConfig config) : base(config) => visibleSpawnConfig = config;

    public override void BaseUpdate()
    {
        if (!visibleSpawnConfig.Conditions.Check(this)) return;
        // A looping rule's behaviour is not settled; it waits in the world without firing.
        if (visibleSpawnConfig.Loop) return;
        base.BaseUpdate();
        ServerLogic.WorldSimulation.RemoveModel(this);
    }
}
