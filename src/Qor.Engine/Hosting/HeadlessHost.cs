using System.Diagnostics;
using Qor.Engine.Core;

namespace Qor.Engine.Hosting;

/// <summary>
/// Runs the main loop without a window (dedicated server, tools) on the real clock, at a target rate of
/// passes per second, sleeping what is left of each pass.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const int DefaultPassesPerSecond = 1000;

    private readonly CancellationTokenSource stop = new();

    public HeadlessHost(int passesPerSecond = DefaultPassesPerSecond)
    {
        if (passesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(passesPerSecond), "The pass rate must be positive.");
        PassesPerSecond = passesPerSecond;
        Runtime = new EngineRuntime();
    }

    public EngineRuntime Runtime { get; }

    public int PassesPerSecond { get; }

    public bool StopRequested => stop.IsCancellationRequested;

    /// <summary>Asks the loop to end after its current pass; safe from any thread or signal handler.</summary>
    public void RequestStop() => stop.Cancel();

    /// <summary>
    /// Runs passes on the calling thread until a stop is requested, the engine fails
    /// (<see cref="EngineRuntime.Failure"/>) or <paramref name="maxSeconds"/> have passed.
    /// </summary>
    public void Run(double? maxSeconds = null)
    {
        Runtime.MakeCurrent();
        var clock = Stopwatch.StartNew();
        double budget = 1.0 / PassesPerSecond;
        double last = 0;
        while (!stop.IsCancellationRequested && Runtime.Failure is null)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (maxSeconds is { } limit && now >= limit) break;
            Runtime.Pass(now - last);
            last = now;
            double rest = budget - (clock.Elapsed.TotalSeconds - now);
            if (rest > 0) stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(rest));
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        stop.Dispose();
    }
}
