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

    /// <summary>The service this button uses; the game's own unless a test sets another.</summary>
    public AdvertisingService Service { get; set; } = null!;

    protected override void OnEnable()
    {
        Service ??= AdvertisingService.I;
        Service.Initialize(Service.Config.GameIdForPlatform);
        Service.AddListener(this);
    }

    protected override void OnDisable() => Service?.RemoveListener(this);

    public void OnPointerClick(PointerEvent e)
    {
        if (Service.IsReady(placement)) Service.Show(placement);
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
