using Qor.SL;

namespace Qor.Game.Tests.Boot;

/// <summary>
/// Tests that capture the process's standard streams (the program's own output), so they never overlap
/// another test. Published configurations are per engine and need no such care.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "Published boot configuration";

    /// <summary>Publishes settings with the given tick length and intervals (physic, action, global) and returns them.</summary>
    public static SimulationSettings PublishSettings(int physic = 1, int action = 5, int global = 25, float tickDuration = 0.2f)
    {
        var settings = new SimulationSettings
        {
            TickDuration = tickDuration,
            UpdatesData =
            [
                new() { Type = UpdateTypes.Physic, TickInterval = physic },
                new() { Type = UpdateTypes.Action, TickInterval = action },
                new() { Type = UpdateTypes.Global, TickInterval = global },
            ],
        };
        BootConfig.InitInstance(new BootConfig { SLRootConfig = new SLRootConfig { SimulationSettings = settings } });
        return settings;
    }
}
