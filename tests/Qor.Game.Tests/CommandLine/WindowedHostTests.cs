using Qor.Engine.Core;
using Qor.Engine.Desktop;
using Qor.Game.Tests.Boot;

namespace Qor.Game.Tests.CommandLine;

/// <summary>The window's loop under a display: a failed engine closes it instead of leaving an empty window open.</summary>
[Collection(BootCollection.Name)]
public class WindowedHostTests
{
    private sealed class FailsOnThirdFrame : Component
    {
        private int frames;

        protected override void OnFrame()
        {
            if (++frames == 3) EngineRuntime.Current.Fail("nothing to show");
        }
    }

    [DisplayFact]
    public void AFailedEngineClosesTheWindowAfterThatPass()
    {
        using var host = new WindowedHost(new WindowedHostOptions { QuitAfterSeconds = 30 });
        new SceneObject("failing").AddComponent<FailsOnThirdFrame>();

        host.Run();

        Assert.Equal(3, host.Runtime.PassCount);
        Assert.Equal("nothing to show", host.Runtime.Failure);
    }
}
