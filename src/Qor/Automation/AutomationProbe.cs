using Qor.Engine.Core;

namespace Qor.App.Automation;

/// <summary>Calls the driver every frame, after the game's own frame steps have run.</summary>
internal sealed class AutomationProbe : Component
{
    public AutomationDriver? Driver;

    protected override void OnAfterFrame() => Driver?.OnFrame(EngineRuntime.Current);
}
