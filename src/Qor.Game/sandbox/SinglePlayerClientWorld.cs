using Qor.Client;
using Qor.Engine.Core;
using Qor.SL;
using SL;

namespace Qor.Test;

/// <summary>The locally generated world of the single-player sandbox, with its own real and game clocks.</summary>
public sealed class SinglePlayerClientWorld : Component, IClientWorld
{
    public float RealTime { get; private set; }

    public DateTime WorldDateTime { get; private set; }

    public ILifeModel Player { get; private set; } = null!;

    public WGResult WGResult { get; private set; } = null!;

    /// <summary>Starts the clocks at zero real time and at <paramref name="currentTime"/>; returns this world.</summary>
    public IClientWorld Init(DateTime currentTime, ILifeModel player, WGResult world)
    {
        RealTime = 0f;
        WorldDateTime = currentTime;
        Player = player;
        WGResult = world;
        return this;
    }

    protected override void OnFixedStep()
    {
        if (ClientWorld.Paused) return;
        float step = Time.FixedDeltaTime;
        RealTime += step;
        // The product in single precision, as the world's clock has always been advanced.
        float gameSeconds = step * SLHelper.SimulationSettings.WorldTimeSpeed;
        WorldDateTime = AddClamped(WorldDateTime, gameSeconds);
    }

    /// <summary>Game time stops at the calendar's ends instead of failing every step from then on.</summary>
    private static DateTime AddClamped(DateTime time, float seconds)
    {
        long ticks = (long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond);
        if (ticks > 0 && DateTime.MaxValue.Ticks - time.Ticks < ticks) return DateTime.MaxValue;
        if (ticks < 0 && time.Ticks + ticks < 0) return DateTime.MinValue;
        return time.AddTicks(ticks);
    }
}
