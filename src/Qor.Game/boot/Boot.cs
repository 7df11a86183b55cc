using Qor.Engine.Core;
using Qor.Engine.Logging;

namespace Qor.SL;

/// <summary>
/// Sits in the first scene: publishes its boot configuration and opens the client's interface or, in any
/// other mode, the server start scene; then removes its own object.
/// </summary>
public sealed class Boot : Component
{
    public BootConfig? BootConfig;

    /// <summary>
    /// The mode the program was told to run in (its <c>--mode</c> option), which wins over the asset's, so
    /// that one build serves as client and as dedicated server. Null keeps the asset's mode.
    /// </summary>
    /// <remarks>Held by the current engine, like every published value of the game.</remarks>
    public static ApplicationMode? ModeOverride
    {
        get => modeOverride.Value?.Mode;
        set => modeOverride.Value = value is { } mode ? new ModeChoice(mode) : null;
    }

    private static readonly EngineLocal<ModeChoice> modeOverride = new();

    protected override void OnCreate() => StartUp.Run("Boot", BootUp);

    private void BootUp()
    {
        var config = BootConfig ?? throw new InvalidOperationException($"The Boot component on '{Name}' has no BootConfig set.");
        if (ModeOverride is { } mode) config.ApplicationMode = mode;
        BootConfig.InitInstance(config);
        try
        {
            if (config.ApplicationMode != ApplicationMode.Client) EngineRuntime.Current.Scenes.Load(config.ServerStartScene);
            else OpenClient();
        }
        finally
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    private static void OpenClient()
    {
        var ui = ClientHelper.UI;
        if (ui.UISystemTemplate is { } system) SceneObject.Instantiate(system.SceneObject);
        // The screen manager that shows the main menu comes with the user interface; until then the
        // window stays open on its clear colour and the log says why.
        Log.Error($"Client start: the screen manager is not built yet, so the main menu ({ui.MainMenuScreen?.ToString() ?? "UIRoster.MainMenuScreen not set"}) cannot be shown; "
            + "the window stays open with its clear colour.");
    }
}
