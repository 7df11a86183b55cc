using Qor.Engine.Core;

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
            if (config.ApplicationMode == ApplicationMode.Client)
            {
                OpenClient();
                return;
            }
            // A server without its world's configuration or scene would announce its start and fail a moment later
            // (the entry point loads the world scene after "gameStarted"): it fails here instead.
            if (ServerHelper.RootConfig.World is null) throw SLHelper.Missing("ServerRootConfig.World");
            EngineRuntime.Current.Scenes.Check(config.WorldScene);
            EngineRuntime.Current.Scenes.Load(config.ServerStartScene);
        }
        finally
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>The client's interface: the user's settings applied, the interface system built, the main menu shown.</summary>
    private static void OpenClient()
    {
        var ui = ClientHelper.UI;
        Qor.Client.ClientSettings.Load();
        var system = ui.UISystemTemplate?.SceneObject
            ?? throw new InvalidOperationException("The configuration UIRoster.UISystemTemplate is not set, so the client has no interface.");
        var instance = SceneObject.Instantiate(system);
        // The interface lives as long as the application: worlds come and go under it.
        SceneObject.DontDestroyOnLoad(instance);
        var manager = Qor.Client.UIScreenManager.Running
            ?? throw new InvalidOperationException($"The interface system template '{system.Name}' has no UIScreenManager.");
        manager.ShowNext(ui.MainMenuScreen
            ?? throw new InvalidOperationException("The configuration UIRoster.MainMenuScreen is not set."));
        // The automation's "play" goes straight on to the single-player panel, which starts the world.
        if (Qor.Test.SinglePlayerWorldCreator.AutoStart is not null)
            manager.ShowNext(ui.SinglePlayerScreen
                ?? throw new InvalidOperationException("The configuration UIRoster.SinglePlayerScreen is not set, so 'play' cannot start a world."));
    }
}
