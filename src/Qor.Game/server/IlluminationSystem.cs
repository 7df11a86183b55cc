using System.Numerics;
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// How much light falls on a point of the server's world: the sun light of the world's time of day
/// (<see cref="SimulationSettings.SunLightCurve"/>), refreshed at most once a second, scaled by the first light
/// zone of the first area that has one at the point. Registered light sources do not enter the answer yet.
/// </summary>
public sealed class IlluminationSystem
{
    private readonly TimeProvider clock;
    private readonly List<LightSource> lightSources = [];
    private float currentGlobalSunLight;
    private long nextUpdateTime;

    public IlluminationSystem(TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        // Due at once: the first question reads the sun.
        nextUpdateTime = this.clock.GetTimestamp() - 1;
    }

    public IReadOnlyList<LightSource> LightSources => lightSources;

    public float Get(Vector3 position)
    {
        long now = clock.GetTimestamp();
        if (now > nextUpdateTime)
        {
            DateTime time = ServerLogic.WorldTime.Now;
            float dayFraction = (float)(time - time.Date).TotalDays;
            currentGlobalSunLight = SLHelper.SimulationSettings.SunLightCurve?.Evaluate(dayFraction) ?? 1f;
            nextUpdateTime = now + clock.TimestampFrequency;
        }
        var areas = ServerLogic.WorldSimulation.SpawnWorldConfig.WorldConfig?.Areas ?? [];
        foreach (var area in areas)
        {
            // Only the area's first zone at the point counts, light zone or not.
            if (area.TryGetZone(position) is { IsLightZone: true } zone) return currentGlobalSunLight * zone.GlobalLightMultiplier;
        }
        return currentGlobalSunLight;
    }

    public void Add(LightSource light) => lightSources.Add(light);

    /// <summary>Removes the first occurrence.</summary>
    public void Remove(LightSource light) => lightSources.Remove(light);
}
