using System.Diagnostics;

namespace Qor.Server;

/// <summary>Durations of the physic ticks since the last read, for the server's status line.</summary>
public sealed class TickStatistics
{
    private long count;
    private long totalTicks;
    private long maxTicks;

    public void Add(long stopwatchTicks)
    {
        count++;
        totalTicks += stopwatchTicks;
        if (stopwatchTicks > maxTicks) maxTicks = stopwatchTicks;
    }

    /// <summary>Count, mean and longest tick in milliseconds since the last call, then starts over.</summary>
    public (long Count, double MeanMs, double MaxMs) TakeAndReset()
    {
        double toMs = 1000.0 / Stopwatch.Frequency;
        var result = (count, count == 0 ? 0 : totalTicks * toMs / count, maxTicks * toMs);
        count = totalTicks = maxTicks = 0;
        return result;
    }
}
