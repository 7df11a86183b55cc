/*
 * Walks a spawn world's configuration from world to areas to spawn rules and stops at the first
 * fault, so one run reports one problem. WorldSimulation.Run calls Check before building anything,
 * then dereferences the world and its template without null tests.
 */
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// Refuses, when the world starts, a spawn world that would fail later inside a tick or a player's login:
/// each error names the asset and the field.
/// </summary>
public static class SpawnWorldValidation
{
    public static void Check(SpawnWorldConfig world)
    {
        var worldConfig = world.WorldConfig ?? throw Invalid(world, nameof(SpawnWorldConfig.WorldConfig), "names no world");
        if (worldConfig.WorldTemplate is null) throw Invalid(worldConfig, nameof(WorldConfig.WorldTemplate), "names no template, so there is no island to run");
        // An empty array passes; only null entries are refused.
        for (int i = 0; i < worldConfig.Areas.Length; i++)
            if (worldConfig.Areas[i] is null) throw Invalid(worldConfig, $"Areas[{i}]", "names no area");

        SpawnConfig? firstPlayerSpawn = null;
        for (int i = 0; i < world.SpawnConfigs.Length; i++)
        {
            var spawn = world.SpawnConfigs[i] ?? throw Invalid(world, $"SpawnConfigs[{i}]", "names no spawn rule");
            spawn.Validate();
            // Keeps the earliest match in array order, which becomes playerSpawns[0] in
            // WorldSimulation: with flags false, true, true, entry 1 is kept.
            if (spawn.NetworkMode) firstPlayerSpawn ??= spawn;
        }
        if (firstPlayerSpawn is null)
            throw Invalid(world, nameof(SpawnWorldConfig.SpawnConfigs), "holds no spawn rule with NetworkMode set, so no player could be given a body");
        // Later NetworkMode rules may be of another type, since GetPlayer creates bodies from the
        // first alone and casts them to HumanModel.
        if (firstPlayerSpawn is not HumanSpawnConfig)
            throw Invalid(world, nameof(SpawnWorldConfig.SpawnConfigs),
                $"lists '{firstPlayerSpawn}' as its first NetworkMode rule, which is a {firstPlayerSpawn.GetType().Name}, not a HumanSpawnConfig, so it cannot create players' bodies");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? throw.
    /// </summary>
    private static InvalidOperationException Invalid(BaseObjectConfig asset, string field, string problem) =>
        new($"The world asset '{asset}': field '{field}' {problem}.");
}
