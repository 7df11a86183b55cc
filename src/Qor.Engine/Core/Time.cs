namespace Qor.Engine.Core;

/// <summary>The running engine's clock, for game code.</summary>
public static class Time
{
    /// <summary>Seconds of engine time since start.</summary>
    public static double Now => EngineRuntime.Current.Time;

    /// <summary>The fixed step length inside fixed steps, otherwise the current pass's elapsed time.</summary>
    public static float DeltaTime => EngineRuntime.Current.DeltaTime;

    public static float FixedDeltaTime => EngineRuntime.Current.FixedDeltaTime;

    public static long PassCount => EngineRuntime.Current.PassCount;
}
