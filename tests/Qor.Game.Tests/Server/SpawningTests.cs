/*
 * Runs spawn rules in a small simulated world and checks which models they make, where these
 * stand, which ids they take and when a rule may fire. xUnit builds a new instance of the class
 * per test, so a test has its own fixture, engine and id sequence. A test sets up its rules,
 * starts them through the fixture's Run, moves time on with Tick and then reads the world's model
 * list or its position cache. The world is reached through a static property and the log is static
 * too, so the collection attribute keeps these tests from running beside others of the same
 * collection.
 */
using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Engine.Logging;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>Spawn rules, their areas, zones and conditions, container inventories and the configuration defaults.</summary>
[Collection(BootCollection.Name)]
public sealed class SpawningTests : IDisposable
{
    /// <summary>
    /// With physic and global both at 1, a rule joins and fires on tick 1, and the model it made
    /// joins on tick 2. The tick counts in the tests below depend on these intervals.
    /// </summary>
    private readonly ServerWorld fixture = new(physic: 1, action: 5, global: 1);

    public void Dispose() => fixture.Dispose();

    private static AreaConfig Area(string name, params AreaZone[] zones) => new() { AssetName = name, Bounds = zones };

    /// <summary>
    /// The defaults describe a light zone with multiplier 0, the same multiplier that a bare
    /// AreaZone has.
    /// </summary>
    private static AreaZone Zone(Vector3 center, Vector3 size, bool light = true, float multiplier = 0f) =>
        new() { Bounds = new Bounds(center, size), IsLightZone = light, GlobalLightMultiplier = multiplier };

    [Fact]
    public void AChestWithTwoEntriesTakesItsIdThenOneIdPerEntryInOrder()
    {
        // The two entries differ in kind and in count, so a swapped order or a lost count would
        // show in the assertions.
        var chest = new ChestSpawnConfig
        {
            AssetName = "Chest", ChestConfig = new ChestConfig(), Position = new Vector3(1f, 0f, 1f), PlaceOnNavigation = false,
            Inventory = [ServerWorld.Item("Apples", new Vector3(1f, 0f, 1f), count: 3), new WeaponSpawnConfig { WeaponConfig = new WeaponConfig(), PlaceOnNavigation = false, Count = 2 }],
        };
        var world = fixture.Run(chest);
        // Run leaves the rule pending, so the list is still empty here and the value becomes
        // int.MinValue. Had a model already joined, it would be 0 and the last assertion would
        // fail.
        int spawnId = world.AllModels.Count == 0 ? int.MinValue : 0;
        fixture.Tick(2);

        // The search goes through the position cache because the inventory models are not in
        // AllModels. Sorting by id puts the result in the order of creation.
        var made = world.ModelCashedPositions.GetClosest(new Vector3(1f, 0f, 1f), 5f).OrderBy(m => m.UniqId).ToList();
        Assert.Equal([typeof(ChestModel), typeof(ItemModel), typeof(WeaponModel)], made.Select(m => m.GetType()));
        // The chest rule took the first id and the player rule the second.
        Assert.Equal([int.MinValue + 2, int.MinValue + 3, int.MinValue + 4], made.Select(m => m.UniqId));
        // The counts are those of the inventory entries, 3 apples and 2 weapons, and do not come
        // from the chest rule.
        Assert.Equal((3, 2), (((ItemModel)made[1]).Count, ((WeaponModel)made[2]).Count));
        // Only the chest joins the world; its inventory is filed in the cache but never queued.
        Assert.Equal([made[0]], world.AllModels);
        Assert.Equal(int.MinValue, spawnId);
    }

    [Fact]
    public void AMissingInventoryEntryFailsWithTheRuleNameOnceAndTheWorldGoesOn()
    {
        var chest = new ChestSpawnConfig { AssetName = "BrokenChest", ChestConfig = new ChestConfig(), PlaceOnNavigation = false };
        var apple = ServerWorld.Item("Apple", Vector3.Zero);
        var world = fixture.Run(chest, apple);
        // A rule like this is refused when the world starts; it breaks after that check to show that its tick error stays in it.
        chest.Inventory = [null!];
        // The direct calls pin the exception type and its exact text, which the log line expected
        // below repeats after the rule's name.
        var error = Assert.Throws<InvalidOperationException>(() => { chest.CreateModel(); chest.Init(); });
        Assert.Equal("BrokenChest has NULL Invetory", error.Message);
        var errors = new List<string>();
        // Keeps error lines alone, since joining controllers write to the same log. The handler is
        // a named local function so that the same delegate can be unsubscribed in the finally
        // block.
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += OnLog;
        try
        {
            // The extra ticks would let a rule that stayed in the world fail again, so a single
            // logged line proves that it left after its first failure.
            fixture.Tick(5);
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Equal(["Spawn rule 'BrokenChest' failed and leaves the world: InvalidOperationException: BrokenChest has NULL Invetory"], errors);
        // The chest made before the error stays queued and joins; the apple rule fired in the same tick.
        Assert.Contains(world.AllModels, m => m is ChestModel);
        Assert.Contains(world.AllModels, m => m is ItemModel);
        // Both rules are gone by now: the apple rule after firing, the broken one after its error.
        Assert.DoesNotContain(world.AllModels, m => m is SpawnModel);
    }

    [Fact]
    public void AFixedPositionSpawnsThereOrOnTheNearestNavigationGround()
    {
        // The helper turns PlaceOnNavigation off, so this item keeps its height of 7 although the
        // ground is at 0.
        var exact = ServerWorld.Item("Exact", new Vector3(3f, 7f, 4f));
        var snapped = ServerWorld.Item("Snapped", new Vector3(3f, 2f, 4f));
        snapped.PlaceOnNavigation = true;
        var world = fixture.Run(exact, snapped);

        Assert.Equal(new Vector3(3f, 7f, 4f), ((VisibleModel)exact.CreateModel()).Position);
        var ground = ((VisibleModel)snapped.CreateModel()).Position;
        // The third argument is a tolerance. The snapped point must drop from height 2 to the
        // ground at 0, give or take 0.3, and may move up to 1.5 sideways on x and on z.
        Assert.Equal(0f, ground.Y, 0.3f);
        Assert.Equal(3f, ground.X, 1.5f);
        Assert.Equal(4f, ground.Z, 1.5f);
        Assert.NotNull(world.NavigationSystem);
    }

    [Fact]
    public void AnAnimalSetIntoACliffIsLiftedClearAndStartsInTheAir()
    {
        var world = fixture.Run();
        // A 70° slope through (100, 0, 0), rising towards +x, away from the flat ground.
        float rise = MathF.Tan(70f * MathF.PI / 180f);
        // With tan 70° ≈ 2.75 the corners lie at y ≈ −27.5 for x = 90 and y ≈ 27.5 for x = 110, so
        // the surface passes exactly through the goat's spawn point. The flat ground ends at x =
        // 40 and cannot support it here.
        var mesh = new Qor.Engine.Geometry.Mesh
        {
            Vertices = [new(90f, -10f * rise, -10f), new(90f, -10f * rise, 10f), new(110f, 10f * rise, 10f), new(110f, 10f * rise, -10f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        new Qor.Engine.Core.SceneObject("Cliff").AddComponent<Qor.Engine.Physics.MeshCollider>().Mesh = mesh;
        var rule = ServerWorld.Animal("Goat", new Vector3(100f, 0f, 0f));

        var goat = (AnimalModel)rule.CreateModel();

        Assert.Same(fixture.Roster.SurfaceStates.InAir, goat.State.SurfState);
        Assert.True(goat.Position.Y > 0.1f, $"left at {goat.Position}");
        Assert.False(PhysicHelper.OverlapsGround(goat, goat.Position, 10f));
        // The lookup uses the position after lifting, so the cache has to hold the goat where it
        // ended up. It is there straight after CreateModel, without a tick.
        Assert.Contains(goat, world.ModelCashedPositions.GetSector(goat.Position)!);
    }

    [Fact]
    public void RotationIsTheFixedOneOrATurnAboutTheVerticalAxis()
    {
        fixture.Run();
        var rule = ServerWorld.Item("Turned", Vector3.Zero);
        rule.Rotation = new Vector3(10f, 20f, 30f);
        Assert.Equal(new Vector3(10f, 20f, 30f), rule.GetRotation());
        // The fixed rotation stays set on purpose: x and z coming back as 0 instead of 10 and 30
        // shows that the random turn replaces it and is not added to it.
        rule.RandomRotation = true;
        for (int i = 0; i < 200; i++)
        {
            var turn = rule.GetRotation();
            Assert.Equal(0f, turn.X);
            Assert.Equal(0f, turn.Z);
            Assert.InRange(turn.Y, 0f, 360f);
        }
    }

    [Fact]
    public void ZoneRandomPointsStayInTheBoxAndAreasPickTheirZonesUniformly()
    {
        var zone = Zone(new Vector3(10f, 0f, 10f), new Vector3(4f, 2f, 4f));
        var seen = new HashSet<int>();
        var area = Area("Two", zone, Zone(new Vector3(-50f, 0f, 0f), Vector3.One));
        for (int i = 0; i < 2000; i++)
        {
            // The box reaches half its size to either side of the centre: 10 ± 2 on x and z, 0 ± 1
            // on y.
            var p = zone.GetRandomPosition();
            Assert.InRange(p.X, 8f, 12f);
            Assert.InRange(p.Y, -1f, 1f);
            Assert.InRange(p.Z, 8f, 12f);
            // The second zone spans x from −50.5 to −49.5, so the sign of x tells which zone a
            // point came from. Both must turn up in 2000 draws.
            seen.Add(area.GetRandomPosition().X > 0 ? 0 : 1);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void AreasAnswerByTheirFirstZoneInOrder()
    {
        // This box reaches 5 from the origin and the plain one 10, so the origin lies in both and
        // (8, 0, 0) in the plain one alone.
        var dark = Zone(Vector3.Zero, new Vector3(10f, 10f, 10f), light: true, multiplier: 0.3f);
        var plain = Zone(Vector3.Zero, new Vector3(20f, 20f, 20f), light: false);
        var area = Area("Cave", plain, dark);

        // The zone lookup returns the first zone that holds the point, whatever its light flag.
        // The multiplier passes over zones that are not light zones, giving 0.3 at the origin, and
        // falls back to 1 when none is left.
        Assert.Same(plain, area.TryGetZone(Vector3.Zero));
        Assert.Equal(0.3f, area.GlobalLightMultiplier(Vector3.Zero));
        Assert.Equal(1f, area.GlobalLightMultiplier(new Vector3(8f, 0f, 0f)));
        Assert.Null(area.TryGetZone(new Vector3(11f, 0f, 0f)));
        // The corner of the larger box still counts as inside, so the bounds are inclusive.
        Assert.True(area.Contains(new Vector3(10f, 10f, 10f)));
        Assert.Throws<InvalidOperationException>(() => Area("Empty").GetRandomPosition());
        Assert.Equal(0f, new AreaZone().GlobalLightMultiplier);
    }

    [Fact]
    public void MaxSimpleInAreaCountsTheRulesKindInTheAreaAndRefusesAnythingButASpawn()
    {
        var area = Area("Meadow", Zone(Vector3.Zero, new Vector3(20f, 4f, 20f)));
        var condition = new MaxSimpleInArea { Area = area, Count = 2 };
        var rule = ServerWorld.Animal("Deer", new Vector3(1f, 0f, 1f));
        rule.Conditions.ConditionList = [condition];
        // The same rule object is listed three times, which gives three spawn models sharing one
        // condition.
        var world = fixture.Run(rule, rule, rule);
        var spawn = world.PlayerSpawns[0];

        fixture.Tick(3);

        // Two rules fire on tick 1 and the third is refused, as two deer already fill the limit of
        // 2. Deer therefore count from their creation, before they join the world, and the refused
        // rule stays and waits.
        Assert.Equal(2, world.AllModels.Count(m => m is AnimalModel));
        Assert.Single(world.AllModels, m => m is SpawnModel);
        Assert.False(condition.Check(new ChestModel(new ChestConfig())));
        // Two deer stand in the area, yet the player's rule passes, because the count looks at the
        // kind that the given rule spawns.
        Assert.True(condition.Check(spawn));
    }

    [Fact]
    public void ALoopingRuleWaitsInTheWorldWithoutFiring()
    {
        var rule = ServerWorld.Item("Looping", Vector3.Zero);
        rule.Loop = true;
        var world = fixture.Run(rule);
        fixture.Tick(10);

        // Without Loop this rule, having no conditions, would have fired on tick 1. The one model
        // left in the world is the rule itself.
        Assert.Null(rule.LastCreatedModel);
        Assert.Single(world.AllModels);
    }

    [Fact]
    public void NewConfigurationsAndModelsHaveTheirDefaults()
    {
        // Models need a published world to take ids from, but not a running one.
        fixture.Publish([]);
        var life = new AnimalConfig();
        Assert.Equal((80f, 30f, 5f, 5f, 1.5f, 1.2f, 0.5f, false, false),
            (life.LookAngle, life.LookMaxDist, life.MaxGroundSpeed, life.MaxWaterSpeed, life.LookPointOffset,
             life.BodyColliderCenterOffset, life.BodyColliderRadius, life.NightVision, life.CanAccumExp));
        Assert.Equal((1f, 1f, false), (new ItemConfig().VisibleHeight, new ItemConfig().VisibleRadius, new ItemConfig().Stackable));
        Assert.Equal(1, new WeaponModel(new WeaponConfig()).Count);
        // The model accepts a configuration of another kind, and its typed property then reads
        // null instead of throwing. The human body below does the same and still gets its input
        // and state.
        Assert.Null(new ItemModel(new WeaponConfig()).ItemConfig);
        var body = new HumanModel(new ChestConfig());
        Assert.Null(body.LifeConfig);
        Assert.NotNull(body.Input);
        Assert.NotNull(body.State);
        var rule = new ItemSpawnConfig();
        Assert.Equal((1, true, false, false), (rule.Count, rule.PlaceOnNavigation, rule.RandomRotation, rule.Loop));
        Assert.Equal(3, new MaxSimpleInArea().Count);
        // The object types come from the roster that the fixture published, hence the comparison
        // by reference.
        Assert.Same(fixture.Roster.ObjectTypes.Spawn, rule.SimulationObjectType);
        Assert.Same(fixture.Roster.ObjectTypes.Weapon, new WeaponConfig().SimulationObjectType);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(-2, 5)]
    public void MinMaxDrawsBetweenItsBoundsBothIncluded(int min, int max)
    {
        var ints = new MinMaxInt(min, max);
        var floats = new MinMaxFloat(min, max);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = ints.Value;
            Assert.InRange(v, min, max);
            seen.Add(v);
            Assert.InRange(floats.Value, min, max);
        }
        // Seeing all values proves that both ends are drawn: 5 − (−2) + 1 = 8 for the second case
        // and 1 for the first.
        Assert.Equal(max - min + 1, seen.Count);
        Assert.Equal(7, new MinMaxInt(7).Value);
    }
}
