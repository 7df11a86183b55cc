/*
 * Checks the order of work in the world: ids are handed out upward, models wait in pending lists
 * until a physic tick, and controllers then join the updaters. Within one tick, pending models
 * join before the action and global updates run. The tests create their own fixture because they
 * need different tick intervals, and dispose it at the end of the method. Most expected numbers
 * follow from these intervals, so changing one means tracing the ticks again.
 */
using System.Numerics;
using Qor.Engine.Logging;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>The world's ids, its pending lists against the tick intervals, controllers by object type and players' bodies.</summary>
[Collection(BootCollection.Name)]
public sealed class WorldSimulationTests
{
    [Fact]
    public void SpawnRulesTakeTheFirstIdsInConfigurationOrderAndTheNextModelsCountOnUpward()
    {
        using var fixture = new ServerWorld();
        var world = fixture.Run(ServerWorld.Item("A", Vector3.Zero), ServerWorld.Item("B", Vector3.Zero), ServerWorld.Item("C", Vector3.Zero));
        // One tick is enough for the rules to join, since physic is 1 here, and too few for them
        // to fire, since global is 25.
        fixture.Tick();

        Assert.Equal([int.MinValue, int.MinValue + 1, int.MinValue + 2], world.AllModels.Select(m => m.UniqId));
        // The player spawn came fourth; three more models take the next three ids.
        Assert.Equal(int.MinValue + 3, world.PlayerSpawns[0].UniqId);
        // Select is lazy, so the chests are created while the assertion reads the sequence.
        // Reading it a second time would create more and use up further ids.
        var made = Enumerable.Range(0, 3).Select(_ => new ChestModel(new ChestConfig()).UniqId);
        Assert.Equal([int.MinValue + 4, int.MinValue + 5, int.MinValue + 6], made);
    }

    [Fact]
    public void AModelQueuedOnTickThreeJoinsAtTickFiveBeforeThatTicksActionAndGlobalUpdates()
    {
        using var fixture = new ServerWorld(physic: 5, action: 1, global: 1);
        var world = fixture.Run();
        var animal = ServerWorld.Animal("Deer", new Vector3(0f, 0f, 0f));
        fixture.Tick(3);
        var model = (AnimalModel)animal.CreateModel();
        world.AddModel(model);

        fixture.Tick();
        Assert.DoesNotContain(model, world.AllModels);
        // Action updates run on every tick here, but the waiting model has no active controller
        // yet, so its input is untouched.
        Assert.Null(model.Input.TargetMoveType);

        fixture.Tick();
        Assert.Contains(model, world.AllModels);
        // Tick 5's action update already reached it.
        Assert.Same(fixture.Roster.MoveTypes.Walk, model.Input.TargetMoveType);
        Assert.Equal((1, 1, 1), world.UpdaterCounts);
    }

    [Fact]
    public void ARuleWithoutConditionsFiresOnEveryGlobalTickUntilItsRemovalAtTheNextPhysicTick()
    {
        // The rule joins on tick 5 and fires in that same tick, because joining comes before the
        // global update. It is taken out on tick 10, again before the global update, which leaves
        // ticks 5 to 9 for firing.
        using var fixture = new ServerWorld(physic: 5, action: 5, global: 1);
        var rule = ServerWorld.Item("Apple", new Vector3(1f, 0f, 1f));
        var world = fixture.Run(rule);
        var createdOn = new List<int>();
        for (int tick = 1; tick <= 12; tick++)
        {
            // A firing replaces LastCreatedModel, so a changed reference marks a tick on which the
            // rule fired.
            var before = rule.LastCreatedModel;
            fixture.Tick();
            if (!ReferenceEquals(before, rule.LastCreatedModel)) createdOn.Add(tick);
        }

        Assert.Equal([5, 6, 7, 8, 9], createdOn);
        // The rule left at tick 10, the physic tick at which its five apples joined.
        Assert.DoesNotContain(world.AllModels, m => m is SpawnModel);
        Assert.Equal(5, world.AllModels.Count(m => m is ItemModel));
    }

    [Fact]
    public void ControllersJoinTheUpdatersTheirObjectTypeCallsFor()
    {
        using var fixture = new ServerWorld();
        var world = fixture.Run();
        world.AddModel(new AnimalModel(new AnimalConfig()));
        fixture.Tick();
        // An animal is updated by all three updaters, while the player's rule adds nothing to the
        // counts.
        Assert.Equal((1, 1, 1), world.UpdaterCounts);

        world.AddModel(ServerWorld.Item("Apple", Vector3.Zero).WrapSpawnModel());
        fixture.Tick();
        // A spawn rule raises the third count alone, that of the global updates.
        Assert.Equal((1, 1, 2), world.UpdaterCounts);

        world.AddModel(new ChestModel(new ChestConfig()));
        world.AddModel(new ItemModel(new ItemConfig()));
        world.AddModel(new HumanModel(new HumanConfig()));
        fixture.Tick();
        Assert.Equal((1, 1, 2), world.UpdaterCounts);
        // The animal, the rule, the chest, the item and the human. The rule has made nothing, as
        // three ticks do not reach the global interval of 25.
        Assert.Equal(5, world.AllModels.Count);
    }

    [Fact]
    public void EveryControlledModelIsLoggedOnceByItsClassName()
    {
        using var fixture = new ServerWorld();
        var lines = new List<string>();
        void OnLog(LogLevel level, string line) => lines.Add(line);
        Log.Written += OnLog;
        try
        {
            var world = fixture.Run(ServerWorld.Item("Apple", Vector3.Zero));
            // Lines about navigation are filtered out so that the two start-up lines can be
            // compared exactly.
            Assert.Equal(["Init Spawn", "Run Simulation"], lines.Where(l => !l.Contains("navigation", StringComparison.OrdinalIgnoreCase)));
            world.AddModel(new AnimalModel(new AnimalConfig()));
            world.AddModel(new ChestModel(new ChestConfig()));
            fixture.Tick();
        }
        finally
        {
            Log.Written -= OnLog;
        }

        // The rule was queued by Run and so comes before the animal. The chest gets no controller
        // and therefore no line.
        Assert.Equal(["newController VisibleSpawnModel", "newController AnimalModel"], lines.SkipWhile(l => l != "Run Simulation").Skip(1));
    }

    [Fact]
    public void AModelQueuedForAdditionAndRemovalBeforeOneTickIsAddedAndRemovedAgain()
    {
        using var fixture = new ServerWorld();
        var world = fixture.Run();
        var animal = new AnimalModel(new AnimalConfig());
        world.AddModel(animal);
        world.RemoveModel(animal);
        // Additions are applied before removals. The other way round, the removal would find
        // nothing and the animal would stay.
        fixture.Tick();

        Assert.Empty(world.AllModels);
        Assert.Equal((0, 0, 0), world.UpdaterCounts);
    }

    [Fact]
    public void APlayerGetsTheSameBodyEveryTimeAndEachPlayerHisOwnFromTheFirstNetworkRule()
    {
        using var fixture = new ServerWorld();
        fixture.PlayerSpawn.Position = new Vector3(3f, 0f, 4f);
        var world = fixture.Run();

        // The first request for a player id creates the body and the next one returns it. The
        // bodies still wait for a physic tick to appear in AllModels.
        var first = world.GetPlayer("alice");
        var again = world.GetPlayer("alice");
        var other = world.GetPlayer("bob");
        fixture.Tick();

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Same(fixture.PlayerSpawn.HumanConfig, first.Config);
        Assert.Equal(new Vector3(3f, 0f, 4f), first.Position);
        Assert.Equal(2, world.AllModels.Count);
        // The network rule itself never joins the world.
        Assert.DoesNotContain(world.AllModels, m => m is SpawnModel);
        Assert.Equal((0, 0, 0), world.UpdaterCounts);
    }

    [Fact]
    public void IdsCountUpFromTheSmallestValueBeforeTheWorldRunsAndTheClockComesWithRun()
    {
        using var fixture = new ServerWorld();
        var world = fixture.Publish([]);
        // Reading NextId uses up an id, so two reads differ. The player's rule has taken none yet,
        // as rules get theirs when the world runs.
        Assert.Equal(int.MinValue, world.NextId);
        Assert.Equal(int.MinValue + 1, world.NextId);
        // The fixture's Tick goes through ProjectTime too, so it needs a world that has been run.
        Assert.Throws<InvalidOperationException>(() => world.ProjectTime);
    }
}
