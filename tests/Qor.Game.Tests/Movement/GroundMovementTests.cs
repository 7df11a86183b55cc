using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Movement;

/// <summary>Walking, jumping, falling, landing, gliding and climbing on small collider fixtures, one fixed step at a time.</summary>
[Collection(MovementCollection.Name)]
public sealed class GroundMovementTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly MovementWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void JumpLeavesTheGroundWithFiveForwardAndFiveUpAndClearsTheRequests()
    {
        world.Ground();
        var body = world.Body(new Vector3(1f, 0f, 2f), moveType: world.MoveTypes.Walk);
        body.YRotation = 90f;
        body.MoveDir = new Vector3(0f, 0f, 1f);
        body.JumpForward = true;
        body.TryClimbUp = true;

        world.Step(body);

        Assert.Same(world.States.InAir, body.SurfState);
        AssertNear(new Vector3(5f, 5f, 0f), body.Velocity);
        Assert.Equal(new Vector3(1f, 0f, 2f), body.Position);
        Assert.Same(world.MoveTypes.Stay, body.MoveType);
        Assert.False(body.JumpForward);
        Assert.False(body.TryClimbUp);
    }

    [Fact]
    public void StandingSetsTheBodyOntoTheGroundBelowAndFlattensItsMoveDirection()
    {
        world.Ground();
        var body = world.Body(new Vector3(1f, 0.3f, 2f));
        body.MoveDir = new Vector3(3f, 7f, 4f);

        world.Step(body);

        Assert.Same(world.States.OnGround, body.SurfState);
        AssertNear(new Vector3(1f, 0f, 2f), body.Position);
        AssertNear(new Vector3(0.6f, 0f, 0.8f), body.MoveDir);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Theory]
    [InlineData("Walk", 0.6f)]     // target speed 3 for 10 steps of 0.02 s
    [InlineData("MaxSpeed", 1.0f)] // target speed 8, capped by MaxGroundSpeed 5
    public void WalkingMovesAtTheMoveTypesSpeedWithinTheGroundLimit(string moveType, float distance)
    {
        world.Ground();
        var type = moveType == "Walk" ? world.MoveTypes.Walk : world.MoveTypes.MaxSpeed;
        var body = world.Body(Vector3.Zero, moveType: type);
        body.MoveDir = new Vector3(0f, 0f, 2f);

        world.Step(body, 10);

        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.Same(type, body.MoveType);
        AssertNear(new Vector3(0f, 0f, distance), body.Position);
    }

    public static TheoryData<string, float> SettleCases()
    {
        var cases = new TheoryData<string, float>();
        foreach (string state in new[] { "OnGround", "InAir", "Glide", "OnWater" })
            foreach (float top in new[] { 0.3f, 2.9f, 13.37f, -4.3f })
                cases.Add(state, top);
        return cases;
    }

    /// <summary>
    /// Standing, landing, ending a glide and wading out all set the feet on the ground point of the step's ground
    /// probe, bit for bit: a body's height must not depend on how the rules reached it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettleCases))]
    public void SettlingOnOpenGroundSetsTheFeetExactlyOnTheGroundPoint(string state, float top)
    {
        world.Box(new Vector3(-10f, top - 20f, -10f), new Vector3(10f, top, 10f));
        var body = world.Body(new Vector3(1f, top + 0.25f, 2f), state switch
        {
            "OnGround" => world.States.OnGround,
            "InAir" => world.States.InAir,
            "Glide" => world.States.Glide,
            _ => world.States.OnWater,
        });
        // The sea stands just under a metre above the ground: a swimmer there wades out, the others stay dry.
        world.Sea = MovementWorld.FlatSea((int)MathF.Floor(top + 1f));
        if (state == "InAir") body.Velocity = new Vector3(0f, -1f, 0f);

        Vector3 probe = state switch
        {
            "OnGround" or "InAir" => PhysicHelper.GetNextBodyPosition(body, MovementWorld.Dt),
            _ => body.Position,
        };
        float probeDt = state == "OnWater" ? 0f : MovementWorld.Dt;
        Assert.True(PhysicHelper.TryGetGroundPosition(body, probe, probeDt, out Vector3 ground, out bool glide));
        Assert.False(glide);
        if (state == "OnWater")
        {
            // Out of the water the body stands in the same step: its ground rule settles it once more from there.
            var standing = world.Body(ground);
            Vector3 next = PhysicHelper.GetNextBodyPosition(standing, MovementWorld.Dt);
            Assert.True(PhysicHelper.TryGetGroundPosition(standing, next, MovementWorld.Dt, out ground, out glide));
        }

        world.Step(body);

        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.Equal(ground, body.Position);
    }

    [Fact]
    public void WalkingGoesUpALowStepAndStopsAtAWall()
    {
        world.Ground();
        world.Box(new Vector3(-5f, 0f, 1f), new Vector3(5f, 0.3f, 4f)); // a step 0.3 high
        world.Box(new Vector3(-5f, 0f, 4f), new Vector3(5f, 3f, 5f));   // a wall behind it
        var body = world.Body(Vector3.Zero, moveType: world.MoveTypes.Run);
        body.MoveDir = Vector3.UnitZ;

        world.Step(body, 15); // 1.5 units: onto the step
        Assert.Same(world.States.OnGround, body.SurfState);
        AssertNear(new Vector3(0f, 0.3f, 1.5f), body.Position);

        world.Step(body, 50);
        Assert.Same(world.States.OnGround, body.SurfState);
        // The sphere stops MinColliderDist short of the wall's face at z = 4.
        AssertNear(new Vector3(0f, 0.3f, 4f - 0.5f - 0.02f), body.Position);
    }

    [Fact]
    public void WalkingOffALedgeFallsWithTheWalkingVelocity()
    {
        world.Box(new Vector3(-10f, -10f, -10f), new Vector3(10f, 0f, 0f)); // ground ends at z = 0
        var body = world.Body(new Vector3(0f, 0f, -0.01f), moveType: world.MoveTypes.Walk);
        body.MoveDir = Vector3.UnitZ;

        world.Step(body);

        Assert.Same(world.States.InAir, body.SurfState);
        AssertNear(new Vector3(0f, 0f, 0.05f), body.Position);
        AssertNear(new Vector3(0f, 0f, 3f), body.Velocity);
        Assert.Same(world.MoveTypes.Stay, body.MoveType);
    }

    [Fact]
    public void FallingGainsSpeedAndLandsOnFlatGroundStandingStill()
    {
        world.Ground();
        var body = world.Body(new Vector3(0f, 5f, 0f), world.States.InAir);
        body.Velocity = new Vector3(2f, 0f, 0f);

        world.Step(body);
        AssertNear(new Vector3(0.04f, 5f, 0f), body.Position);
        AssertNear(new Vector3(2f - 0.2f * MovementWorld.Dt, -MovementWorld.Dt, 0f), body.Velocity);

        StepUntilStateChanges(body, 500);

        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(MathF.Abs(body.Position.Y) < Tolerance, $"landed at {body.Position}");
    }

    [Fact]
    public void ABodyLandingOverASlotNarrowerThanItselfRestsOnItsRims()
    {
        // Two blocks 1 high with a 0.6 gap between them: the ground ray finds the slot's floor at y = 0, but the
        // sphere (radius 0.5) cannot follow it down. It rests on the rims, its centre 0.4 above them.
        world.Ground();
        var blocks = new[]
        {
            world.Box(new Vector3(-5f, 0f, -5f), new Vector3(-0.3f, 1f, 5f)),
            world.Box(new Vector3(0.3f, 0f, -5f), new Vector3(5f, 1f, 5f)),
        };
        var body = world.Body(new Vector3(0f, 3f, 0f), world.States.InAir);

        world.Step(body, 200);

        Assert.Same(world.States.OnGround, body.SurfState);
        Vector3 centre = body.Position + Vector3.UnitY * world.Config.BodyColliderCenterOffset;
        Assert.InRange(centre.Y, 1.4f, 1.4f + world.Settings.MinColliderDist + Tolerance);
        foreach (var block in blocks)
            Assert.True(Vector3.Distance(centre, Vector3.Clamp(centre, block.Center - block.Size / 2f, block.Center + block.Size / 2f))
                >= world.Config.BodyColliderRadius, $"the sphere at {centre} cuts a rim");
    }

    [Fact]
    public void LandingOnASteepSlopeGlidesKeepingTheVelocityAndSlidesDownToFlatGround()
    {
        world.Slope(50f);
        world.Box(new Vector3(-100f, -20f, -100f), new Vector3(100f, -5f, 100f)); // flat ground at the slope's foot
        var body = world.Body(new Vector3(3f, 6f, 0f), world.States.InAir);
        body.Velocity = new Vector3(0f, -8f, 0f);

        Vector3 before = Vector3.Zero;
        for (int i = 0; i < 200 && body.SurfState == world.States.InAir; i++)
        {
            before = body.Velocity;
            world.Step(body);
        }

        Assert.Same(world.States.Glide, body.SurfState);
        Assert.Equal(before, body.Velocity);

        StepUntilStateChanges(body, 2000);

        // Down the slope (it rises towards +x) onto the flat ground at y = −5.
        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.True(MathF.Abs(body.Position.Y + 5f) < Tolerance, $"ended at {body.Position}");
        Assert.True(body.Position.X < -5f / MathF.Tan(50f * MathF.PI / 180f), $"ended at {body.Position}");
    }

    [Theory]
    [InlineData(66f)]
    [InlineData(70f)]
    [InlineData(80f)]
    public void ABodySetStandingOnASlopeItsSphereAlreadyCutsSlidesDownOutsideTheHill(float degrees)
    {
        // A spawn's navigation snap sets bodies down like this on cliffs: from 65° on, the sphere centred 1.2
        // above the feet reaches into the slope.
        world.Slope(degrees);
        world.Box(new Vector3(-100f, -20f, -100f), new Vector3(100f, -5f, 100f)); // flat ground at the slope's foot
        var body = world.Body(Vector3.Zero);
        float sin = MathF.Sin(degrees * MathF.PI / 180f), cos = MathF.Cos(degrees * MathF.PI / 180f);
        var normal = new Vector3(-sin, cos, 0f);
        Vector3 Centre() => body.Position + Vector3.UnitY * world.Config.BodyColliderCenterOffset;
        float Clearance() => MathF.Min(Vector3.Dot(Centre(), normal), Centre().Y + 5f);
        Assert.True(Clearance() < world.Config.BodyColliderRadius, "the fixture's sphere cuts the slope");

        world.Step(body);
        for (int i = 0; i < 2000 && body.SurfState != world.States.OnGround; i++)
        {
            world.Step(body);
            Assert.True(Clearance() > world.Config.BodyColliderRadius - Tolerance, $"step {i}: the sphere at {body.Position} is inside the hill");
        }

        // Down at the slope's foot, wedged between it and the flat ground.
        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.InRange(body.Position.Y, -5f - Tolerance, -4f);
    }

    [Fact]
    public void AGlidingBodySinksAtTheGlideVelocity()
    {
        world.Slope(50f);
        var start = new Vector3(1f, MathF.Tan(50f * MathF.PI / 180f), 0f);
        var body = world.Body(start, world.States.Glide);

        world.Step(body);

        Assert.Same(world.States.Glide, body.SurfState);
        Assert.Equal(new Vector3(0f, -5f, 0f), body.Velocity);
        AssertNear(start - new Vector3(0f, 0.1f, 0f), body.Position); // the sphere has not reached the slope yet
    }

    [Fact]
    public void ClimbingAThreeUnitLedgeRisesStraightThenMovesOverAndEndsOnTheClimbPoint()
    {
        world.Ground();
        world.Box(new Vector3(-10f, 0f, 1f), new Vector3(10f, 3f, 10f));
        var body = world.Body(Vector3.Zero, moveType: world.MoveTypes.Walk);
        body.YRotation = 20f;
        body.TryClimbUp = true;

        world.Step(body);

        Assert.Same(world.States.Climbing, body.SurfState);
        Assert.False(body.TryClimbUp);
        Assert.Same(world.MoveTypes.Stay, body.MoveType);
        Assert.Equal(Vector3.Zero, body.Position);
        Vector3 end = body.ClimbEndPoint;
        AssertNear(new Vector3(2f * MathF.Sin(20f * MathF.PI / 180f), 3f, 2f * MathF.Cos(20f * MathF.PI / 180f)), end);
        Assert.True(MathF.Abs(body.YRotation - 20f) < 1e-3f, $"heading {body.YRotation}");

        int rising = 0;
        while (body.Position.Y < end.Y)
        {
            Vector3 from = body.Position;
            world.Step(body);
            rising++;
            Assert.Equal(from.X, body.Position.X);
            Assert.Equal(from.Z, body.Position.Z);
            float rise = body.Position.Y - from.Y;
            Assert.True(rise <= 0.1f + 1e-5f && (body.Position.Y == end.Y || rise >= 0.1f - 1e-5f), $"rose {rise}");
            Assert.True(rising <= 31, "still rising");
        }
        Assert.InRange(rising, 30, 31);

        int moving = 0;
        while (body.SurfState == world.States.Climbing)
        {
            world.Step(body);
            Assert.True(++moving <= 21, "still moving over the ledge");
        }
        Assert.InRange(moving, 20, 21);
        Assert.Same(world.States.OnGround, body.SurfState);
        // The climb ends when the body equals its end point in the movement rules' sense (squared distance below
        // 1e-10); the last move-towards may leave a float residue of that order.
        Assert.True(VectorOps.Equal(end, body.Position), $"expected {end}, got {body.Position}");
        Assert.Equal(Vector3.Zero, body.Velocity);

        world.Step(body);
        AssertNear(end, body.Position);
    }

    [Fact]
    public void AClimbRequestWithoutALedgeIsAnOrdinaryStep()
    {
        world.Ground();
        var body = world.Body(Vector3.Zero, moveType: world.MoveTypes.Walk);
        body.MoveDir = Vector3.UnitX;
        body.TryClimbUp = true;

        world.Step(body);

        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.False(body.TryClimbUp);
        AssertNear(new Vector3(0.06f, 0f, 0f), body.Position);
    }

    [Fact]
    public void RequestsStayPendingInTheAirUntilTheLandingClearsThem()
    {
        world.Ground();
        var body = world.Body(new Vector3(0f, 1f, 0f), world.States.InAir);
        body.JumpForward = true;
        body.TryClimbUp = true;

        world.Step(body);
        Assert.True(body.JumpForward && body.TryClimbUp);

        StepUntilStateChanges(body, 500);
        Assert.Same(world.States.OnGround, body.SurfState);
        Assert.False(body.JumpForward || body.TryClimbUp);
    }

    private void StepUntilStateChanges(TestBody body, int maxSteps)
    {
        var state = body.SurfState;
        for (int i = 0; i < maxSteps && body.SurfState == state; i++) world.Step(body);
        Assert.NotSame(state, body.SurfState);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
