using Qor.Engine.Assets;
using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.Engine.Routines;

namespace Qor.Client;

/// <summary>
/// The game's advertising, as a local stand-in that keeps the service's contract without any network:
/// initialised with the platform's game identifier, it reports its placements ready to its listeners;
/// showing one puts up a full-screen sponsor panel that counts down and then reports the advertisement
/// finished.
/// </summary>
public sealed class AdvertisingService(AdvertisingConfig config)
{
    private static AdvertisingService? instance;

    private readonly List<IAdvertisingListener> listeners = [];
    private string? gameId;

    /// <summary>The game's service, over the "AdvertisingConfig" settings, loaded at first use.</summary>
    public static AdvertisingService I
    {
        get => instance ??= new AdvertisingService(Assets.Load<AdvertisingConfig>(AdvertisingConfig.ResourceName));
        set => instance = value;
    }

    public AdvertisingConfig Config { get; } = config ?? throw new ArgumentNullException(nameof(config));

    public bool Initialized => gameId is not null;

    /// <summary>The placement being shown, or null.</summary>
    public string? Showing { get; private set; }

    /// <summary>Whole seconds left on the sponsor panel while one shows.</summary>
    public int SecondsLeft { get; private set; }

    /// <summary>Raised with the seconds left each time the countdown moves, for the panel's text.</summary>
    public event Action<int>? Countdown;

    /// <summary>
    /// Starts the service for <paramref name="gameIdentifier"/>; listeners then hear each placement ready.
    /// Later calls with the same identifier do nothing, as every screen that shows the button calls this.
    /// </summary>
    public void Initialize(string gameIdentifier)
    {
        if (string.IsNullOrWhiteSpace(gameIdentifier))
        {
            Notify(l => l.OnAdvertisingError("Advertising: no game identifier is set for this platform."));
            return;
        }
        if (gameId == gameIdentifier) return;
        gameId = gameIdentifier;
        Log.Info($"Advertising: initialised for game {gameIdentifier}");
        // Ready comes later, as from a real service, so a listener added right after this hears it too.
        Routine.Start(async () =>
        {
            await Routine.NextPass();
            foreach (var placement in Config.Placements)
                if (IsReady(placement)) Notify(l => l.OnAdvertisingReady(placement));
        });
    }

    public void AddListener(IAdvertisingListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    /// <summary>Initialised, offering <paramref name="placement"/>, and not showing anything.</summary>
    public bool IsReady(string placement) => Initialized && Showing is null && Config.Placements.Contains(placement);

    /// <summary>Shows <paramref name="placement"/>: started now, finished when the sponsor panel's countdown ends.</summary>
    public void Show(string placement)
    {
        if (!IsReady(placement))
        {
            Notify(l => l.OnAdvertisingError($"Advertising: \"{placement}\" is not ready."));
            return;
        }
        Showing = placement;
        Routine.Start(() => RunSponsorPanel(placement));
    }

    private async Task RunSponsorPanel(string placement)
    {
        SceneObject? panel = null;
        try
        {
            Notify(l => l.OnAdvertisingStarted(placement));
            if (Config.SponsorPanel is { } template) panel = SceneObject.Instantiate(template);
            for (SecondsLeft = Math.Max(1, Config.SponsorSeconds); SecondsLeft > 0; SecondsLeft--)
            {
                Countdown?.Invoke(SecondsLeft);
                await Routine.Delay(1000);
            }
            Countdown?.Invoke(0);
        }
        finally
        {
            if (panel is { IsDestroyed: false }) SceneObject.Destroy(panel);
            Showing = null;
        }
        Notify(l => l.OnAdvertisingFinished(placement, ShowResult.Finished));
    }

    /// <summary>Calls every listener; one may remove itself (or another) while being told.</summary>
    private void Notify(Action<IAdvertisingListener> call)
    {
        foreach (var listener in listeners.ToArray()) call(listener);
    }
}
