/*
 * Checks the assets authored in the repository against what the game's code expects of them. Each
 * test opens the resources through RepoResources and inspects the loaded objects: scenes and their
 * build order, the boot configuration, the simulation settings and the parameter roster. Several
 * checks compare references rather than values, because assets that name the same asset must share
 * one object within a database. A change to the authored data may need a matching change to the
 * numbers here.
 */
using Qor.Engine.Assets;
using Qor.SL;

namespace Qor.Game.Tests.Boot;

public class AuthoredDataTests
{
    /// <summary>
    /// Makes one test case per asset name, so a broken asset is reported by its own name. The
    /// ordinal sort keeps the order of cases the same on machines with different cultures.
    /// </summary>
    public static TheoryData<string> AssetNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in RepoResources.Open().Names.Order(StringComparer.Ordinal)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(AssetNames))]
    public void EveryAuthoredAssetLoads(string name)
    {
        var database = RepoResources.Open();
        // Asking for the base type accepts whatever type the asset declares.
        var asset = database.Load(name, typeof(Asset));
        // A scene without roots passes this check; a null root does not.
        if (asset is SceneAsset scene) Assert.All(scene.Roots, root => Assert.NotNull(root));
    }

    [Fact]
    public void TheBuildListsTheBootServerStartAndWorldScenesInThatOrder()
    {
        var database = RepoResources.Open();
        var boot = database.Load<BootConfig>(BootConfig.ResourceName);
        var build = database.Build;

        Assert.Equal(3, build.Scenes.Length);
        // The full name is needed because inside this namespace a plain Boot means the namespace.
        // Single also fails if the scene gains a second root.
        Assert.NotNull(database.LoadScene(0).Roots.Single().GetComponent<Qor.SL.Boot>());
        // The scene's reference and the load by name must give the same object, or changes made to
        // one would not be seen by the other.
        Assert.Same(boot, database.LoadScene(0).Roots.Single().GetComponent<Qor.SL.Boot>()!.BootConfig);
        Assert.Equal(1, boot.ServerStartScene);
        Assert.NotNull(database.LoadScene(boot.ServerStartScene).Roots.Single().GetComponent<Qor.Server.EntryPoint>());
        Assert.Equal(2, boot.WorldScene);
        // No assertion follows, as a scene that cannot be loaded throws and fails the test.
        database.LoadScene(boot.WorldScene);
    }

    [Fact]
    public void TheRootConfigurationsAreFilledAndSharedByReference()
    {
        var database = RepoResources.Open();
        var boot = database.Load<BootConfig>(BootConfig.ResourceName);

        var shared = Assert.IsType<SLRootConfig>(boot.SLRootConfig);
        Assert.Equal("0.0.1", shared.Version);
        Assert.NotNull(shared.SimulationSettings);
        Assert.NotNull(shared.ParamsRoster);
        Assert.NotNull(shared.Configs);
        // The null-conditional access does not hide a missing configuration, because IsType fails
        // on null.
        var world = Assert.IsType<SpawnWorldConfig>(boot.ServerRootConfig?.World);
        // The spawn settings and the shared root must point to one world configuration, not to two
        // equal copies.
        Assert.Same(shared.World, world.WorldConfig);
        Assert.Equal(new DateTime(2020, 1, 1, 8, 0, 0), world.StartTime);
        Assert.NotNull(boot.ClientRootConfig?.UIRoster);
        Assert.NotNull(boot.ClientRootConfig?.CommonTemplatesRoster);
    }

    [Fact]
    public void TheSettingsListEveryUpdateTypeOnceWithTheAuthoredIntervals()
    {
        var settings = RepoResources.Open().Load<SimulationSettings>("SimulationSettings");

        Assert.Equal(1, settings.GetUpdateData(UpdateTypes.Physic).TickInterval);
        Assert.Equal(5, settings.GetUpdateData(UpdateTypes.Action).TickInterval);
        Assert.Equal(25, settings.GetUpdateData(UpdateTypes.Global).TickInterval);
        Assert.Equal(3, settings.UpdatesData.Length);
        // One tick of 0.2 seconds times the physic interval of 1.
        Assert.Equal(0.2f, settings.PhysicDeltaTime);
        Assert.Equal(40f, settings.WorldTimeSpeed);
        Assert.NotNull(settings.SunLightCurve);
        Assert.Equal(1f, settings.SunLightCurve.Evaluate(0.5f));
    }

    [Fact]
    public void EveryRosterEntryNamesItsOwnIdentityAsset()
    {
        var roster = RepoResources.Open().Load<ParamsRoster>("ParamsRoster");
        // Lists 21 entries: ten object types, seven surface states and four move types. A new
        // roster field is not covered until it is added here.
        var entries = new object?[]
        {
            roster.ObjectTypes.Item, roster.ObjectTypes.Weapon, roster.ObjectTypes.Animal, roster.ObjectTypes.Human, roster.ObjectTypes.Chest,
            roster.ObjectTypes.Door, roster.ObjectTypes.Relax, roster.ObjectTypes.Light, roster.ObjectTypes.Activator, roster.ObjectTypes.Spawn,
            roster.SurfaceStates.OnGround, roster.SurfaceStates.Glide, roster.SurfaceStates.InAir, roster.SurfaceStates.OnWater,
            roster.SurfaceStates.UnderWater, roster.SurfaceStates.Climbing, roster.SurfaceStates.Sitting,
            roster.MoveTypes.Stay, roster.MoveTypes.Walk, roster.MoveTypes.Run, roster.MoveTypes.MaxSpeed,
        };

        Assert.All(entries, Assert.NotNull);
        // Compares by reference: two fields that name the same asset would yield one object and
        // bring the count below 21.
        Assert.Equal(entries.Length, entries.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal([0f, 2f, 6f, 10f], new[] { roster.MoveTypes.Stay, roster.MoveTypes.Walk, roster.MoveTypes.Run, roster.MoveTypes.MaxSpeed }.Select(m => m.TargetSpeed));
        Assert.NotNull(roster.LevelsConfig);
        // No experience must mean level 0, not -1, so the first threshold may not be above 0.
        Assert.Equal(0, roster.LevelsConfig.GetLevel(0));
        // Distinct objects could still carry equal ids, so the ids of the ten object types are
        // compared separately.
        var typeIds = entries.OfType<SimulationObjectType>().Select(t => t.Id).ToList();
        Assert.Equal(10, typeIds.Distinct().Count());
    }
}
