using Qor.Engine.Assets;
using Qor.Engine.Core;

namespace Qor.SL;

/// <summary>Root of the configuration shared by client and server.</summary>
public sealed class SLRootConfig : Asset
{
    /// <summary>Protocol version; the server compares the client's with it during authorisation.</summary>
    public string Version = "0.0.1";

    /// <summary>The shared world configuration; the server reads its world through <see cref="ServerRootConfig"/>.</summary>
    public WorldConfig? World;
    public SimulationSettings? SimulationSettings;
    public ParamsRoster? ParamsRoster;
    public ConfigsRoster? Configs;
}

/// <summary>Root of the server's configuration: the world it runs.</summary>
public sealed class ServerRootConfig : Asset
{
    public SpawnWorldConfig? World;
}

/// <summary>Root of the client's configuration.</summary>
public sealed class ClientRootConfig : Asset
{
    /// <summary>Template of the component that shows and steers the local player.</summary>
    public SceneObject? PlayerController;

    /// <summary>Template of the component that shows the networked world.</summary>
    public SceneObject? WorldController;
    public UIRoster? UIRoster;
    public CommonTemplatesRoster? CommonTemplatesRoster;
}

/// <summary>The screens of the user interface and the template of the whole interface system.</summary>
public sealed class UIRoster : Asset
{
    public Qor.Client.UIElementConfig? MainMenuScreen;
    public Qor.Client.UIElementConfig? ConnectionScreen;
    public Qor.Client.UIElementConfig? GameScreen;

    /// <summary>Template, given by its root transform, of the interface system including the screen manager.</summary>
    public Transform? UISystemTemplate;

    /// <summary>The single-player panel, which the automation's "play" opens straight after the main menu.</summary>
    public Qor.Client.UIElementConfig? SinglePlayerScreen;
}

/// <summary>Templates that every client world instantiates under its root.</summary>
public sealed class CommonTemplatesRoster : Asset
{
    public SceneObject? WaterSurf;
    public SceneObject? PlayerCamera;

    /// <summary>Template, given by its root transform, of the world's light.</summary>
    public Transform? Light;
}
