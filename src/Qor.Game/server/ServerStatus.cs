using System.Diagnostics;
using Qor.Engine.Core;

namespace Qor.Server;

/// <summary>The operator's status line: that the world lives, how heavy its ticks are and how fast the main loop runs.</summary>
public sealed class ServerStatus
{
    /// <summary>Real seconds between two status lines.</summary>
    public const float Interval = 10f;

    private readonly EngineRuntime runtime;
    private long lastPassCount;
    private long lastTimestamp;
    private long lastFramesWritten = Qor.SL.TCPMessageHandler.FramesWritten;

    public ServerStatus(EngineRuntime runtime)
    {
        this.runtime = runtime;
        lastPassCount = runtime.PassCount;
        lastTimestamp = Stopwatch.GetTimestamp();
    }

    /// <summary>The line for the time since the previous one, and the start of the next period; with the listener's connections when there is one.</summary>
    public string TakeLine(WorldSimulation world, Server? server = null)
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = Stopwatch.GetElapsedTime(lastTimestamp, now).TotalSeconds;
        double passesPerSecond = seconds > 0 ? (runtime.PassCount - lastPassCount) / seconds : 0;
        lastPassCount = runtime.PassCount;
        lastTimestamp = now;
        long framesWritten = Qor.SL.TCPMessageHandler.FramesWritten;
        double framesPerSecond = seconds > 0 ? (framesWritten - lastFramesWritten) / seconds : 0;
        lastFramesWritten = framesWritten;
        var (ticks, mean, max) = world.PhysicTicks.TakeAndReset();
        var line = $"Status: {world.AllModels.Count} models in the world ({world.PendingAdditions} queued), {world.Players.Count} players, "
            + $"physic tick {mean:0.00} ms mean / {max:0.00} ms max over {ticks} ticks, {passesPerSecond:0} passes/s";
        return server is null ? line
            : $"{line}, {server.Clients.Count} connections, {framesPerSecond:0} frames sent/s, longest send queue {server.LongestSendQueue} frames";
    }
}
