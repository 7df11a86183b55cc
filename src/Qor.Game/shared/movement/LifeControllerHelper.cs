using System.Numerics;
using System.Runtime.CompilerServices;
using SL;

namespace Qor.SL;

/// <summary>
/// The movement state machine of a body: walking, jumping, falling, gliding down steep slopes, climbing onto ledges,
/// swimming on the animated sea and diving. <see cref="PhysicUpdate"/> runs one fixed step; every state change goes
/// through <see cref="Reset(ILifeModel, LifeSurfaceStateConfig)"/>. Nothing here allocates.
/// </summary>
// The rules' queries hold large structs (ways, visitors, hits) that are always written before they are read:
// clearing them first on every call is wasted work in the hottest code of the server's tick.
[SkipLocalsInit]
public static class LifeControllerHelper
{
    /// <summary>Margin by which the sea must pass the eye point to switch between swimming and diving.</summary>
    public const float WaterSurfSwitchDist = 0.1f;

    private const float JumpSpeed = 5f;


    // No collision tests while climbing: the climb point was checked when the climb started.
    private static void ClimbUpdate(ILifeModel model, float deltaTime)
    {
        float maxStep = SLHelper.SimulationSettings.AgentClimbSpeed * deltaTime;
        Vector3 position = model.Position;
        Vector3 end = model.ClimbEndPoint;
        if (position.Y < end.Y)
        {
            model.Position = VectorOps.MoveTowards(position, new Vector3(position.X, end.Y, position.Z), maxStep);
            return;
        }
        model.Position = VectorOps.MoveTowards(position, end, maxStep);
        if (VectorOps.Equal(model.Position, end)) Reset(model, States.OnGround);
    }

    private static void GlideUpdate(ILifeModel model, float deltaTime)
    {
        if (!PhysicHelper.TryGetGroundPosition(model, model.Position, deltaTime, out Vector3 ground, out bool glide))
        {
            Reset(model, States.InAir);
            return;
        }
        if (glide)
        {
            // A body set down into a cliff (a spawn's snap) would sink through it: the sweep below passes over a slope it starts in.
            PhysicHelper.LiftClearOfGround(model);
            // The sweep meets the slope and its one slide carries the body sideways down it.
            model.Velocity = VectorOps.Down * SLHelper.SimulationSettings.AgentGlideVelocity;
            model.Position = PhysicHelper.GetNextBodyPosition(model, deltaTime);
            return;
        }
        model.Position = Settle(model, model.Position, ground);
        Reset(model, States.OnGround);
    }

    private static void InAirUpdate(ILifeModel model, float deltaTime)
    {
        Vector3 next = PhysicHelper.GetNextBodyPosition(model, deltaTime);
        if (PhysicHelper.TryGetGroundPosition(model, next, deltaTime, out Vector3 ground, out bool glide))
        {
            model.Position = Settle(model, next, ground);
            Reset(model, glide ? States.Glide : States.OnGround);
            return;
        }
        model.Position = next;
        model.Velocity = PhysicHelper.FreeFallUpdateVelocity(model.Velocity, deltaTime);
    }

    private static void OnGroundUpdate(ILifeModel model, float deltaTime)
    {
        if (model.JumpForward)
        {
            Reset(model, States.InAir);
            model.Velocity = (model.Forward + VectorOps.Up) * JumpSpeed;
            return;
        }
        if (StartRequestedClimb(model)) return;

        Vector3 wanted = model.MoveDir;
        model.MoveDir = VectorOps.Normalize(new Vector3(wanted.X, 0f, wanted.Z));
        float speed = MathF.Min(model.MoveType.TargetSpeed, model.LifeConfig.MaxGroundSpeed);
        model.Velocity = model.MoveDir * speed;

        Vector3 next = PhysicHelper.GetNextBodyPosition(model, deltaTime);
        if (PhysicHelper.TryGetGroundPosition(model, next, deltaTime, out Vector3 ground, out bool glide))
        {
            model.Position = Settle(model, next, ground);
            if (glide) Reset(model, States.Glide);
            return;
        }
        // Walking off an edge: the body keeps its horizontal velocity and starts to fall.
        model.Position = next;
        Reset(model, States.InAir);
    }

    /// <summary>Answers a climb request, on the ground and afloat alike; the request is used up even when no ledge is found.</summary>
    private static bool StartRequestedClimb(ILifeModel model)
    {
        if (!model.TryClimbUp) return false;
        model.TryClimbUp = false;
        if (!PhysicHelper.TryGetClimbUpPoint(model, out Vector3 climbPoint)) return false;
        Reset(model, States.Climbing, climbPoint);
        return true;
    }

    private static bool TryUnderWater(ILifeModel model)
    {
        if (model.SurfState != States.OnWater) return false;
        Vector3 target = model.Position - VectorOps.Up * (2f * model.LifeConfig.BodyColliderCenterOffset);
        if (!PhysicHelper.CanInterpolateBody(model, target)) return false;
        model.Position = target;
        Reset(model, States.UnderWater);
        return true;
    }

    // Neither gravity nor buoyancy under water; the full three-dimensional wish steers the body.
    private static void OnUnderWater(ILifeModel model, float deltaTime)
    {
        float speed = MathF.Min(model.MoveType.TargetSpeed, model.LifeConfig.MaxWaterSpeed);
        model.Velocity = model.MoveDir * speed;
        model.Position = PhysicHelper.GetNextBodyPosition(model, deltaTime);
    }

    private static void OnWaterUpdate(ILifeModel model, float deltaTime, float time, WGResult world)
    {
        if (model.JumpForward)
        {
            model.JumpForward = false;
            if (TryUnderWater(model)) return;
        }
        if (StartRequestedClimb(model)) return;

        var config = model.LifeConfig;
        Vector3 wanted = model.MoveDir;
        Vector3 heading = VectorOps.Normalize(new Vector3(wanted.X, 0f, wanted.Z));
        float speed = MathF.Min(model.MoveType.TargetSpeed, config.MaxWaterSpeed);
        model.Velocity = heading * speed;

        // The collision sphere rests on the sea at the next horizontal position: the body rides the waves.
        Vector3 surface = WaterPhysicHelper.GetWaterSurface(model.Position + model.Velocity * deltaTime, time, world);
        Vector3 target = surface - VectorOps.Up * (config.BodyColliderCenterOffset - config.BodyColliderRadius);
        if (PhysicHelper.CanInterpolateBody(model, target)) model.Position = target;
    }

    /// <summary>One fixed step: the water check, then the rule of the body's surface state.</summary>
    public static void PhysicUpdate(ILifeModel model, float deltaTime, float time, WGResult world)
    {
        CheckWater(model, time, world);
        var states = States;
        var state = model.SurfState;
        if (state == states.OnGround) OnGroundUpdate(model, deltaTime);
        else if (state == states.InAir) InAirUpdate(model, deltaTime);
        else if (state == states.Glide) GlideUpdate(model, deltaTime);
        else if (state == states.Climbing) ClimbUpdate(model, deltaTime);
        else if (state == states.OnWater) OnWaterUpdate(model, deltaTime, time, world);
        else if (state == states.UnderWater) OnUnderWater(model, deltaTime);
    }

    /// <summary>Moves the body between the dry states, swimming and diving as the sea at its feet demands.</summary>
    private static void CheckWater(ILifeModel model, float time, WGResult world)
    {
        var states = States;
        var state = model.SurfState;
        if (state == states.Climbing) return;

        float lookOffset = model.LifeConfig.LookPointOffset;
        Vector3 position = model.Position;
        float eye = position.Y + lookOffset;
        // A dry body above the highest the sea can reach here enters neither water state below, whatever the waves do
        // now: most bodies are on land, and the waves' sines would be computed for nothing.
        if (state != states.UnderWater && state != states.OnWater)
        {
            float highest = WaterPhysicHelper.GetHighestWaterSurface(position, world);
            if (eye + WaterSurfSwitchDist >= highest && lookOffset - 0.5f + position.Y >= highest) return;
        }
        float water = WaterPhysicHelper.GetWaterSurface(position, time, world).Y;

        if (state == states.UnderWater)
        {
            if (eye + WaterSurfSwitchDist > water) Reset(model, states.OnWater);
            return;
        }
        if (eye + WaterSurfSwitchDist < water)
        {
            Reset(model, states.UnderWater);
            return;
        }
        if (state == states.OnWater)
        {
            // Wading out: ground close enough below the sea to stand on.
            if (PhysicHelper.TryGetGroundPosition(model, position, 0f, out Vector3 ground, out bool glide)
                && !glide && water <= lookOffset - 0.5f + ground.Y)
            {
                Reset(model, states.OnGround);
                model.Position = Settle(model, position, ground);
            }
            return;
        }
        if (water > lookOffset - 0.5f + position.Y) Reset(model, states.OnWater);
    }

    /// <summary>As <see cref="Reset(ILifeModel, LifeSurfaceStateConfig)"/>; a climb also records its end point and turns the body to face it.</summary>
    private static void Reset(ILifeModel model, LifeSurfaceStateConfig targetSurfState, Vector3 position)
    {
        Reset(model, targetSurfState);
        if (targetSurfState != States.Climbing) return;
        model.ClimbEndPoint = position;
        Vector3 current = model.Position;
        model.YRotation = VectorOps.SignedAngle(VectorOps.Forward,
            new Vector3(position.X - current.X, 0f, position.Z - current.Z), VectorOps.Up);
    }

    /// <summary>
    /// Enters <paramref name="targetSurfState"/>: clears both requests, stops the body when it lands on the ground
    /// and drops the wanted move type, which the body's owner sets again when it wants to move.
    /// </summary>
    private static void Reset(ILifeModel model, LifeSurfaceStateConfig targetSurfState)
    {
        model.TryClimbUp = false;
        model.JumpForward = false;
        if (targetSurfState == States.OnGround) model.Velocity = Vector3.Zero;
        model.SurfState = targetSurfState;
        model.MoveType = SLHelper.Params.MoveTypes.Stay;
    }

    /// <summary>
    /// Puts the feet of a body standing at <paramref name="from"/> onto the <paramref name="ground"/> found below or
    /// ahead of it, or as near as its sphere gets when land beside the ground point is in the way: a ground ray sees
    /// only the spot under the feet, and a sphere set down into the land would be missed by every later sweep.
    /// </summary>
    private static Vector3 Settle(ILifeModel model, Vector3 from, Vector3 ground)
    {
        var config = model.LifeConfig;
        Vector3 lift = VectorOps.Up * config.BodyColliderCenterOffset;
        Vector3 end = ground + lift;
        Vector3 reached = PhysicHelper.CheckWall(config.BodyColliderRadius, from + lift, end, 0);
        // An unhindered sweep gives the ground point itself, not its round trip through the sphere's centre,
        // which can be off by a rounding step and would set the feet beside the ground that was found.
        return reached == end ? ground : reached - lift;
    }

    private static LifeSurfaceStates States => SLHelper.Params.SurfaceStates;
}
