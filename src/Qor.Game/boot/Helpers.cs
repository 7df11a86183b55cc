using System.Diagnostics.CodeAnalysis;

namespace Qor.SL;

/// <summary>Access to the shared-logic configuration; every read goes through <see cref="BootConfig.I"/> anew.</summary>
/// <remarks>
/// The movement rules read the settings several times per body and tick, so each read is kept small enough to
/// inline: the failures are thrown out of line.
/// </remarks>
public static class SLHelper
{
    public static SimulationSettings SimulationSettings =>
        Root.SimulationSettings ?? ThrowMissing<SimulationSettings>("SLRootConfig.SimulationSettings");

    public static ParamsRoster Params => Root.ParamsRoster ?? ThrowMissing<ParamsRoster>("SLRootConfig.ParamsRoster");

    public static ObjectTypes ObjectTypes => Params.ObjectTypes;

    public static float PhysicDeltaTime => SimulationSettings.PhysicDeltaTime;

    public static string Version => Root.Version;

    /// <summary>The object configuration with that id, or null.</summary>
    public static BaseObjectConfig? GetConfig(int id) =>
        (Root.Configs ?? ThrowMissing<ConfigsRoster>("SLRootConfig.Configs")).Get(id);

    private static SLRootConfig Root => BootConfig.I.SLRootConfig ?? ThrowMissing<SLRootConfig>("BootConfig.SLRootConfig");

    [DoesNotReturn]
    private static T ThrowMissing<T>(string what) => throw Missing(what);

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
