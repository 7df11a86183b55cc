namespace Qor.SL;

/// <summary>Access to the shared-logic configuration; every read goes through <see cref="BootConfig.I"/> anew.</summary>
public static class SLHelper
{
    public static SimulationSettings SimulationSettings => Required(BootConfig.I.SLRootConfig).SimulationSettings
        ?? throw Missing("SLRootConfig.SimulationSettings");

    public static ParamsRoster Params => Required(BootConfig.I.SLRootConfig).ParamsRoster
        ?? throw Missing("SLRootConfig.ParamsRoster");

    public static ObjectTypes ObjectTypes => Params.ObjectTypes;

    public static float PhysicDeltaTime => SimulationSettings.PhysicDeltaTime;

    public static string Version => Required(BootConfig.I.SLRootConfig).Version;

    /// <summary>The object configuration with that id, or null.</summary>
    public static BaseObjectConfig? GetConfig(int id) =>
        (Required(BootConfig.I.SLRootConfig).Configs ?? throw Missing("SLRootConfig.Configs")).Get(id);

    private static SLRootConfig Required(SLRootConfig? root) => root ?? throw Missing("BootConfig.SLRootConfig");

    internal static InvalidOperationException Missing(string what) =>
        new($"The configuration {what} is not set.");
}

/// <summary>Access to the server's configuration.</summary>
public static class ServerHelper
{
    public static ServerRootConfig RootConfig => BootConfig.I.ServerRootConfig ?? throw SLHelper.Missing("BootConfig.ServerRootConfig");
}

/// <summary>Access to the client's configuration.</summary>
public static class ClientHelper
{
    public static ClientRootConfig RootConfig => BootConfig.I.ClientRootConfig ?? throw SLHelper.Missing("BootConfig.ClientRootConfig");

    public static Qor.Engine.Core.SceneObject? PlayerController => RootConfig.PlayerController;

    public static UIRoster UI => RootConfig.UIRoster ?? throw SLHelper.Missing("ClientRootConfig.UIRoster");
}
