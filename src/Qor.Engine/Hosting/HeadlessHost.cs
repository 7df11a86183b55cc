using System.Diagnostics;
using Qor.Engine.Core;

namespace Qor.Engine.Hosting;

/// <summary>
/// Runs the main loop without a window (dedicated server, tools) on the real clock, at a target rate of
/// passes per second, sleeping (never spinning) between passes.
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
    /// <remarks>
    /// Passes are due on a fixed schedule (start + n / rate), so the rate holds over time without drift.
    /// Between passes the thread sleeps: the system's sleeps come in whole milliseconds, so a wait is
    /// rounded up to the next one and a pass that wakes late is made up by running the next due ones
    /// without sleeping. A host that falls far behind (a long pass) starts the schedule afresh rather
    /// than running a burst of passes to catch up.
    /// </remarks>
    public void Run(double? maxSeconds = null)
    {
        Runtime.MakeCurrent();
        var clock = Stopwatch.StartNew();
        double budget = 1.0 / PassesPerSecond;
        double last = 0;
        double due = 0;
        while (!stop.IsCancellationRequested && Runtime.Failure is null)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (maxSeconds is { } limit && now >= limit) break;
            if (now < due)
            {
                int milliseconds = (int)Math.Ceiling((due - now) * 1000);
                stop.Token.WaitHandle.WaitOne(milliseconds);
                continue;
            }
            Runtime.Pass(now - last);
            last = now;
            due += budget;
            if (due < now - MaxLag) due = now;
        }
    }

    /// <summary>How far the schedule may fall behind before it is started afresh.</summary>
    private const double MaxLag = 0.1;

    public void Dispose()
    {
        Runtime.Dispose();
        stop.Dispose();
    }
}
