using Qor.SL;

namespace Qor.Server;

/// <summary>The global tick: <see cref="ObjectController.BaseUpdate"/> on every controller.</summary>
public sealed class BaseUpdater : Updater
{
    public override UpdateTypes Type => UpdateTypes.Global;

    public override void Update()
    {
        foreach (var controller in controllers) controller.BaseUpdate();
    }
}
