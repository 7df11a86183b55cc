using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

[Collection(MovementCollection.Name)]
public sealed class PhysicHelperTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly MovementWorld world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<string, Vector3, Vector3, int, Vector3> WallCases => new()
    {
        // A wall whose face is the plane x = 1, facing −x; sphere radius 0.5, MinColliderDist 0.02.
        { "start equal to end", new(0f, 1f, 0f), new(0f, 1f, 0f), 1, new(0f, 1f, 0f) },
        { "nothing in the way", new(0f, 1f, 0f), new(0f, 1f, 5f), 1, new(0f, 1f, 5f) },
        { "no slide, wall 0.01 ahead", new(0.49f, 1f, 0f), new(3f, 1f, 0f), 0, new(0.48f, 1f, 0f) },
        { "head-on wall gives no slide", new(-2f, 1f, 0f), new(3f, 1f, 0f), 1, new(0.48f, 1f, 0f) },
        // Contact after 0.5√2; the rest of the way goes along the normal's part perpendicular to the move.
        { "diagonal, no slide allowed", new(0f, 1f, 0f), new(2f, 1f, 2f), 0, new(0.5f - 0.02f / MathF.Sqrt(2f), 1f, 0.5f - 0.02f / MathF.Sqrt(2f)) },
        { "diagonal slide", new(0f, 1f, 0f), new(2f, 1f, 2f), 1, new(-1f - 0.04f / MathF.Sqrt(2f), 1f, 2f) },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void CheckWallStopsShortOfAWallAndSlidesOnce(string name, Vector3 start, Vector3 end, int deep, Vector3 expected)
    {
        world.Box(new Vector3(1f, -10f, -10f), new Vector3(2f, 10f, 10f));

        Vector3 result = PhysicHelper.CheckWall(0.5f, start, end, deep);

        Assert.True(Vector3.Distance(expected, result) < Tolerance, $"{name}: expected {expected}, got {result}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void CheckWallStaysAtTheStartWhenBackingOffWouldEnterLandBehind(int deep)
    {
        world.Box(new Vector3(1f, -10f, -10f), new Vector3(2f, 10f, 10f));
        world.Box(new Vector3(-2f, -10f, -10f), new Vector3(-0.015f, 10f, 10f)); // 0.005 behind the sphere
        var start = new Vector3(0.49f, 1f, 0f);

        Assert.Equal(start, PhysicHelper.CheckWall(0.5f, start, new Vector3(3f, 1f, 0f), deep));
    }

    [Fact]
    public void CheckWallIntoASlopeTurnsTheRestOfTheMoveUpwards()
    {
        float angle = 50f * MathF.PI / 180f;
        world.Slope(50f);
        var start = new Vector3(-5f, 0f, 0f);
        // The sphere touches the plane (normal (−sin a, cos a, 0)) when its centre is 0.5 from it.
        float contact = (-0.5f) / MathF.Sin(angle) + 5f;
        float travelled = contact - 0.02f;

        Vector3 result = PhysicHelper.CheckWall(0.5f, start, new Vector3(5f, 0f, 0f), 1);

        var expected = new Vector3(-5f + travelled, 10f - travelled, 0f);
        Assert.True(Vector3.Distance(expected, result) < Tolerance, $"expected {expected}, got {result}");
    }

    [Theory]
    [InlineData(3f, 0f, 0f, 1f, 2.8f, -1f, 0f)]      // friction on x, gravity on y
    [InlineData(0.1f, -24f, -1f, 1f, 0f, -10f, -0.8f)] // friction stops at zero; the fall is clamped to −10
    [InlineData(0f, 30f, 0f, 1f, 0f, 10f, 0f)]        // the rise is clamped as well
    [InlineData(-0.5f, 2f, 0.5f, 0.5f, -0.4f, 1.5f, 0.4f)]
    public void FreeFallUpdateVelocityAppliesGravityFrictionAndTheAxisLimit(
        float x, float y, float z, float dt, float ex, float ey, float ez)
    {
        Vector3 result = PhysicHelper.FreeFallUpdateVelocity(new Vector3(x, y, z), dt);

        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), result) < 1e-6f, $"got {result}");
    }

    [Theory]
    [InlineData(0f, 0f, true)]      // standing on it
    [InlineData(0.5f, 0f, true)]    // standing, the probe reaches C − R = 0.7 below the feet
    [InlineData(0.8f, 0f, false)]
    [InlineData(0.1f, 1f, false)]   // rising: the probe stops at the feet
    [InlineData(0.9f, -50f, true)]  // falling 1 unit this step: the probe reaches that far
    [InlineData(0.9f, -10f, false)] // falling 0.2: the standing probe is longer and still short
    public void TryGetGroundPositionProbeLengthFollowsTheVerticalSpeed(float feetY, float velocityY, bool found)
    {
        world.Ground();
        var body = world.Body(new Vector3(3f, feetY, 4f));
        body.Velocity = new Vector3(0f, velocityY, 0f);

        bool result = PhysicHelper.TryGetGroundPosition(body, body.Position, MovementWorld.Dt, out Vector3 ground, out bool glide);

        Assert.Equal(found, result);
        Assert.False(glide);
        Vector3 expected = found ? new Vector3(3f, 0f, 4f) : Vector3.Zero;
        Assert.True(Vector3.Distance(expected, ground) < Tolerance, $"got {ground}");
    }

    [Theory]
    [InlineData(30f, false)] // normal y 0.866 is above AgentSlopeSin
    [InlineData(50f, true)]  // normal y 0.643: the sphere slides off
    [InlineData(70f, true)]  // normal y 0.342: the sphere set down there would already cut the slope
    public void TryGetGroundPositionMarksSteepGroundAsGliding(float degrees, bool glides)
    {
        world.Slope(degrees);
        var body = world.Body(new Vector3(0f, 0f, 0f));

        Assert.True(PhysicHelper.TryGetGroundPosition(body, body.Position, MovementWorld.Dt, out Vector3 ground, out bool glide));
        Assert.Equal(glides, glide);
        Assert.True(ground.Length() < Tolerance);
    }

    [Theory]
    [InlineData(3f, 0f, true)]    // ledge 3 up, facing it
    [InlineData(3f, 180f, false)] // facing away: nothing below the probe
    [InlineData(5f, 0f, false)]   // higher than AgentClimbUpHeight: no room over it
    [InlineData(1f, 0f, false)]   // below the collider centre: the probe does not reach it
    public void TryGetClimbUpPointFindsTheTopOfALedgeTwoUnitsAhead(float ledgeTop, float heading, bool climbable)
    {
        world.Ground();
        world.Box(new Vector3(-10f, 0f, 1f), new Vector3(10f, ledgeTop, 10f));
        var body = world.Body(Vector3.Zero);
        body.YRotation = heading;

        bool result = PhysicHelper.TryGetClimbUpPoint(body, out Vector3 point);

        Assert.Equal(climbable, result);
        Assert.Equal(climbable, body.CanClimbUp);
        Vector3 expected = climbable ? new Vector3(0f, ledgeTop, 2f) : body.Position;
        Assert.True(Vector3.Distance(expected, point) < Tolerance, $"got {point}");
    }

    [Fact]
    public void TryGetClimbUpPointNeedsRoomToRise()
    {
        world.Ground();
        world.Box(new Vector3(-10f, 0f, 1f), new Vector3(10f, 3f, 10f));
        world.Box(new Vector3(-2f, 3.5f, -2f), new Vector3(2f, 4f, 0.9f)); // a roof over the body
        var body = world.Body(Vector3.Zero);

        Assert.False(PhysicHelper.TryGetClimbUpPoint(body, out Vector3 point));
        Assert.Equal(body.Position, point);
    }

    [Fact]
    public void TryGetClimbUpPointNeedsRoomToCrossOntoTheLedge()
    {
        world.Ground();
        world.Box(new Vector3(-10f, 0f, 1f), new Vector3(10f, 2f, 10f));
        // A parapet on the ledge's edge, lower than the way checked over the ledge but in the way of the crossing.
        world.Box(new Vector3(-10f, 2f, 1f), new Vector3(10f, 4f, 1.2f));
        var body = world.Body(Vector3.Zero);

        Assert.False(PhysicHelper.TryGetClimbUpPoint(body, out Vector3 point));
        Assert.Equal(body.Position, point);
    }

    [Theory]
    [InlineData(2f, false)]  // a wall blocks the sphere
    [InlineData(0.3f, true)] // a low step passes under the sphere
    public void CanInterpolateBodySweepsTheCollisionSphere(float obstacleHeight, bool free)
    {
        world.Ground();
        world.Box(new Vector3(-1f, 0f, 2f), new Vector3(1f, obstacleHeight, 3f));
        var body = world.Body(Vector3.Zero);

        Assert.Equal(free, PhysicHelper.CanInterpolateBody(body, new Vector3(0f, 0f, 5f)));
        Assert.True(PhysicHelper.CanInterpolateBody(body, new Vector3(0f, 0f, 5f), new Vector3(5f, 0f, 5f)));
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(0.3f, true)] // below AgentClimb: the ray passes over it
    public void CheckWallsLooksAtStepHeight(float obstacleHeight, bool free)
    {
        world.Ground();
        world.Box(new Vector3(-1f, 0f, 2f), new Vector3(1f, obstacleHeight, 3f));

        Assert.Equal(free, PhysicHelper.CheckWalls(Vector3.Zero, new Vector3(0f, 0f, 5f)));
        Assert.True(PhysicHelper.CheckWalls(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void CheckWallsSeesAWallHoweverShortTheWay()
    {
        // The ray's direction is the way itself: a way too short to be normalised is still a ray of that length.
        world.Box(new Vector3(-1f, 0f, 3e-6f), new Vector3(1f, 2f, 1f));

        Assert.False(PhysicHelper.CheckWalls(Vector3.Zero, new Vector3(0f, 0f, 8e-6f)));
        Assert.True(PhysicHelper.CheckWalls(Vector3.Zero, new Vector3(0f, 0f, 2e-6f)));
    }

    [Fact]
    public void TryDetectGroundColliderReturnsThePointBelowWithinReach()
    {
        world.Ground();

        Assert.Equal(new Vector3(2f, 0f, -3f), PhysicHelper.TryDetectGroundCollider(new Vector3(2f, 1f, -3f), 2f));
        Assert.Null(PhysicHelper.TryDetectGroundCollider(new Vector3(2f, 3f, -3f), 2f));
    }
    [Theory]
    [InlineData(0f, 0f, false)]   // standing on flat ground
    [InlineData(0f, 5f, false)]   // high above it
    [InlineData(70f, 0f, true)]   // set down on a 70° slope: the sphere cuts it
    [InlineData(50f, 0f, false)]  // on a 50° slope the sphere is clear
    public void OverlapsGroundTellsASphereSetIntoTheGroundFromOneClearOfIt(float degrees, float height, bool overlaps)
    {
        if (degrees == 0f) world.Ground();
        else world.Slope(degrees);
        var body = world.Body(new Vector3(0f, height, 0f));

        Assert.Equal(overlaps, PhysicHelper.OverlapsGround(body, body.Position, 10f));
    }

    [Theory]
    [InlineData(66f)]
    [InlineData(80f)]
    public void LiftClearOfGroundRaisesABodySetIntoACliffUntilItsSphereIsClearAndLeavesClearBodies(float degrees)
    {
        world.Slope(degrees);
        var body = world.Body(Vector3.Zero);
        var normal = new Vector3(-MathF.Sin(degrees * MathF.PI / 180f), MathF.Cos(degrees * MathF.PI / 180f), 0f);

        Assert.True(PhysicHelper.LiftClearOfGround(body));
        Vector3 lifted = body.Position;
        Assert.Equal(0f, lifted.X);
        Assert.True(Vector3.Dot(lifted + Vector3.UnitY * world.Config.BodyColliderCenterOffset, normal) >= world.Config.BodyColliderRadius);
        Assert.False(PhysicHelper.LiftClearOfGround(body));
        Assert.Equal(lifted, body.Position);
    }
}
