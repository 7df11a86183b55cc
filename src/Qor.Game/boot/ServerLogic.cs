using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.SL;

namespace Qor.Server;

/// <summary>The server's running world and its listener; each engine has its own.</summary>
public static class ServerLogic
{
    private static readonly EngineLocal<WorldSimulation> worldSimulation = new();
    private static readonly EngineLocal<Server> server = new();

    /// <summary>The world every model takes its id from; published before it runs.</summary>
    public static WorldSimulation WorldSimulation
    {
        get => worldSimulation.Value ?? throw new InvalidOperationException("No world simulation is published, so there is no world to create models in.");
        set => worldSimulation.Value = value;
    }

    /// <summary>The listener of the running world; null before <see cref="RunWorld"/> and after <see cref="Stop"/>.</summary>
    public static Server? Server => server.Value;

    /// <summary>Whether a world simulation is published.</summary>
    public static bool HasWorldSimulation => worldSimulation.Value is not null;

    /// <summary>The clock of the running world; only read while the world runs.</summary>
    public static ProjectTime WorldTime => worldSimulation.Value is { IsRunning: true } world
        ? world.ProjectTime
        : throw new InvalidOperationException("The world is not running, so ServerLogic.WorldTime has no clock to answer from.");

    /// <summary>Whether a world runs, so that its clock receives the fixed steps.</summary>
    public static bool IsWorldRunning => worldSimulation.Value is { IsRunning: true };

    /// <summary>Builds and runs the world of <paramref name="spawnWorldConfig"/> and starts the listener.</summary>
    public static void RunWorld(SpawnWorldConfig? spawnWorldConfig)
    {
        if (spawnWorldConfig is null)
            throw new InvalidOperationException("The configuration ServerRootConfig.World is not set, so there is no world to run.");
        // Published first: every model created while the world comes up takes its id from it.
        WorldSimulation = new WorldSimulation(spawnWorldConfig);
        WorldSimulation.Run();
        var listener = new Server();
        listener.Start();
        server.Value = listener;
    }

    /// <summary>Stops the listener and closes every client connection. The world is not torn down.</summary>
    public static void Stop()
    {
        Log.Info("Server stop");
        server.Value?.Stop();
        server.Value = null;
    }

    /// <summary>One fixed step of the engine: the running world's clock receives its length; before the world runs nothing is touched.</summary>
    internal static void FixedStep(float fixedDeltaTime)
    {
        if (worldSimulation.Value is { IsRunning: true } world) world.ProjectTime.Update(fixedDeltaTime);
    }
}
