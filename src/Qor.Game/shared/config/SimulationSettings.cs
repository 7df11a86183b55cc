using System.Numerics;
using Qor.Engine.Assets;
using Qor.Engine.Geometry;

namespace Qor.SL;

public enum UpdateTypes
{
    Global = 0,
    Action = 1,
    Physic = 2,
}

/// <summary>All tuning constants of the simulation and the tick interval of each update type.</summary>
public sealed class SimulationSettings : Asset
{
    /// <summary>Real seconds of one simulation tick.</summary>
    public float TickDuration = 0.2f;
    public float VisionSystemStep = 1f;
    public float VisionSystemMinDist = 3f;
    public float VisionSystemBackMultiplier = 0.2f;

    /// <summary>Sun light intensity by fraction of the day (0 at midnight, 1 at the next midnight).</summary>
    public Curve? SunLightCurve;

    /// <summary>Game seconds that pass per real second.</summary>
    public float WorldTimeSpeed = 40f;

    /// <summary>Steepest slope, in degrees, that characters can climb.</summary>
    public float AgentSlope = 45f;

    /// <summary>Smallest vertical component of a ground normal that still counts as ground.</summary>
    public float AgentSlopeSin = 0.8509035f;
    public float AgentGlideVelocity = 5f;

    /// <summary>Step height.</summary>
    public float AgentClimb = 0.4f;

    /// <summary>Where a body goes when no navigation ground is found.</summary>
    public Vector3 AgentResetPos = Vector3.Zero;
    public float AgentClimbUpHeight = 4f;
    public float AgentClimbUpSearchRadius = 1f;
    public float AgentClimbSpeed = 5f;
    public float PhysicMaxAxisSpeed = 10f;
    public float PhysicGravityAcceleration = 1f;
    public float PhysicAirFriction = 0.2f;

    /// <summary>Bit mask of the collision layers that ground and wall ray casts hit.</summary>
    public int PhysicGroundLayer = 1;
    public float MaxPhysicStep = 1f;
    public float MinColliderDist = 0.02f;

    /// <summary>The region covered by the positions cache.</summary>
    public Bounds AllWorldBounds = new(Vector3.Zero, new Vector3(2000f, 100f, 2000f));

    public UpdateData[] UpdatesData = [];

    private Dictionary<UpdateTypes, UpdateData>? updates;
    private float? physicDeltaTime;

    /// <summary>Simulated seconds that one physic update covers; fixed from the first read on.</summary>
    public float PhysicDeltaTime => physicDeltaTime ??= TickDuration * GetUpdateData(UpdateTypes.Physic).TickInterval;

    /// <summary>The entry of <see cref="UpdatesData"/> for <paramref name="type"/>; the lookup is built at the first call and never rebuilt.</summary>
    public UpdateData GetUpdateData(UpdateTypes type)
    {
        if (updates is null)
        {
            var built = new Dictionary<UpdateTypes, UpdateData>();
            for (int i = 0; i < UpdatesData.Length; i++)
            {
                var data = UpdatesData[i] ?? throw new InvalidOperationException($"{this}: UpdatesData[{i}] is empty.");
                if (!built.TryAdd(data.Type, data))
                    throw new InvalidOperationException($"{this}: UpdatesData lists the update type {data.Type} twice.");
            }
            updates = built;
        }
        return updates.TryGetValue(type, out var entry)
            ? entry
            : throw new KeyNotFoundException($"{this}: UpdatesData has no entry for the update type {type}.");
    }

    /// <summary>The tick must last some time and every update fire on some ticks; each update type at most once.</summary>
    protected override void Validate(AssetRules rules)
    {
        rules.Positive(nameof(TickDuration), TickDuration);
        rules.Positive(nameof(WorldTimeSpeed), WorldTimeSpeed);
        rules.Positive(nameof(MaxPhysicStep), MaxPhysicStep);
        rules.AtLeast(nameof(VisionSystemStep), VisionSystemStep, 0);
        rules.AtLeast(nameof(PhysicGroundLayer), PhysicGroundLayer, 0);
        rules.That(PhysicGroundLayer <= 31, nameof(PhysicGroundLayer), $"layers are numbered 0 to 31, not {PhysicGroundLayer}");
        var seen = new HashSet<UpdateTypes>();
        for (int i = 0; i < UpdatesData.Length; i++)
        {
            string at = $"{nameof(UpdatesData)}[{i}]";
            rules.Required(at, UpdatesData[i]);
            rules.AtLeast($"{at}.{nameof(UpdateData.TickInterval)}", UpdatesData[i].TickInterval, 1);
            rules.That(seen.Add(UpdatesData[i].Type), $"{at}.{nameof(UpdateData.Type)}", $"the update type {UpdatesData[i].Type} is listed twice");
        }
    }

    /// <summary>How often one update type fires, in ticks.</summary>
    public sealed class UpdateData
    {
        public UpdateTypes Type;

        /// <summary>The update fires on every tick whose number is a multiple of this.</summary>
        public int TickInterval;
    }
}
