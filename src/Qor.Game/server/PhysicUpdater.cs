using Qor.SL;

namespace Qor.Server;

/// <summary>The physic tick: <see cref="ObjectController.PhysicUpdate"/> on every controller.</summary>
public sealed class PhysicUpdater : Updater
{
    public override UpdateTypes Type => UpdateTypes.Physic;

    public override void Update()
    {
        foreach (var controller in controllers) controller.PhysicUpdate();
    }
}
