/*
 * Checks the client's view of the world against messages sent through the fixture. The constructor
 * starts a WorldController at 06:00 game time, and the fixture's Add, Move and Remove then deliver
 * server messages to it. Tests read the result from Find, from VisibleCount for the views shown
 * and from DroppedCount for the messages refused. Others cover the game clock, the sun and the
 * destruction of the controller.
 */
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.Client;

[Collection(BootCollection.Name)]
public sealed class WorldControllerTests : IDisposable
{
    private readonly ClientWorldFixture fixture = new();
    private readonly WorldController world;

    public WorldControllerTests()
    {
        world = new SceneObject("World").AddComponent<WorldController>();
        world.Init(new WorldData { CurrentTime = new DateTime(2020, 5, 1, 6, 0, 0) }, fixture.Client);
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ObjectsAreShownMovedAndRemovedAsTheServerSays()
    {
        fixture.Add(100, ClientWorldFixture.DeerId, new Vector3(1, 2, 3), heading: 90f);
        var view = world.Find(100)!;
        Assert.Equal("DeerView", view.SceneObject.Name);
        Assert.Equal(new Vector3(1, 2, 3), view.Position);
        Assert.Equal(90f, view.EulerAngles.Y, 3);
        Assert.Null(view.Parent);

        fixture.Move(100, new Vector3(-4, 5, 6), heading: 180f);
        Assert.Equal(new Vector3(-4, 5, 6), view.Position);
        Assert.Equal(180f, view.EulerAngles.Y, 3);

        fixture.Remove(100);
        fixture.Host.Step();
        Assert.True(view.SceneObject.IsDestroyed);
        Assert.Equal(0, world.VisibleCount);
        Assert.Equal(0, world.DroppedCount);
    }

    /// <summary>
    /// Each row names a fault and sends it. Id 1 is the deer that the test adds first, so rows
    /// using it must leave that view alone. 2e6 and 3e30 are finite numbers yet too far out to be
    /// accepted.
    /// </summary>
    public static TheoryData<string, Action<ClientWorldFixture>> HostileMessages => new()
    {
        { "unknown configuration id", f => f.Add(200, 4321, Vector3.Zero) },
        { "configuration without a view template", f => f.Add(201, ClientWorldFixture.BareAnimalId, Vector3.Zero) },
        { "id already shown", f => f.Add(1, ClientWorldFixture.DeerId, new Vector3(9, 9, 9)) },
        { "NaN position", f => f.Add(202, ClientWorldFixture.DeerId, new Vector3(float.NaN, 0, 0)) },
        { "huge position", f => f.Add(203, ClientWorldFixture.DeerId, new Vector3(0, 0, 3e30f)) },
        { "infinite position", f => f.Add(204, ClientWorldFixture.DeerId, new Vector3(float.NegativeInfinity, 0, 0)) },
        { "removal of an unknown id", f => f.Remove(205) },
        { "move of an unknown id", f => f.Move(206, Vector3.One) },
        { "move to NaN", f => f.Move(1, new Vector3(0, float.NaN, 0)) },
        { "move far away", f => f.Move(1, new Vector3(2e6f, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(HostileMessages))]
    public void AFaultyMessageIsDroppedAndLoggedWithoutTouchingTheShownViews(string what, Action<ClientWorldFixture> send)
    {
        fixture.Add(1, ClientWorldFixture.DeerId, new Vector3(1, 1, 1));
        // Opened after the valid addition, so the single error expected belongs to the faulty
        // message.
        using var log = new LogWatch();
        send(fixture);
        Assert.True(world.DroppedCount == 1, what);
        Assert.Single(log.Errors);
        Assert.Equal(1, world.VisibleCount);
        Assert.Equal(new Vector3(1, 1, 1), world.Find(1)!.Position);
    }

    [Fact]
    public void AFloodOfAdditionsIsCappedAndLoggedOnlyAFewTimes()
    {
        using var log = new LogWatch();
        // Ids are laid out in rows of 100, so id 250 stands at (50, 0, 2). Ids below the limit
        // fill the world and the last 50 are dropped.
        for (int id = 0; id < WorldController.MaxVisibleObjects + 50; id++) fixture.Add(id, ClientWorldFixture.DeerId, new Vector3(id % 100, 0, id / 100));
        Assert.Equal(WorldController.MaxVisibleObjects, world.VisibleCount);
        Assert.Equal(50, world.DroppedCount);
        // Drops past the first LoggedOneByOne add one more line in total, which keeps a flood from
        // filling the log.
        Assert.Equal(DroppedMessages.LoggedOneByOne + 1, log.Errors.Count());
        Assert.Null(world.Find(WorldController.MaxVisibleObjects));
    }

    [Fact]
    public void OneRealMinuteAdvancesTheClockFortyGameMinutesAndTheSunFollowsTheTimeOfDay()
    {
        var sunContainer = new SceneObject("Sun").Transform;
        world.SunContainer = sunContainer;
        // A step of 0 s moves no time but applies the light for 06:00 to the sun.
        world.AdvanceClock(0f);
        Assert.Equal(0.8f, world.SunIntensity, 5);
        Assert.Equal(0.25f, sunContainer.LocalEulerAngles.X, 3);

        var start = world.Time;
        double engineStart = fixture.Host.Runtime.Time;
        fixture.Host.Step(3000); // 60 s in frames of 20 ms
        Assert.Equal(60.0, fixture.Host.Runtime.Time - engineStart, 3);
        // 60 s at 40 game seconds per real second is 2400 s, or 40 minutes.
        Assert.Equal(40 * 60, (world.Time - start).TotalSeconds, 1);
    }

    [Fact]
    public void DestroyingTheWorldViewUnsubscribesItAndTakesItsViewsAlong()
    {
        fixture.Add(1, ClientWorldFixture.DeerId, Vector3.Zero);
        var view = world.Find(1)!;
        SceneObject.Destroy(world.SceneObject);
        fixture.Host.Step();
        Assert.True(view.SceneObject.IsDestroyed);
        // A controller still subscribed would show this deer or count a drop, so both counts at 0
        // prove that it no longer listens.
        fixture.Add(2, ClientWorldFixture.DeerId, Vector3.Zero);
        Assert.Equal(0, world.DroppedCount);
        Assert.Equal(0, world.VisibleCount);
    }
}
