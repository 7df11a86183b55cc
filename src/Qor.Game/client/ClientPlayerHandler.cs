using System.Net.Sockets;
using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.Engine.Rendering;
using Qor.Engine.Routines;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// The client's end of one game connection: connects, sends the authorisation, builds the world view
/// 1000 ms after the world data and the player's body 1000 ms after its init, then shows the game screen.
/// However the connection ends (the player leaves, the server closes it or refuses, the connect fails or
/// times out) the main menu comes back, with a message when the end was not the player's own choice.
/// </summary>
public class ClientPlayerHandler : TCPMessageHandler
{
    /// <summary>How long a connect may take before the attempt is given up.</summary>
    public const int DefaultConnectTimeoutMilliseconds = 10_000;

    /// <summary>The wait between a message and the views it builds, while the world scene settles.</summary>
    public const int SceneWaitMilliseconds = 1000;

    private readonly PendingWorldMessages pending = new();
    private Action<AuthorisationResultData>? onAuthorisationResult;
    private Action<WorldData>? onWorldData;
    private Action<PlayerInitData>? onPlayerInit;
    private TcpClient? connecting;
    private bool loadingWorld;
    private bool closed;
    private bool leaving;
    private SceneObject? worldScenery;
    private PlayerController? playerController;

    /// <summary>The world view, from the first world data of the connection on.</summary>
    public WorldController? WorldController { get; private set; }

    public PlayerController? PlayerController => playerController;

    public ConnectionState State { get; private set; } = ConnectionState.Connecting;

    public int ConnectTimeoutMilliseconds { get; set; } = DefaultConnectTimeoutMilliseconds;

    /// <summary>Opens the connection to <paramref name="address"/>:<paramref name="port"/> and starts the exchange.</summary>
    public async Task Connect(string address, int port, string playerId, string ticket)
    {
        ClientScreens.LastConnectionMessage = null;
        ClientScreens.Show(ClientHelper.UI.ConnectionScreen);
        Log.Info($"Connect {address}:{port}");
        var client = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        connecting = client;
        string? failure = null;
        try
        {
            var attempt = client.ConnectAsync(address, port);
            var timeOut = Routine.Delay(ConnectTimeoutMilliseconds);
            if (await Task.WhenAny(attempt, timeOut) != attempt) failure = "Connection.TimedOut";
            else await attempt;
        }
        catch (Exception error) when (error is SocketException or ArgumentException or ObjectDisposedException)
        {
            if (!closed) Log.Error($"Connect {address}:{port} failed: {error.Message}");
            failure = "Connection.Failed";
        }
        connecting = null;
        if (closed)
        {
            client.Dispose();
            return;
        }
        if (failure is null && client.Connected)
        {
            Start(client);
            State = ConnectionState.Authorising;
            Authorisation(playerId, ticket);
            return;
        }
        client.Dispose();
        if (failure == "Connection.TimedOut") Log.Error($"Connect {address}:{port}: no answer within {ConnectTimeoutMilliseconds} ms.");
        Fail(failure ?? "Connection.Failed");
    }

    /// <summary>Sends the authorisation and listens to the server's answers.</summary>
    public void Authorisation(string playerId, string ticket)
    {
        MessageProcessor.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = playerId, LoginTicket = ticket, Version = SLHelper.Version });
        onAuthorisationResult ??= OnAuthorisationResult;
        onWorldData ??= data => Routine.Start(() => WorldDataResult(data));
        onPlayerInit ??= data => Routine.Start(() => PlayerInitResult(data));
        MessageProcessor.AuthorisationResultDataHandler.OnReceived += onAuthorisationResult;
        MessageProcessor.WorldDataHandler.OnReceived += onWorldData;
        MessageProcessor.PlayerInitDataHandler.OnReceived += onPlayerInit;
    }

    public void OnAuthorisationResult(AuthorisationResultData result)
    {
        MessageProcessor.AuthorisationResultDataHandler.OnReceived -= onAuthorisationResult;
        Log.Info("Client Receive Authorisation Result => " + result.Result);
        // A refusal is followed by the server closing the connection; the message says why.
        if (result.Result != AuthorisationResultData.Results.Successfully) ClientScreens.LastConnectionMessage = "Connection.Refused";
    }

    public async Task WorldDataResult(WorldData data)
    {
        if (WorldController is null)
        {
            if (loadingWorld) return; // a repeated world data while loading: the first one builds the view
            loadingWorld = true;
            State = ConnectionState.Loading;
            pending.Listen(MessageProcessor);
            EngineRuntime.Current.Scenes.Load(BootConfig.I.WorldScene);
            await Routine.Delay(SceneWaitMilliseconds);
            if (closed) return;
            var template = ClientHelper.RootConfig.WorldController ?? throw SLHelper.Missing("ClientRootConfig.WorldController");
            WorldController = SceneObject.Instantiate(template).GetComponent<WorldController>()
                ?? throw new InvalidOperationException($"The template '{template}' of ClientRootConfig.WorldController has no WorldController.");
            if (ServerHelper.RootConfig.World?.WorldConfig?.WorldTemplate is { } scenery)
            {
                worldScenery = SceneObject.Instantiate(scenery);
                // The island and its props are drawn in batches per chunk, as in single-player play.
                StaticBatching.Combine(worldScenery);
            }
            else Log.Error("The server's world has no WorldTemplate: the world is shown without its island.");
        }
        WorldController.Init(data, MessageProcessor);
        pending.HandTo(WorldController);
    }

    public async Task PlayerInitResult(PlayerInitData data)
    {
        MessageProcessor.PlayerInitDataHandler.OnReceived -= onPlayerInit;
        await Routine.Delay(SceneWaitMilliseconds);
        if (closed) return;
        var template = ClientHelper.PlayerController ?? throw SLHelper.Missing("ClientRootConfig.PlayerController");
        playerController = SceneObject.Instantiate(template).GetComponent<PlayerController>()
            ?? throw new InvalidOperationException($"The template '{template}' of ClientRootConfig.PlayerController has no PlayerController.");
        playerController.Init(data, MessageProcessor);
        State = ConnectionState.Playing;
        ClientScreens.Show(ClientHelper.UI.GameScreen);
    }

    /// <summary>
    /// Closes the connection and takes its world down. Only the first call shows the main menu: both
    /// connection loops call this when they end, and the menu would otherwise be stacked once per call.
    /// </summary>
    public override void Dispose()
    {
        if (!closed)
        {
            closed = true;
            State = ConnectionState.Closed;
            if (!leaving && ClientScreens.LastConnectionMessage is null) ClientScreens.LastConnectionMessage = "Connection.Closed";
            ClientScreens.Show(ClientHelper.UI.MainMenuScreen);
        }
        connecting?.Dispose();
        base.Dispose();
        MessageProcessor.WorldDataHandler.OnReceived -= onWorldData;
        MessageProcessor.AuthorisationResultDataHandler.OnReceived -= onAuthorisationResult;
        MessageProcessor.PlayerInitDataHandler.OnReceived -= onPlayerInit;
        pending.Stop();
        TearDownWorld();
        GC.SuppressFinalize(this);
    }

    /// <summary>Closes on purpose (the player left or cancelled): the main menu comes back without a message.</summary>
    public void Leave()
    {
        if (!closed)
        {
            leaving = true;
            ClientScreens.LastConnectionMessage = null;
        }
        Dispose();
    }

    private void Fail(string message)
    {
        ClientScreens.LastConnectionMessage = message;
        Dispose();
    }

    private void TearDownWorld()
    {
        if (WorldController is { IsAlive: true }) SceneObject.Destroy(WorldController.SceneObject);
        if (playerController is { IsAlive: true }) SceneObject.Destroy(playerController.SceneObject);
        if (worldScenery is { IsDestroyed: false }) SceneObject.Destroy(worldScenery);
        WorldController = null;
        playerController = null;
        worldScenery = null;
    }
}
