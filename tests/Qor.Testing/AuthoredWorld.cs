using Qor.Engine.Assets;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Game.Tests.Boot;
using Qor.Server;
using Qor.SL;
using SL;

namespace Qor.Game.Tests.Server;

/// <summary>
/// The world the dedicated server runs, from the repository's authored data: the generated island with its
/// navigation mesh and the authored spawn rules, published and running in a test engine, driven tick by tick.
/// </summary>
public sealed class AuthoredWorld : IDisposable
{
    private readonly TestHost host = new();
    private readonly IDisposable assets;

    /// <param name="seed">The seed of the spawns' random draws, so that a run can be replayed.</param>
    public AuthoredWorld(int seed = 20261223)
    {
        SpawnRandom.Seed(seed);
        var database = RepoResources.Open();
        assets = Assets.Use(database);
        database.Install(host.Runtime);
        BootConfig.InitInstance(database.Load<BootConfig>(BootConfig.ResourceName));
        WGConfig.InitInstance(database.Load<WGConfig>(WGConfig.ResourceName));
        RandomConfig.InitInstance(database.Load<RandomConfig>(RandomConfig.ResourceName));
        ServerLogic.WorldSimulation = new WorldSimulation(ServerHelper.RootConfig.World!, Clock);
        World.Run();
        Island = World.WorldResult;
        Land = Island.RootObject.GetComponent<MeshCollider>()?.SourceMesh
            ?? throw new InvalidOperationException("The authored island has no land collider.");
    }

    public WorldSimulation World => ServerLogic.WorldSimulation;

    public ManualClock Clock { get; } = new();

    public WGResult Island { get; }

    public Qor.Engine.Geometry.Mesh Land { get; }

    public float TickDuration => SLHelper.SimulationSettings.TickDuration;

    public void Tick() => World.ProjectTime.Update(TickDuration);

    public void Dispose()
    {
        SpawnRandom.Seed(null);
        host.Dispose();
        assets.Dispose();
    }
}
