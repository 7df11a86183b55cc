using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Client;
using Qor.SL;

namespace Qor.Game.Tests.Client;

/// <summary>
/// A published boot configuration with the networked client's needs (world clock speed 40, a sun curve, a
/// few object configurations with view templates), an engine on a virtual clock, and a server-side
/// processor whose frames the test feeds to the client's.
/// </summary>
public sealed class ClientWorldFixture : IDisposable
{
    public const int DeerId = 7;
    public const int BareAnimalId = 8;
    public const int PlayerId = 9;

    public readonly TestHost Host = new();
    public readonly AnimalConfig Deer = new() { Id = DeerId, Name = "Deer", Template = SceneObject.CreateTemplate("DeerView") };
    public readonly AnimalConfig BareAnimal = new() { Id = BareAnimalId, Name = "Bare", Template = null };
    public readonly HumanConfig Player = new() { Id = PlayerId, Name = "Player", Template = SceneObject.CreateTemplate("PlayerView") };
    public readonly SimulationSettings Settings = new()
    {
        WorldTimeSpeed = 40f,
        SunLightCurve = new Curve { Keys = [new(0f, 0f), new(0.25f, 0.8f), new(0.5f, 1f), new(1f, 0f)] },
    };

    /// <summary>The server's end: what it sends is collected in <see cref="ServerFrames"/>.</summary>
    public readonly MessageProcessor Server = new();
    public readonly List<byte[]> ServerFrames = [];

    /// <summary>The client's end, initialised; what it sends is collected in <see cref="ClientFrames"/>.</summary>
    public readonly MessageProcessor Client = new();
    public readonly List<byte[]> ClientFrames = [];

    public readonly UIElementConfig MainMenu = new() { AssetName = "MainMenu" };
    public readonly UIElementConfig ConnectionScreen = new() { AssetName = "Connection" };
    public readonly UIElementConfig GameScreen = new() { AssetName = "Game" };
    public readonly SceneObject Island = SceneObject.CreateTemplate("Island");

    public ClientWorldFixture()
    {
        var worldView = SceneObject.CreateTemplate("WorldView");
        worldView.AddComponent<WorldController>();
        var playerView = SceneObject.CreateTemplate("PlayerController");
        playerView.AddComponent<PlayerController>();
        BootConfig.InitInstance(new BootConfig
        {
            WorldScene = 2,
            SLRootConfig = new SLRootConfig
            {
                SimulationSettings = Settings,
                Configs = new ConfigsRoster { PlayerConfig = Player, AllConfigs = [Deer, BareAnimal, Player] },
            },
            ClientRootConfig = new ClientRootConfig
            {
                WorldController = worldView,
                PlayerController = playerView,
                UIRoster = new UIRoster { MainMenuScreen = MainMenu, ConnectionScreen = ConnectionScreen, GameScreen = GameScreen },
            },
            ServerRootConfig = new ServerRootConfig { World = new SpawnWorldConfig { WorldConfig = new WorldConfig { WorldTemplate = Island } } },
        });
        Host.Runtime.Scenes.Source = index => new SceneContent($"Scene{index}", []);
        Server.Init();
        Server.OnSend += ServerFrames.Add;
        Client.Init();
        Client.OnSend += ClientFrames.Add;
    }

    /// <summary>Has the server send one message and hands its frame to the client's processor.</summary>
    public void Deliver(Action<MessageProcessor> send)
    {
        ServerFrames.Clear();
        send(Server);
        foreach (var frame in ServerFrames) Client.TryParse(frame, frame.Length);
    }

    public void Add(int modelId, int configId, Vector3 position, float heading = 0f) =>
        Deliver(s => s.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData
        {
            ModelId = modelId,
            Config = new AnimalConfig { Id = configId },
            Position = position,
            Rotation = new Vector3(0f, heading, 0f),
        }));

    public void Move(int modelId, Vector3 position, float heading = 0f) =>
        Deliver(s => s.ObjectUpdatePositionHandler.Send(new ObjectUpdatePosition { ModelId = modelId, Position = position, Rotation = new Vector3(0f, heading, 0f) }));

    public void Remove(int modelId) => Deliver(s => s.PlayerRemoveVisibleHandler.Send(modelId));

    public void Dispose() => Host.Dispose();
}
