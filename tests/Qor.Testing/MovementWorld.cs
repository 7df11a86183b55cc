using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.SL;
using SL;

namespace Qor.Game.Tests.Movement;

/// <summary>
/// A running engine with the movement configuration published, a few colliders built on demand and a sea.
/// Ground is the top face of a large box at y = 0 unless a test builds something else.
/// </summary>
public sealed class MovementWorld : IDisposable
{
    public const float Dt = 0.02f;

    private readonly TestHost host = new();

    public MovementWorld()
    {
        Settings = new SimulationSettings();
        Roster = new ParamsRoster
        {
            SurfaceStates = new LifeSurfaceStates
            {
                OnGround = State("OnGround"), Glide = State("Glide"), InAir = State("InAir"), OnWater = State("OnWater"),
                UnderWater = State("UnderWater"), Climbing = State("Climbing"), Sitting = State("Sitting"),
            },
            MoveTypes = new MoveTypes
            {
                Stay = Move("Stay", 0f), Walk = Move("Walk", 3f), Run = Move("Run", 5f), MaxSpeed = Move("MaxSpeed", 8f),
            },
        };
        BootConfig.InitInstance(new BootConfig
        {
            SLRootConfig = new SLRootConfig { SimulationSettings = Settings, ParamsRoster = Roster },
        });
        WGConfig.InitInstance(new WGConfig());
        Config = new HumanConfig();
        Sea = FlatSea(-100);
    }

    public SimulationSettings Settings { get; }
    public ParamsRoster Roster { get; }
    public LifeSurfaceStates States => Roster.SurfaceStates;
    public MoveTypes MoveTypes => Roster.MoveTypes;
    public LifeConfig Config { get; }

    /// <summary>The sea the bodies step in; far below everything unless a test raises it.</summary>
    public WGResult Sea { get; set; }

    /// <summary>World time handed to the rules, advanced by <see cref="Step"/>.</summary>
    public float Time { get; private set; }

    public TestBody Body(Vector3 position, LifeSurfaceStateConfig? state = null, MoveType? moveType = null) =>
        new(Config, position, state ?? States.OnGround, moveType ?? MoveTypes.Stay);

    public void Step(ILifeModel body, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            LifeControllerHelper.PhysicUpdate(body, Dt, Time, Sea);
            Time += Dt;
        }
    }

    /// <summary>An axis-aligned box collider from its lowest to its highest corner, on the ground layer.</summary>
    public BoxCollider Box(Vector3 min, Vector3 max)
    {
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.Center = (min + max) / 2f;
        box.Size = max - min;
        return box;
    }

    /// <summary>The ground: the top of a 200-unit box at y = 0.</summary>
    public BoxCollider Ground() => Box(new Vector3(-100f, -10f, -100f), new Vector3(100f, 0f, 100f));

    /// <summary>
    /// A plane through the origin rising towards +x at <paramref name="degrees"/>, 40 units on a side, as a mesh
    /// collider; its normal points up and towards −x.
    /// </summary>
    public MeshCollider Slope(float degrees)
    {
        float rise = MathF.Tan(degrees * MathF.PI / 180f);
        var mesh = new Mesh
        {
            Vertices = [new(-20f, -20f * rise, -20f), new(-20f, -20f * rise, 20f), new(20f, 20f * rise, 20f), new(20f, 20f * rise, -20f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var collider = new SceneObject("Slope").AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        return collider;
    }

    /// <summary>
    /// A world result of 40 × 40 cells (200 units across, centre (100, level, 100)) whose sea stands still at
    /// <paramref name="level"/> over the whole grid: every wave multiplier is 0.
    /// </summary>
    public static WGResult FlatSea(int level) => SeaOf(level, new float[40, 40]);

    /// <summary>A world result with the wave grid <paramref name="multipliers"/>, square, its sea level at <paramref name="level"/>.</summary>
    public static WGResult SeaOf(int level, float[,] multipliers) => new()
    {
        Params = new WGParams { WorldSize = multipliers.GetLength(0), SeeLevel = level },
        WaterWaveMultipliers = multipliers,
    };

    public void Dispose() => host.Dispose();

    private static LifeSurfaceStateConfig State(string name) => new() { AssetName = name };

    private static MoveType Move(string name, float speed) => new() { AssetName = name, TargetSpeed = speed };
}
