using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>
/// A button that shows a rewarded advertisement when one is ready; once it has finished, <see cref="Hide"/>
/// goes and <see cref="Show"/> (a thank-you, a reward) appears.
/// </summary>
public sealed class ShowAdsButton : Component, IPointerHandler, IAdvertisingListener
{
    public string placement = "rewardedVideo";

    public SceneObject? Hide;

    public SceneObject? Show;

    private AdvertisingService? service;

    protected override void OnEnable()
    {
        service = AdvertisingService.I;
        service.Initialize(service.Config.GameIdForPlatform);
        service.AddListener(this);
    }

    protected override void OnDisable() => service?.RemoveListener(this);

    public void OnPointerClick(PointerEvent e)
    {
        if (service is { } ads && ads.IsReady(placement)) ads.Show(placement);
    }

    public void OnAdvertisingFinished(string shown, ShowResult result)
    {
        Hide?.SetActive(false);
        Show?.SetActive(true);
    }

    public void OnAdvertisingReady(string ready) { }

    public void OnAdvertisingError(string message) { }

    public void OnAdvertisingStarted(string started) { }
}
