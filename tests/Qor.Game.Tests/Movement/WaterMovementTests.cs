/*
 * Places a body at a chosen depth in a still or uniform sea, advances it through
 * MovementWorld.Step and compares its state and position with values worked out by hand. The
 * constructor gives every test a flat sea, which the swimming test replaces with its own grid.
 * xUnit builds a new instance per test case, so boxes, time and sea do not carry over from one
 * case to the next. Depths count from the sea down to the feet: 0.7 puts the collider's lowest
 * point, 1.2 − 0.5 above the feet, exactly on the surface.
 */
using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

/// <summary>
/// Swimming, diving, surfacing and wading out on a sea standing still at y = 0 (a zero wave grid over 200 × 200
/// units), with the default body: eye 1.5, collider centre 1.2 and radius 0.5 above the feet.
/// </summary>
[Collection(MovementCollection.Name)]
public sealed class WaterMovementTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private static readonly Vector3 Spot = new(50f, 0f, 50f);
    private readonly MovementWorld world = new();

    public WaterMovementTests() => world.Sea = MovementWorld.FlatSea(0);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("InAir", 0.9f, "InAir")]
    [InlineData("InAir", 0.95f, "InAir")]      // swimming starts when the sea stands more than 1.0 above the feet
    [InlineData("InAir", 1.05f, "OnWater")]
    [InlineData("InAir", 1.2f, "OnWater")]
    [InlineData("InAir", 1.55f, "OnWater")]    // and diving when it stands more than 1.6 above them
    [InlineData("InAir", 1.65f, "UnderWater")]
    [InlineData("InAir", 1.7f, "UnderWater")]
    [InlineData("InAir", 6f, "UnderWater")]     // falling deep into water is under water at once
    [InlineData("OnGround", 1.2f, "OnWater")]
    [InlineData("Glide", 1.2f, "OnWater")]
    [InlineData("Sitting", 0.9f, "Sitting")]
    [InlineData("Sitting", 1.2f, "OnWater")]
    [InlineData("Sitting", 1.7f, "UnderWater")]
    public void TheSeaLevelAgainstTheEyeDecidesSwimmingAndDiving(string from, float depth, string expected)
    {
        // Spot lies at sea level, so the depth is how far the sea stands above the feet. At 1.55
        // the eye is 0.05 under and the body still swims; at 1.65 it is 0.15 under and the body
        // dives.
        var body = world.Body(Spot - Vector3.UnitY * depth, StateNamed(from), world.MoveTypes.Walk);

        world.Step(body);

        Assert.Same(StateNamed(expected), body.SurfState);
    }

    [Fact]
    public void ASittingBodyIsNotMoved()
    {
        world.Ground();
        // Half a unit above both ground and sea, so gravity would show as a fall and the water
        // does not end the sitting.
        var body = world.Body(new Vector3(3f, 0.5f, 4f), world.States.Sitting, world.MoveTypes.Run);
        body.MoveDir = Vector3.UnitX;
        body.JumpForward = true;

        world.Step(body, 10);

        Assert.Same(world.States.Sitting, body.SurfState);
        Assert.Equal(new Vector3(3f, 0.5f, 4f), body.Position);
        // Sitting leaves the jump request pending, unlike a swimmer's dive, which uses it up.
        Assert.True(body.JumpForward);
    }

    [Fact]
    public void ARisingDiverSurfacesInTheFirstStepItsEyeIsAboveTheSwitchMargin()
    {
        var body = world.Body(Spot - Vector3.UnitY * 4f, world.States.UnderWater, world.MoveTypes.Walk);
        body.MoveDir = Vector3.UnitY; // 3 units per second upwards: 0.06 per step

        int underWaterSteps = 0;
        while (body.SurfState == world.States.UnderWater)
        {
            // Read before the step, because the switch is decided by where the eye is when the
            // step begins, not by where the step takes it.
            float eye = body.Position.Y + world.Config.LookPointOffset;
            bool surfaces = eye + LifeControllerHelper.WaterSurfSwitchDist > 0f;
            world.Step(body);
            Assert.Equal(surfaces, body.SurfState == world.States.OnWater);
            // The cap turns a diver that never surfaces into a failure instead of an endless loop.
            Assert.True(++underWaterSteps < 100, "never surfaced");
        }
        // The eye starts 2.5 below the sea and 30 steps raise it by only 1.8, so surfacing any
        // sooner would mean a wrong speed or margin.
        Assert.True(underWaterSteps > 30);
    }

    [Fact]
    public void UnderWaterTheBodyFollowsItsFullMoveDirectionWithoutGravity()
    {
        var start = Spot - Vector3.UnitY * 10f;
        var body = world.Body(start, world.States.UnderWater, world.MoveTypes.Walk);
        body.MoveDir = new Vector3(1f, -1f, 0f);

        world.Step(body, 10);

        Assert.Same(world.States.UnderWater, body.SurfState);
        // Each axis moves 3 × 0.02 × 10 = 0.6, so the direction is not normalised: the whole way
        // is about 0.85. Any gravity would add to the drop.
        AssertNear(start + new Vector3(0.6f, -0.6f, 0f), body.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void SwimmingMovesHorizontallyWithTheColliderRestingOnTheWaves(float waves)
    {
        var grid = new float[40, 40];
        foreach (int i in Enumerable.Range(0, 40))
            foreach (int k in Enumerable.Range(0, 40)) grid[i, k] = waves;
        world.Sea = MovementWorld.SeaOf(0, grid);
        var body = world.Body(Spot - Vector3.UnitY * 0.7f, world.States.OnWater, world.MoveTypes.MaxSpeed);
        // Longer than one unit and pointing upwards: the expected step is still 0.1 along x, so
        // the vertical part is dropped and the speed held to the water limit.
        body.MoveDir = new Vector3(2f, 5f, 0f);

        for (int i = 0; i < 20; i++)
        {
            // Time and position are taken before the step, since the wave height expected after it
            // belongs to the time at which the step started.
            float time = world.Time;
            Vector3 next = body.Position + new Vector3(5f * MovementWorld.Dt, 0f, 0f); // MaxWaterSpeed 5
            world.Step(body);
            // Leaves a change of state to the assert after the loop, which names the state instead
            // of reporting a misplaced body.
            if (body.SurfState != world.States.OnWater) break;
            float sea = WaterPhysicHelper.GetWaterSurface(next, time, world.Sea).Y;
            AssertNear(new Vector3(next.X, sea - 0.7f, next.Z), body.Position);
        }
        Assert.Same(world.States.OnWater, body.SurfState);
        Assert.Equal(new Vector3(2f, 5f, 0f), body.MoveDir);
    }

    [Fact]
    public void ASwimmerBlockedByARockStaysWhereItIs()
    {
        // The sphere reaches x = 50.5 and a step is 0.1, so the first step would already hit the
        // rock. The body must not creep into the gap either, hence the exact comparison after
        // three steps.
        world.Box(new Vector3(50.55f, -10f, 0f), new Vector3(60f, 5f, 100f)); // 0.05 beyond the collider
        var start = Spot - Vector3.UnitY * 0.7f;
        var body = world.Body(start, world.States.OnWater, world.MoveTypes.MaxSpeed);
        body.MoveDir = Vector3.UnitX;

        world.Step(body, 3);

        Assert.Same(world.States.OnWater, body.SurfState);
        Assert.Equal(start, body.Position);
    }

    [Fact]
    public void DivingDropsTheBodyByTwiceItsColliderHeight()
    {
        var body = world.Body(Spot - Vector3.UnitY * 0.7f, world.States.OnWater, world.MoveTypes.Walk);
        body.JumpForward = true;

        world.Step(body);

        Assert.Same(world.States.UnderWater, body.SurfState);
        // 2.4 is twice the collider centre's height of 1.2, which puts the feet at y = −3.1.
        AssertNear(Spot - Vector3.UnitY * (0.7f + 2.4f), body.Position);
        Assert.False(body.JumpForward);
        // The dive also ends the walk the body entered with.
        Assert.Same(world.MoveTypes.Stay, body.MoveType);
    }

    [Fact]
    public void ADiveWithoutRoomBelowSwimsOnInTheSameStep()
    {
        // A dive would put the feet at −3.1, inside this box, and the floor is too deep for
        // standing up instead.
        world.Box(new Vector3(0f, -10f, 0f), new Vector3(100f, -2f, 100f)); // sea floor 2 below the sea
        var body = world.Body(Spot - Vector3.UnitY * 0.7f, world.States.OnWater, world.MoveTypes.Walk);
        body.MoveDir = Vector3.UnitX;
        body.JumpForward = true;

        world.Step(body);

        Assert.Same(world.States.OnWater, body.SurfState);
        Assert.False(body.JumpForward);
        // The refused dive uses up the request but not the step: the body still swims 3 × 0.02 =
        // 0.06 along x.
        AssertNear(Spot + new Vector3(0.06f, -0.7f, 0f), body.Position);
    }

    [Theory]
    [InlineData(-0.9f, true)]  // ground 0.9 below the sea: within 1.0, the body stands up
    [InlineData(-1.3f, false)] // found, but too deep to stand
    public void ASwimmerStandsUpWhereTheGroundIsCloseBelowTheSea(float floorY, bool standsUp)
    {
        // The feet are at −0.7, so both floors lie below them, by 0.2 and 0.6. What decides is the
        // depth under the sea, 0.9 or 1.3 against the limit of 1.0, and a body that stands up is
        // set down on the floor.
        world.Box(new Vector3(0f, -10f, 0f), new Vector3(100f, floorY, 100f));
        var body = world.Body(Spot - Vector3.UnitY * 0.7f, world.States.OnWater);

        world.Step(body);

        Assert.Equal(standsUp, body.SurfState == world.States.OnGround);
        if (standsUp) AssertNear(new Vector3(Spot.X, floorY, Spot.Z), body.Position);
        else Assert.Same(world.States.OnWater, body.SurfState);
    }

    [Fact]
    public void ASwimmerClimbsOutOntoAPier()
    {
        world.Box(new Vector3(0f, -10f, 51f), new Vector3(100f, 1f, 60f)); // pier top 1 above the sea
        var body = world.Body(Spot - Vector3.UnitY * 0.7f, world.States.OnWater);
        body.TryClimbUp = true;

        world.Step(body);
        Assert.Same(world.States.Climbing, body.SurfState);
        // The end point lies two units ahead of the body along z, at the height of the pier's top.
        AssertNear(new Vector3(50f, 1f, 52f), body.ClimbEndPoint);

        // Bounded, so that a climb which never ends fails at the state check below.
        for (int i = 0; i < 100 && body.SurfState == world.States.Climbing; i++) world.Step(body);
        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.True(VectorOps.Equal(body.ClimbEndPoint, body.Position));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes names. They resolve to this
    /// world's own instances, which Assert.Same compares by reference.
    /// </summary>
    private LifeSurfaceStateConfig StateNamed(string name) => name switch
    {
        "OnGround" => world.States.OnGround,
        "InAir" => world.States.InAir,
        "Glide" => world.States.Glide,
        "OnWater" => world.States.OnWater,
        "UnderWater" => world.States.UnderWater,
        "Sitting" => world.States.Sitting,
        _ => throw new ArgumentException(name),
    };

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
