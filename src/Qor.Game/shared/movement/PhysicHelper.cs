using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Physics;

namespace Qor.SL;

/// <summary>
/// Ground, wall and climb queries for a body against the world's colliders on
/// <see cref="SimulationSettings.PhysicGroundLayer"/>. Bodies are never moved by the physics engine: the rules compute
/// positions and ask these queries whether the colliders allow them. Nothing here allocates.
/// </summary>
// The rules' queries hold large structs (ways, visitors, hits) that are always written before they are read:
// clearing them first on every call is wasted work in the hottest code of the server's tick.
[SkipLocalsInit]
public static class PhysicHelper
{
    /// <summary>Steps and limit of <see cref="LiftClearOfGround"/>: enough for slopes up to about 80° with the default body.</summary>
    private const float GroundLiftStep = 0.05f;
    private const float MaxGroundLift = 3f;

    /// <summary>Velocity after one step of falling: gravity on y (clamped), air friction on x and z.</summary>
    public static Vector3 FreeFallUpdateVelocity(Vector3 current, float deltaTime)
    {
        var settings = SLHelper.SimulationSettings;
        return new Vector3(
            AirFriction(current.X, deltaTime),
            ClampSpeed(current.Y - settings.PhysicGravityAcceleration * deltaTime),
            AirFriction(current.Z, deltaTime));
    }

    /// <summary>
    /// Whether the body can climb onto a ledge 2 units ahead whose top lies between its collider centre and
    /// <see cref="SimulationSettings.AgentClimbUpHeight"/> above its feet, with room to rise, to move over and to
    /// cross onto it.
    /// </summary>
    public static bool TryGetClimbUpPoint(ILifeModel model, out Vector3 climbPoint)
    {
        var settings = SLHelper.SimulationSettings;
        climbPoint = model.Position;
        Vector3 top = model.Position + VectorOps.Up * settings.AgentClimbUpHeight;
        if (!CanInterpolateBody(model, top)) return false;
        Vector3 ahead = top + model.Forward * 2f;
        if (!CanInterpolateBody(model, top, ahead)) return false;
        float probe = settings.AgentClimbUpHeight - model.LifeConfig.BodyColliderCenterOffset;
        if (!Physics.Raycast(ahead, VectorOps.Down, out RaycastHit hit, probe, settings.PhysicGroundLayer)) return false;
        if (!TryGetGroundPosition(model, hit.Point, 1f, out Vector3 ground, out bool glide) || glide) return false;
        // The climb rises inside the room checked above, then crosses to the ledge at the ledge's own height,
        // lower than the way checked over it: that crossing, and the body's place on the ledge, need room too.
        if (!CanInterpolateBody(model, new Vector3(model.Position.X, ground.Y, model.Position.Z), ground)) return false;
        climbPoint = ground;
        return true;
    }

    /// <summary>
    /// Looks for ground below <paramref name="position"/>. Standing or sinking slowly the probe reaches
    /// C − R below the feet, falling fast as far as this step's fall, rising only to the feet. Ground steeper than
    /// <see cref="SimulationSettings.AgentSlopeSin"/> on which the body's sphere slides sets <paramref name="glideMode"/>.
    /// </summary>
    public static bool TryGetGroundPosition(ILifeModel model, Vector3 position, float deltaTime,
        out Vector3 groundPosition, out bool glideMode)
    {
        var settings = SLHelper.SimulationSettings;
        var config = model.LifeConfig;
        float center = config.BodyColliderCenterOffset;
        groundPosition = Vector3.Zero;
        glideMode = false;

        float fall = model.Velocity.Y * deltaTime;
        float extra = center - config.BodyColliderRadius;
        if (fall < -extra) extra = -fall;
        else if (fall > 0f) extra = 0f;

        if (!Physics.Raycast(position + VectorOps.Up * center, VectorOps.Down, out RaycastHit hit, center + extra,
                settings.PhysicGroundLayer))
            return false;

        if (hit.Normal.Y < settings.AgentSlopeSin)
        {
            Vector3 rest = CheckWall(config.BodyColliderRadius, hit.Point + VectorOps.Up * center, hit.Point, 1);
            Vector3 current = model.Position;
            // Exact comparison: any sideways push off the steep spot means the body cannot stand there. A sphere
            // that reaches the ground point itself met nothing on the way down: the slope already cut it where it
            // would stand, which is steeper still.
            if (rest.X != current.X || rest.Z != current.Z || rest == hit.Point) glideMode = true;
        }
        groundPosition = hit.Point;
        return true;
    }

    /// <summary>Feet point after moving by <see cref="ILifeModel.Velocity"/> × <paramref name="deltaTime"/>, stopped and slid once by walls.</summary>
    public static Vector3 GetNextBodyPosition(ILifeModel model, float deltaTime)
    {
        var config = model.LifeConfig;
        Vector3 lift = VectorOps.Up * config.BodyColliderCenterOffset;
        Vector3 center = model.Position + lift;
        Vector3 reached = CheckWall(config.BodyColliderRadius, center, center + model.Velocity * deltaTime, 1);
        return reached - lift;
    }

    /// <summary>Whether the body's sphere can be swept from one feet point to the other without touching anything.</summary>
    public static bool CanInterpolateBody(ILifeModel model, Vector3 startPosition, Vector3 endPosition)
    {
        var config = model.LifeConfig;
        Vector3 lift = VectorOps.Up * config.BodyColliderCenterOffset;
        Vector3 end = endPosition + lift;
        return VectorOps.Equal(end, CheckWall(config.BodyColliderRadius, startPosition + lift, end, 0));
    }

    public static bool CanInterpolateBody(ILifeModel model, Vector3 endPosition) =>
        CanInterpolateBody(model, model.Position, endPosition);

    /// <summary>
    /// Where a sphere moved from <paramref name="startPosition"/> to <paramref name="endPosition"/> (centres) ends up:
    /// it stops <see cref="SimulationSettings.MinColliderDist"/> short of the first contact (backing off when closer,
    /// unless that way is blocked, then staying at the start) and, while
    /// <paramref name="deep"/> allows, slides the rest of the way along the part of the contact normal that is
    /// perpendicular to the movement.
    /// </summary>
    public static Vector3 CheckWall(float colliderRadius, Vector3 startPosition, Vector3 endPosition, int deep)
    {
        var settings = SLHelper.SimulationSettings;
        Vector3 move = endPosition - startPosition;
        float length = move.Length();
        Vector3 direction = VectorOps.Normalize(move);
        // A move too short to have a direction cannot meet anything the sphere does not already overlap.
        if (direction == Vector3.Zero) return endPosition;
        if (!Physics.SphereCast(startPosition, colliderRadius, direction, out RaycastHit hit, length,
                settings.PhysicGroundLayer))
            return endPosition;

        float travelled = hit.Distance - settings.MinColliderDist;
        // Closer than the gap already, the sphere backs off to keep it, but only along a free way: behind the
        // start no sweep has looked, and a sphere backed into other land would be missed by every later sweep.
        if (travelled < 0f && IsWayBackBlocked(colliderRadius, startPosition, -direction, -travelled, settings.PhysicGroundLayer))
            travelled = 0f;
        Vector3 stop = startPosition + direction * travelled;
        if (deep <= 0) return stop;
        Vector3 slide = VectorOps.Normalize(VectorOps.ProjectOnPlane(hit.Normal, move));
        return CheckWall(colliderRadius, stop, stop + slide * (length - travelled), deep - 1);
    }

    // Out of line: seldom needed, and a second sweep written into CheckWall would double the stack that every call clears.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsWayBackBlocked(float colliderRadius, Vector3 start, Vector3 back, float distance, int layer) =>
        Physics.SphereCast(start, colliderRadius, back, out _, distance, layer);

    /// <summary>
    /// Whether the body's sphere at <paramref name="position"/> reaches into the ground under it. A sweep passes
    /// over every collider it starts inside, so a sphere cast down misses ground that a ray straight down finds
    /// within <paramref name="reach"/> exactly when the sphere already overlaps that ground's collider. Standing on
    /// clear ground the cast meets it, and that one query answers. Ground is what faces up at all: a cast down
    /// does not test faces it cannot approach, so an overlap with a sheer wall or a ceiling goes unseen.
    /// A sphere that overlaps no ground collider at all (most bodies: theirs floats above their feet) lets the
    /// cast skip nothing, so the cast meets whatever the ray would: one short overlap test answers for both.
    /// </summary>
    public static bool OverlapsGround(ILifeModel model, Vector3 position, float reach)
    {
        var settings = SLHelper.SimulationSettings;
        var config = model.LifeConfig;
        Vector3 center = position + VectorOps.Up * config.BodyColliderCenterOffset;
        if (!Physics.CheckSphere(center, config.BodyColliderRadius, settings.PhysicGroundLayer)) return false;
        if (Physics.SphereCast(center, config.BodyColliderRadius, VectorOps.Down, out _, reach, settings.PhysicGroundLayer)) return false;
        return Physics.Raycast(center, VectorOps.Down, reach, settings.PhysicGroundLayer);
    }

    /// <summary>
    /// Lifts a body whose sphere already reaches into the ground straight up, in short steps, until it is clear;
    /// false when it was clear already or no lift up to 3 units clears it. Only bodies set down from outside the
    /// rules are that deep (a spawn's navigation snap onto a cliff steeper than about 65°); bodies that reach a
    /// slope through the rules stop short of it and are left alone.
    /// </summary>
    public static bool LiftClearOfGround(ILifeModel model)
    {
        // The ground under a raised sphere's centre lies deeper by the lift; the probe reaches it from the highest.
        float reach = model.LifeConfig.BodyColliderCenterOffset + model.LifeConfig.BodyColliderRadius + MaxGroundLift;
        if (!OverlapsGround(model, model.Position, reach)) return false;
        for (float lift = GroundLiftStep; lift <= MaxGroundLift; lift += GroundLiftStep)
        {
            Vector3 raised = model.Position + VectorOps.Up * lift;
            if (OverlapsGround(model, raised, reach)) continue;
            model.Position = raised;
            return true;
        }
        return false;
    }

    private static float ClampSpeed(float speed)
    {
        float max = SLHelper.SimulationSettings.PhysicMaxAxisSpeed;
        return Math.Clamp(speed, -max, max);
    }

    private static float AirFriction(float speed, float deltaTime) =>
        VectorOps.MoveTowards(speed, 0f, SLHelper.SimulationSettings.PhysicAirFriction * deltaTime);

    /// <summary>Whether nothing blocks the straight way between two feet points at step height.</summary>
    public static bool CheckWalls(Vector3 startPoint, Vector3 endPoint)
    {
        var settings = SLHelper.SimulationSettings;
        Vector3 move = endPoint - startPoint;
        // A zero way casts nothing and so is free.
        return !Physics.Raycast(startPoint + VectorOps.Up * settings.AgentClimb, move, move.Length(),
            settings.PhysicGroundLayer);
    }

    /// <summary>The ground point within <paramref name="rayLength"/> straight below <paramref name="origin"/>, or null.</summary>
    public static Vector3? TryDetectGroundCollider(Vector3 origin, float rayLength)
    {
        var settings = SLHelper.SimulationSettings;
        return Physics.Raycast(origin, VectorOps.Down, out RaycastHit hit, rayLength, settings.PhysicGroundLayer)
            ? hit.Point
            : null;
    }
}
