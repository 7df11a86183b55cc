/*
 * Loads the boot configuration from the repository's resources and checks the world data it holds,
 * with no world being ticked. The constructor keeps two parts of that one object: the server's
 * spawn world and the roster of configs. One test reads the roster, the others the spawn world
 * with its template, rules and areas. xUnit builds a new instance for each test, so the load is
 * repeated and no test sees another's objects.
 */
using Qor.Engine.Hosting;
using Qor.Engine.Rendering;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;
using SL;

namespace Qor.Game.Tests.Server;

/// <summary>What the authored world holds: its island template, its kinds of things with their views, and rules that pass the start check.</summary>
public sealed class AuthoredWorldContentTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists by the time the
    /// resources are opened.
    /// </summary>
    private readonly TestHost host = new();
    private readonly SpawnWorldConfig world;
    private readonly ConfigsRoster roster;

    public AuthoredWorldContentTests()
    {
        var database = RepoResources.Open();
        var boot = database.Load<BootConfig>(BootConfig.ResourceName);
        world = boot.ServerRootConfig!.World!;
        roster = boot.SLRootConfig!.Configs!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheIslandIsGeneratedFromASizeAndSeedHeldByTheTemplate()
    {
        var island = world.WorldConfig!.WorldTemplate!.GetComponent<GeneratedIsland>();
        Assert.NotNull(island);
        // The expected seed is the default of a new WGParams, so changing that default without the
        // template, or the reverse, fails here.
        Assert.Equal((1, new WGParams().RandomValue), (island.Size, island.Seed));
        Assert.Equal(1, new GeneratedIsland().Size);
    }

    [Fact]
    public void EveryKindOfThingHasItsOwnLowPolyColouredView()
    {
        var visible = roster.AllConfigs.OfType<VisibleConfig>().ToList();
        var kinds = visible.Select(c => c.GetType()).Distinct().ToList();
        // Counts distinct runtime types, so two configs of one type add one; a new visible type
        // has to raise this number.
        Assert.Equal(9, kinds.Count);
        Assert.All(visible, config =>
        {
            var view = config.Template ?? throw new Xunit.Sdk.XunitException($"{config} has no view template");
            Assert.NotNull(view.GetComponent<MeshRenderer>());
            // A view without a PrimitiveMesh yields an empty array and fails the next assertion
            // with the config's name.
            var parts = view.GetComponent<PrimitiveMesh>()?.Parts ?? [];
            Assert.True(parts.Length >= 2, $"{config}'s view is a single solid");
            Assert.True(parts.Select(p => p.Color).Distinct().Count() >= 2, $"{config}'s view has one colour");
        });
        Assert.Equal(visible.Count, visible.Select(c => c.Template).Distinct().Count());
        Assert.Equal(roster.AllConfigs.Length, roster.AllConfigs.Select(c => c.Id).Distinct().Count());
        Assert.Same(roster.PlayerConfig, visible.OfType<HumanConfig>().Single());
    }

    [Fact]
    public void TheRulesSpawnAnimalsOfThreeKindsUnderAreaLimitsFilledChestsAndOnePlayerRule()
    {
        var rules = world.SpawnConfigs;
        var animals = rules.OfType<AnimalSpawnConfig>().Distinct().ToList();
        Assert.True(animals.Select(a => a.AnimalConfig).Distinct().Count() >= 3);
        // A limit whose Area is null does not satisfy the pattern.
        Assert.All(animals, a => Assert.Contains(a.Conditions.ConditionList, c => c is MaxSimpleInArea { Area: not null }));
        var chests = rules.OfType<ChestSpawnConfig>().ToList();
        Assert.NotEmpty(chests);
        Assert.All(chests, c => Assert.True(c.Inventory.OfType<ItemSpawnConfig>().Any() && c.Inventory.OfType<WeaponSpawnConfig>().Any(), $"{c} lacks items or weapons"));
        // The types are compared exactly, so a rule of a derived type does not count for its base.
        foreach (var kind in new[] { typeof(ItemSpawnConfig), typeof(WeaponSpawnConfig), typeof(DoorSpawnConfig), typeof(LightSpawnConfig), typeof(RelaxSpawnConfig), typeof(ActivatorSpawnConfig) })
            Assert.Contains(rules, r => r.GetType() == kind);
        var player = Assert.Single(rules, r => r.NetworkMode);
        Assert.IsType<HumanSpawnConfig>(player);
        Assert.Contains(world.WorldConfig!.Areas, a => a.Bounds.Any(z => z.IsLightZone && z.GlobalLightMultiplier < 1f));

        SpawnWorldValidation.Check(world);
    }
}
