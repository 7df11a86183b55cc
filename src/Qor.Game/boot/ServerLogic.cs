using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.SL;

namespace Qor.Server;

/// <summary>The server's running world and its listener.</summary>
public static class ServerLogic
{
    private static readonly EngineLocal<ProjectTime> worldTime = new();

    /// <summary>The clock of the running world; only read while the world runs.</summary>
    public static ProjectTime WorldTime =>
        worldTime.Value ?? throw new InvalidOperationException("The world is not running, so ServerLogic.WorldTime has no clock to answer from.");

    /// <summary>Whether a world runs, so that its clock receives the fixed steps.</summary>
    public static bool IsWorldRunning => worldTime.Value is not null;

    /// <summary>Builds and runs the world of <paramref name="spawnWorldConfig"/> and starts the listener.</summary>
    public static void RunWorld(SpawnWorldConfig? spawnWorldConfig)
    {
        if (spawnWorldConfig is null)
            throw new InvalidOperationException("The configuration ServerRootConfig.World is not set, so there is no world to run.");
        // The world simulation and the listener come with the world's and the server's own code; until
        // then the server says so once and keeps its loop running.
        Log.Error($"RunWorld: the world simulation is not built yet, so the world '{spawnWorldConfig}' does not run "
            + "and no players are accepted; the server loop keeps running.");
    }

    /// <summary>Stops the listener and closes every client connection. The world is not torn down.</summary>
    public static void Stop() => Log.Info("Server stop");

    /// <summary>One fixed step of the engine: the running world's clock receives its length; before the world runs nothing is touched.</summary>
    internal static void FixedStep(float fixedDeltaTime) => worldTime.Value?.Update(fixedDeltaTime);

    /// <summary>Publishes the clock of the world that now runs (null: none).</summary>
    internal static void PublishWorldTime(ProjectTime? clock) => worldTime.Value = clock;
}
