using System.Numerics;
using Qor.Game.Tests.Boot;
using Qor.Game.Tests.Movement;
using Qor.SL;
using Xunit.Abstractions;

namespace Qor.Game.Tests.Server;

/// <summary>
/// The authored world run for ten simulated minutes: spawn rules fire or wait as their conditions say, no animal
/// falls through the island or goes NaN, and the positions cache always agrees with the models' positions.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class AuthoredWorldSoakTests(ITestOutputHelper output)
{
    private const int Ticks = 3000; // 600 s of 0.2 s ticks

    /// <param name="seed">Of the spawns' draws; with 12 a goat once walked into a bank and on through the hill.</param>
    [Theory]
    [InlineData(20261223)]
    [InlineData(12)]
    public void TenMinutesOfTheAuthoredWorldKeepEveryRuleEveryAnimalAndTheCacheSound(int seed)
    {
        using var fixture = new AuthoredWorld(seed);
        var world = fixture.World;
        var probe = new LandProbe(fixture.Land);
        var cash = world.ModelCashedPositions;
        var box = SLHelper.SimulationSettings.AllWorldBounds;
        var player = world.GetPlayer("soak");
        int inventory = 0, firstSpawnTick = 0;
        var failures = new List<string>();
        var seenAnimals = new HashSet<AnimalModel>();
        float lowest = float.MaxValue;
        int globalInterval = SLHelper.SimulationSettings.GetUpdateData(UpdateTypes.Global).TickInterval;

        for (int tick = 1; tick <= Ticks && failures.Count < 10; tick++)
        {
            fixture.Tick();
            // After a global update: a rule still in the world has fired (leaving at the next physic tick) or its
            // conditions do not hold right now.
            bool global = tick % globalInterval == 0;
            foreach (var rule in global ? world.AllModels.OfType<VisibleSpawnModel>().ToList() : [])
                if (!rule.Disposed && rule.SpawnConfig is VisibleSpawnConfig config && config.Conditions.Check(rule))
                    failures.Add($"tick {tick}: '{config}' could fire but waits");
            if (firstSpawnTick == 0 && world.AllModels.Any(m => m is AnimalModel)) firstSpawnTick = tick;

            int filedInBox = 0;
            // Models a rule made in this tick's global update are filed already and join at the next physic tick.
            foreach (var model in world.AllModels.Concat(world.AddedModels).OfType<VisibleModel>())
            {
                var p = model.Position;
                if (!float.IsFinite(p.X + p.Y + p.Z)) failures.Add($"tick {tick}: {model} {model.UniqId} at {p}");
                bool inBox = box.Contains(p);
                if (inBox) filedInBox++;
                bool listed = cash.GetSector(p)?.Contains(model) ?? false;
                if (listed != inBox) failures.Add($"tick {tick}: {model} {model.UniqId} at {p} listed {listed}, in the box {inBox}");
                if (model is not AnimalModel animal || !world.AllModels.Contains(model)) continue;
                seenAnimals.Add(animal);
                var body = animal.LifeConfig!;
                Vector3 centre = p + Vector3.UnitY * body.BodyColliderCenterOffset;
                lowest = MathF.Min(lowest, p.Y);
                if (probe.Distance(centre, body.BodyColliderRadius) < body.BodyColliderRadius - 0.05f || probe.IsInside(centre))
                    failures.Add($"tick {tick}: {animal.Config} {animal.UniqId} at {p} ({animal.State.SurfState}) is inside the island");
            }
            if (tick == 30) inventory = cash.FiledCount - filedInBox;
            // The chests' inventories are filed but never join the world; nothing else is filed beside the world's models.
            if (tick >= 30 && cash.FiledCount - filedInBox != inventory)
                failures.Add($"tick {tick}: {cash.FiledCount} filed, {filedInBox} world models in the box, {inventory} inventory models");
        }

        var counts = world.AllModels.GroupBy(m => m.Config.AssetName).Select(g => $"{g.Key} {g.Count()}");
        output.WriteLine($"first animals at tick {firstSpawnTick}; {seenAnimals.Count} animals, lowest feet {lowest:0.0}; in the world: {string.Join(", ", counts)}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(4, inventory);
        Assert.Contains(player, world.AllModels);
        // Every rule without conditions fired; the animal rules are the only ones that may still wait.
        Assert.All(world.AllModels.OfType<VisibleSpawnModel>(), rule => Assert.NotEmpty(((VisibleSpawnConfig)rule.SpawnConfig).Conditions.ConditionList));
        Assert.Equal(["Boar", "Deer", "Goat"], seenAnimals.Select(a => a.Config.AssetName).Distinct().Order());
        Assert.True(seenAnimals.Count >= 9, $"only {seenAnimals.Count} animals spawned");
    }
}
