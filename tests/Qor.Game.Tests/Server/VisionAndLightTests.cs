/*
 * Checks what a viewer sees and how bright a point is, both of which are cached for a while and
 * refreshed by the fixture's manual clock. The tests never tick the world; they place models
 * directly, advance the clock by seconds and ask the vision or illumination system again. A first
 * vision query starts the waiting time and returns an empty set, so a test that needs a filled set
 * asks, advances by more than three seconds and asks once more.
 */
using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>The visible sets on a virtual clock, and the light of the time of day in the areas' zones.</summary>
[Collection(BootCollection.Name)]
public sealed class VisionAndLightTests : IDisposable
{
    private readonly ServerWorld fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Places a model at ground height and returns it with its own type, so that creation and
    /// placement fit in one expression.
    /// </summary>
    private static T At<T>(T model, float x, float z) where T : VisibleModel
    {
        model.Position = new Vector3(x, 0f, z);
        return model;
    }

    [Fact]
    public void AViewersSetIsEmptyAtFirstAndRefreshedOnlyMoreThanThreeSecondsAfterTheLastRefresh()
    {
        var world = fixture.Run();
        var viewer = At(new AnimalModel(new AnimalConfig()), 1f, 1f);
        // The far chest is made before the near one, so the expected nearest-first order cannot
        // come from the order of creation.
        var far = At(new ChestModel(new ChestConfig()), 9f, 9f);
        var near = At(new ChestModel(new ChestConfig()), 2f, 2f);

        var set = world.VisionSystem.Get(viewer);
        Assert.Empty(set);
        fixture.Clock.Advance(1);
        Assert.Empty(world.VisionSystem.Get(viewer));
        // The clock is now 3.5 seconds past the first query, beyond the limit of 3, so the next
        // query refreshes.
        fixture.Clock.Advance(2.5);
        Assert.Equal([near, far], world.VisionSystem.Get(viewer));
        // The set is refilled in place: the reference taken at the first query now shows the new
        // content.
        Assert.Same(set, world.VisionSystem.Get(viewer));

        // Between refreshes the set does not follow movement.
        far.Position = new Vector3(500f, 0f, 500f);
        // Exactly 3 seconds after the refresh is not yet enough; the further millisecond below is.
        fixture.Clock.Advance(3);
        Assert.Equal([near, far], world.VisionSystem.Get(viewer));
        fixture.Clock.Advance(0.001);
        Assert.Equal([near], world.VisionSystem.Get(viewer));
    }

    [Fact]
    public void TheViewerIsNeverInItsOwnSetAndEqualDistancesKeepTheCachesOrder()
    {
        var world = fixture.Run();
        var viewer = At(new AnimalModel(new AnimalConfig()), 5f, 5f);
        // East and west are both 2 away from the viewer and keep their order of creation. The
        // doors are at distances 1 and 10.
        var east = At(new ItemModel(new ItemConfig()), 7f, 5f);
        var west = At(new ItemModel(new ItemConfig()), 3f, 5f);
        var closest = At(new DoorModel(new DoorConfig()), 5f, 6f);
        var otherSector = At(new DoorModel(new DoorConfig()), 15f, 5f);

        world.VisionSystem.Get(viewer);
        fixture.Clock.Advance(4);
        var set = world.VisionSystem.Get(viewer);

        Assert.DoesNotContain(viewer, set);
        Assert.Equal([closest, east, west, otherSector], set);
    }

    [Fact]
    public void AViewerAboveTheWorldBoxSeesNothing()
    {
        var world = fixture.Run();
        // The chest is close on x and z, so the height of 80 alone keeps it out of the set.
        var viewer = new AnimalModel(new AnimalConfig()) { Position = new Vector3(1f, 80f, 1f) };
        At(new ChestModel(new ChestConfig()), 2f, 2f);
        world.VisionSystem.Get(viewer);
        fixture.Clock.Advance(4);
        Assert.Empty(world.VisionSystem.Get(viewer));
    }

    [Fact]
    public void LightIsTheSunOfTheTimeOfDayScaledByTheFirstZoneOfTheFirstAreaThatGivesALightZone()
    {
        // The curve runs over the fraction of the day: the fixture's start at 12:00 is 0.5 and
        // gives 1, while 18:00 is 0.75 and gives 0.5.
        fixture.Settings.SunLightCurve = new Curve { Keys = [new(0f, 0f), new(0.5f, 1f), new(1f, 0f)] };
        var cave = new AreaConfig { Bounds = [new AreaZone { Bounds = new Bounds(new Vector3(10f, 0f, 0f), new Vector3(4f, 4f, 4f)), GlobalLightMultiplier = 0.3f }] };
        var plain = new AreaConfig { Bounds = [new AreaZone { Bounds = new Bounds(new Vector3(-10f, 0f, 0f), new Vector3(4f, 4f, 4f)), IsLightZone = false }] };
        var shadow = new AreaConfig { Bounds = [new AreaZone { Bounds = new Bounds(new Vector3(10f, 0f, 0f), new Vector3(8f, 8f, 8f)), GlobalLightMultiplier = 0.5f }] };
        // The order of the areas matters: (10, 0, 0) lies in both cave and shadow, and cave comes
        // first, so the result is 0.3 and not 0.5 or their product. At x = 13 only shadow,
        // reaching from 6 to 14, applies.
        var world = fixture.Publish([], [plain, cave, shadow]);
        world.Run();
        var light = world.IlluminationSystem;

        Assert.Equal(1f, light.Get(Vector3.Zero), 1e-5f);
        Assert.Equal(0.3f, light.Get(new Vector3(10f, 0f, 0f)), 1e-5f);
        Assert.Equal(1f, light.Get(new Vector3(-10f, 0f, 0f)), 1e-5f);
        Assert.Equal(0.5f, light.Get(new Vector3(13f, 0f, 0f)), 1e-5f);

        // Within the same second of the machine's clock the sun is not read again.
        world.ProjectTime.Now = new DateTime(2020, 1, 1, 18, 0, 0);
        Assert.Equal(1f, light.Get(Vector3.Zero), 1e-5f);
        fixture.Clock.Advance(1.001);
        Assert.Equal(0.5f, light.Get(Vector3.Zero), 1e-5f);
    }
}
