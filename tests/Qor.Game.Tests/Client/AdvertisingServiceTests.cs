/*
 * Drives the advertising service on a virtual clock and checks what a listener, a countdown
 * subscriber and a reward button see of one sponsor showing. The constructor builds a service with
 * a three-second panel and attaches a listener that records its callbacks as strings, which the
 * assertions compare in order. Passes are run between a request and the check on its outcome,
 * except for errors, which are expected at once. AdvertisingService.I is shared static state, so
 * Dispose clears it.
 */
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Input;

namespace Qor.Game.Tests.Client;

public sealed class AdvertisingServiceTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly SceneObject panelTemplate = SceneObject.CreateTemplate("SponsorPanel");
    private readonly AdvertisingService service;
    private readonly Listener listener = new();

    public AdvertisingServiceTests()
    {
        service = new AdvertisingService(new AdvertisingConfig { OtherGameId = "game", SponsorSeconds = 3, SponsorPanel = panelTemplate });
        service.AddListener(listener);
    }

    public void Dispose()
    {
        AdvertisingService.I = null!; // the next user loads the game's own again
        host.Dispose();
    }

    private sealed class Listener : IAdvertisingListener
    {
        public readonly List<string> Calls = [];

        public void OnAdvertisingReady(string placement) => Calls.Add("ready " + placement);

        public void OnAdvertisingError(string message) => Calls.Add("error");

        public void OnAdvertisingStarted(string placement) => Calls.Add("started " + placement);

        public void OnAdvertisingFinished(string placement, ShowResult result) => Calls.Add($"finished {placement} {result}");
    }

    [Fact]
    public void ARewardedVideoShowsTheSponsorPanelForItsCountdownAndThenFinishes()
    {
        service.Initialize(service.Config.GameIdForPlatform);
        host.Step();
        Assert.Equal(["ready rewardedVideo"], listener.Calls);
        Assert.True(service.IsReady("rewardedVideo"));

        var countdown = new List<int>();
        service.Countdown += countdown.Add;
        service.Show("rewardedVideo");
        host.Step();
        Assert.Equal("started rewardedVideo", listener.Calls[^1]);
        Assert.False(service.IsReady("rewardedVideo"));
        var panel = Assert.Single(host.Runtime.Scenes.Active.Roots, r => r.Name == "SponsorPanel");

        // Stops just short of the three seconds: 2.9 s must not finish the showing, and another
        // 0.2 s makes 3.1 s, past the end. The countdown reports the full length first and zero
        // last.
        host.Advance(2.9);
        Assert.DoesNotContain(listener.Calls, c => c.StartsWith("finished"));
        host.Advance(0.2);
        Assert.Equal("finished rewardedVideo Finished", listener.Calls[^1]);
        Assert.Equal([3, 2, 1, 0], countdown);
        // The finish callback comes first; the panel is expected gone and the placement ready
        // again one pass later.
        host.Step();
        Assert.True(panel.IsDestroyed);
        Assert.True(service.IsReady("rewardedVideo"));
    }

    [Fact]
    public void NothingIsReadyBeforeInitialisationOrForAnUnknownPlacement()
    {
        Assert.False(service.IsReady("rewardedVideo"));
        // Showing before initialisation gives the first error and the empty game id the second,
        // which leaves the service uninitialised.
        service.Show("rewardedVideo");
        service.Initialize("");
        Assert.Equal(["error", "error"], listener.Calls);
        Assert.False(service.Initialized);

        service.Initialize("game");
        host.Step();
        Assert.False(service.IsReady("video"));
        service.RemoveListener(listener);
        service.Show("rewardedVideo");
        host.Advance(4);
        Assert.Equal(["error", "error", "ready rewardedVideo"], listener.Calls);
    }

    [Fact]
    public void TheRewardedVideoButtonShowsWhenReadyAndSwapsItsObjectsOnceFinished()
    {
        var hide = new SceneObject("Offer");
        var show = new SceneObject("Thanks");
        show.SetActive(false);
        var button = SceneObject.CreateTemplate("Button").AddComponent<ShowAdsButton>();
        button.Hide = hide;
        button.Show = show;
        // Set before the copy is placed, so that the button finds this service. The test makes no
        // Initialize call itself, so the check below shows that placing the button leads to one.
        AdvertisingService.I = service;
        var placed = SceneObject.Instantiate(button.SceneObject).GetComponent<ShowAdsButton>()!;
        host.Step();
        Assert.True(service.Initialized);

        placed.OnPointerClick(default);
        // One second into the three the offer must still be visible; the next three seconds pass
        // the end and swap the objects.
        host.Advance(1);
        Assert.NotNull(service.Showing);
        Assert.True(hide.ActiveSelf);
        host.Advance(3);
        Assert.Null(service.Showing);
        Assert.False(hide.ActiveSelf);
        Assert.True(show.ActiveSelf);
    }
}
