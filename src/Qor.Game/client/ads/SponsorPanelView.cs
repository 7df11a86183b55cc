/*
 * Keeps a label in step with the advertising service's countdown, subscribing while enabled and
 * writing each number of seconds the service raises.
 */
using System.Globalization;
using Qor.Engine.Core;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>The sponsor panel's countdown: the seconds left until the advertisement finishes.</summary>
public sealed class SponsorPanelView : Component
{
    public Label? CountdownText;

    private Action<int>? onCountdown;

    protected override void OnEnable()
    {
        onCountdown ??= Show;
        AdvertisingService.I.Countdown += onCountdown;
        // Fills the label at once, since the next countdown event can be a second away.
        Show(AdvertisingService.I.SecondsLeft);
    }

    protected override void OnDisable() => AdvertisingService.I.Countdown -= onCountdown;

    private void Show(int seconds)
    {
        if (CountdownText is not null) CountdownText.Text = seconds.ToString(CultureInfo.CurrentCulture);
    }
}
