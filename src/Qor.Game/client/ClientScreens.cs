namespace Qor.Client;

/// <summary>
/// The screens the networked client switches to, through the screen manager, and the message the main
/// menu shows about how the last connection ended.
/// </summary>
public static class ClientScreens
{
    /// <summary>Raised with each screen the client asks for, after asking.</summary>
    public static event Action<UIElementConfig?>? Shown;

    /// <summary>The localization term of why the last connection ended against the player's wish, or null.</summary>
    public static string? LastConnectionMessage { get; set; }

    /// <summary>Opens <paramref name="screen"/> through the screen manager, when the interface runs (a headless run has none).</summary>
    public static void Show(UIElementConfig? screen)
    {
        if (screen is not null && UIScreenManager.Running is { } manager) manager.ShowNext(screen);
        Shown?.Invoke(screen);
    }
}
