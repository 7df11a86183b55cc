using System.Diagnostics;
using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.SL;
using SL;

namespace Qor.Server;

/// <summary>
/// The server's authoritative world: clock, updaters, every model with its id, the models waiting to join or
/// leave, the players' bodies by player id and the world services. Models join and leave only at the start of
/// a physic tick, so no updater's list changes while it is walked.
/// </summary>
public sealed class WorldSimulation
{
    /// <summary>Sector size of <see cref="ModelCashedPositions"/>, in world units.</summary>
    public const float CashSectorSize = 10f;

    private readonly Updater globalUpdater = new BaseUpdater();
    private readonly Updater actionUpdater = new ActionUpdater();
    private readonly PhysicUpdater physicUpdater = new();
    private int nextId = int.MinValue;
    private readonly List<SimulationModel> allModels = [];
    private readonly Dictionary<string, HumanModel> playersDictionary = [];
    private readonly List<SpawnModel> playerSpawns = [];
    private readonly List<SimulationModel> addedModels = [];
    private readonly List<SimulationModel> removedModels = [];
    private NavigationSystem? navigationSystem;
    private ProjectTime? projectTime;
    private PositionsCash<VisibleModel>? modelCashedPositions;

    /// <param name="clock">The monotonic clock of vision and light refreshes; the machine's unless a test gives one.</param>
    public WorldSimulation(SpawnWorldConfig spawnWorldConfig, TimeProvider? clock = null)
    {
        SpawnWorldConfig = spawnWorldConfig ?? throw new ArgumentNullException(nameof(spawnWorldConfig));
        VisionSystem = new VisionSystem(clock);
        IlluminationSystem = new IlluminationSystem(clock);
    }

    public SpawnWorldConfig SpawnWorldConfig { get; }

    public VisionSystem VisionSystem { get; }

    public IlluminationSystem IlluminationSystem { get; }

    public NavigationSystem NavigationSystem => navigationSystem ?? throw NotRunning(nameof(NavigationSystem));

    public ProjectTime ProjectTime => projectTime ?? throw NotRunning(nameof(ProjectTime));

    /// <summary>Whether <see cref="Run"/> has brought the world up, so that its clock exists.</summary>
    public bool IsRunning => projectTime is not null;

    public PositionsCash<VisibleModel> ModelCashedPositions => modelCashedPositions ?? throw NotRunning(nameof(ModelCashedPositions));

    /// <summary>The instance of the world template: the island with its colliders.</summary>
    public SceneObject? RootObject { get; private set; }

    /// <summary>The generated island's result (its sea); a still sea far below when the template generates no island.</summary>
    public WGResult WorldResult { get; private set; } = DrySea();

    /// <summary>Real seconds of the ticks so far: the clock of the sea's waves. Set at the start of each physic tick.</summary>
    public float RealTime { get; private set; }

    /// <summary>Durations of the physic ticks, for the status line.</summary>
    public TickStatistics PhysicTicks { get; } = new();

    /// <summary>Every model in the world, in order of addition.</summary>
    public IReadOnlyList<SimulationModel> AllModels => allModels;

    /// <summary>The players' bodies by player id.</summary>
    public IReadOnlyDictionary<string, HumanModel> Players => playersDictionary;

    /// <summary>The spawn rules that create players' bodies, in configuration order.</summary>
    public IReadOnlyList<SpawnModel> PlayerSpawns => playerSpawns;

    /// <summary>How many models are queued to join at the next physic tick.</summary>
    public int PendingAdditions => addedModels.Count;

    /// <summary>The models queued to join at the next physic tick.</summary>
    internal IReadOnlyList<SimulationModel> AddedModels => addedModels;

    /// <summary>The physic tick's updater, for the benchmark that compares its walk by place with list order.</summary>
    internal PhysicUpdater PhysicUpdater => physicUpdater;

    /// <summary>How many controllers each updater runs.</summary>
    internal (int Action, int Physic, int Global) UpdaterCounts => (actionUpdater.Count, physicUpdater.Count, globalUpdater.Count);

    /// <summary>The next model id, counted up on every read: ids are handed out once, upward from the smallest 32-bit value.</summary>
    public int NextId => unchecked(nextId++);

    /// <summary>Brings the world up: island, positions cache, navigation mesh, clock, then the spawn rules queued.</summary>
    public void Run()
    {
        SpawnWorldValidation.Check(SpawnWorldConfig);
        var template = SpawnWorldConfig.WorldConfig!.WorldTemplate!;
        RootObject = SceneObject.Instantiate(template);
        if (RootObject.GetComponentInChildren<GeneratedIsland>()?.Result is { } island) WorldResult = island;
        modelCashedPositions = new PositionsCash<VisibleModel>(CashSectorSize);
        physicUpdater.Positions = modelCashedPositions;
        Log.Info($"Building the navigation mesh of '{SpawnWorldConfig.WorldConfig.AssetName}'");
        long navigationStart = Stopwatch.GetTimestamp();
        navigationSystem = new NavigationSystem(RootObject);
        Log.Info($"Navigation mesh built in {Stopwatch.GetElapsedTime(navigationStart).TotalSeconds:0.0} s");
        projectTime = new ProjectTime(SpawnWorldConfig.StartTime, PhysicUpdate, ActionUpdate, GlobalUpdate);
        Log.Info("Init Spawn");
        foreach (var spawnConfig in SpawnWorldConfig.SpawnConfigs)
        {
            var spawnModel = spawnConfig.WrapSpawnModel();
            if (spawnConfig.NetworkMode) playerSpawns.Add(spawnModel);
            else AddModel(spawnModel);
        }
        Log.Info("Run Simulation");
    }

    /// <summary>Queues a model to join the world at the next physic tick.</summary>
    public void AddModel(SimulationModel model) => addedModels.Add(model);

    /// <summary>Queues a model to leave the world at the next physic tick.</summary>
    public void RemoveModel(SimulationModel model) => removedModels.Add(model);

    /// <summary>The player's body: the same one on every call, created on the first from the first player spawn rule.</summary>
    public HumanModel GetPlayer(string playerId)
    {
        if (playersDictionary.TryGetValue(playerId, out var known)) return known;
        var player = (HumanModel)playerSpawns[0].SpawnConfig.CreateModel();
        playersDictionary.Add(playerId, player);
        AddModel(player);
        return player;
    }

    private void PhysicUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        // Read once per tick rather than once per body.
        RealTime = ProjectTime.CurrentTick * SLHelper.SimulationSettings.TickDuration;
        if (addedModels.Count > 0)
        {
            foreach (var model in addedModels) Join(model);
            addedModels.Clear();
        }
        if (removedModels.Count > 0)
        {
            foreach (var model in removedModels) Leave(model);
            removedModels.Clear();
        }
        physicUpdater.Update();
        PhysicTicks.Add(Stopwatch.GetTimestamp() - start);
    }

    private void ActionUpdate() => actionUpdater.Update();

    private void GlobalUpdate() => globalUpdater.Update();

    private void Join(SimulationModel model)
    {
        allModels.Add(model);
        var controller = ControllerMaker.Create(model);
        if (controller is null) return;
        Log.Info($"newController {controller.Model}");
        switch (controller.UpdateType)
        {
            case UpdateTypes.Physic:
                actionUpdater.Add(controller);
                physicUpdater.Add(controller);
                globalUpdater.Add(controller);
                break;
            case UpdateTypes.Action:
                actionUpdater.Add(controller);
                globalUpdater.Add(controller);
                break;
            case UpdateTypes.Global:
                globalUpdater.Add(controller);
                break;
        }
    }

    private void Leave(SimulationModel model)
    {
        allModels.Remove(model);
        actionUpdater.Remove(model);
        physicUpdater.Remove(model);
        globalUpdater.Remove(model);
    }

    /// <summary>A sea that no body reaches, for worlds whose template generates no island.</summary>
    private static WGResult DrySea() => new()
    {
        Params = new WGParams { WorldSize = 0, SeeLevel = -100_000 },
        WaterWaveMultipliers = new float[0, 0],
        config = new WGConfig(),
    };

    private InvalidOperationException NotRunning(string what) =>
        new($"The world '{SpawnWorldConfig}' is not running yet, so it has no {what}.");
}
