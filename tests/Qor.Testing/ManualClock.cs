namespace Qor.Game.Tests.Server;

/// <summary>A monotonic clock that moves only when a test says so.</summary>
public sealed class ManualClock : TimeProvider
{
    private long ticks = 1_000_000_000;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => ticks;

    public void Advance(double seconds) => ticks += (long)(seconds * TimeSpan.TicksPerSecond);
}
