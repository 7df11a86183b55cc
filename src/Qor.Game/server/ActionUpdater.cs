using Qor.SL;

namespace Qor.Server;

/// <summary>The action tick: <see cref="ObjectController.ActionUpdate"/> on every controller.</summary>
public sealed class ActionUpdater : Updater
{
    public override UpdateTypes Type => UpdateTypes.Action;

    public override void Update()
    {
        foreach (var controller in controllers) controller.ActionUpdate();
    }
}
