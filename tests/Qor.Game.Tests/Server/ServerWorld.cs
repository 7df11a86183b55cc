using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;
using SL;

namespace Qor.Game.Tests.Server;

/// <summary>
/// A running engine with a published configuration (object types, surface states, move types, settings with the
/// given tick intervals) and a small world to run: flat ground at y = 0 from −40 to 40 on x and z, drawn and
/// with a collider, so that the navigation mesh is built from it, and one player spawn rule.
/// </summary>
internal sealed class ServerWorld : IDisposable
{
    private readonly TestHost host = new();

    public ServerWorld(int physic = 1, int action = 5, int global = 25)
    {
        Settings = BootCollection.PublishSettings(physic, action, global);
        var types = new ObjectTypes
        {
            Item = Type("Item"), Weapon = Type("Weapon"), Animal = Type("Animal"), Human = Type("Human"), Chest = Type("Chest"),
            Door = Type("Door"), Relax = Type("Relax"), Light = Type("Light"), Activator = Type("Activator"), Spawn = Type("Spawn"),
        };
        Roster = new ParamsRoster
        {
            ObjectTypes = types,
            SurfaceStates = new LifeSurfaceStates
            {
                OnGround = new() { AssetName = "OnGround" }, Glide = new() { AssetName = "Glide" }, InAir = new() { AssetName = "InAir" },
                OnWater = new() { AssetName = "OnWater" }, UnderWater = new() { AssetName = "UnderWater" },
                Climbing = new() { AssetName = "Climbing" }, Sitting = new() { AssetName = "Sitting" },
            },
            MoveTypes = new MoveTypes
            {
                Stay = new() { AssetName = "Stay" }, Walk = new() { AssetName = "Walk", TargetSpeed = 2f },
                Run = new() { AssetName = "Run", TargetSpeed = 5f }, MaxSpeed = new() { AssetName = "MaxSpeed", TargetSpeed = 8f },
            },
        };
        BootConfig.I.SLRootConfig!.ParamsRoster = Roster;
        var assets = RepoResources.Open();
        WGConfig.InitInstance(assets.Load<WGConfig>(WGConfig.ResourceName));
        RandomConfig.InitInstance(assets.Load<RandomConfig>(RandomConfig.ResourceName));
        PlayerSpawn = new HumanSpawnConfig { AssetName = "PlayerSpawn", NetworkMode = true, HumanConfig = new HumanConfig { AssetName = "Player" }, PlaceOnNavigation = false };
    }

    public SimulationSettings Settings { get; }

    public ParamsRoster Roster { get; }

    public ManualClock Clock { get; } = new();

    public HumanSpawnConfig PlayerSpawn { get; }

    public WorldSimulation World => ServerLogic.WorldSimulation;

    public TestHost Host => host;

    /// <summary>Publishes a world of these rules (the player spawn is added after them) and areas, not yet run.</summary>
    public WorldSimulation Publish(SpawnConfig[] rules, AreaConfig[]? areas = null, bool withPlayerSpawn = true)
    {
        var config = new SpawnWorldConfig
        {
            AssetName = "TestWorld",
            Year = 2020, Day = 1, Hour = 12,
            WorldConfig = new WorldConfig { AssetName = "TestIsland", WorldTemplate = FlatGround(), Areas = areas ?? [] },
            SpawnConfigs = withPlayerSpawn ? [.. rules, PlayerSpawn] : rules,
        };
        ServerLogic.WorldSimulation = new WorldSimulation(config, Clock);
        return ServerLogic.WorldSimulation;
    }

    /// <summary>Publishes and runs a world of these rules.</summary>
    public WorldSimulation Run(params SpawnConfig[] rules)
    {
        var world = Publish(rules);
        world.Run();
        return world;
    }

    /// <summary>Feeds the clock exactly <paramref name="ticks"/> ticks.</summary>
    public void Tick(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++) World.ProjectTime.Update(Settings.TickDuration);
    }

    public static AnimalSpawnConfig Animal(string name, Vector3 position) => new()
    {
        AssetName = name, AnimalConfig = new AnimalConfig { AssetName = name + "Config" }, Position = position, PlaceOnNavigation = false,
    };

    public static ItemSpawnConfig Item(string name, Vector3 position, int count = 1) => new()
    {
        AssetName = name, Config = new ItemConfig { AssetName = name + "Config" }, Position = position, PlaceOnNavigation = false, Count = count,
    };

    public void Dispose() => host.Dispose();

    /// <summary>An 80-unit square at y = 0 around the origin, as a template with its mesh, renderer and collider.</summary>
    private static SceneObject FlatGround()
    {
        var template = SceneObject.CreateTemplate("Ground");
        var mesh = new Mesh
        {
            Vertices = [new(-40f, 0f, -40f), new(-40f, 0f, 40f), new(40f, 0f, 40f), new(40f, 0f, -40f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        template.AddComponent<MeshFilter>().Mesh = mesh;
        template.AddComponent<MeshRenderer>();
        template.AddComponent<MeshCollider>();
        return template;
    }

    private static SimulationObjectType Type(string name) => new() { AssetName = name + "Type", Name = name };
}
