using System.Net.Sockets;
using System.Numerics;
using Qor.Engine.Logging;
using Qor.Engine.Routines;
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// The server's end of one player's connection: admits or refuses the player through the back-end, then sends
/// the world time and his body and streams what the body sees, every 200 ms, while applying his position reports.
/// </summary>
/// <remarks>
/// Beyond the exchange itself, this end protects the server from its peer: a connection that sends no
/// authorisation within <see cref="AuthorisationTimeout"/> is closed, a peer whose queue of unwritten frames
/// would hold more than <see cref="MaxQueuedSeconds"/> of streaming is closed, and a position report that is not
/// a finite position is ignored.
/// </remarks>
public sealed class ServerPlayerHandler : TCPMessageHandler
{
    public const int RefusalCloseDelay = 1000;
    public const int StreamInterval = 200;
    public const int VisibilityEvery = 5;

    /// <summary>Seconds of streaming that a peer's unwritten frames may amount to before it counts as not reading.</summary>
    public const double MaxQueuedSeconds = 10;

    /// <summary>The least number of objects <see cref="MaxQueuedSeconds"/> is counted for, so a player who sees little has room for the admission burst.</summary>
    private const int QueueFloorObjects = 20;

    private readonly BackendClient backend;
    private readonly List<VisibleModel> cashVisible = [];
    // Reused by every visibility update and pass, so that streaming allocates only the frames themselves.
    private readonly HashSet<VisibleModel> announced = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<VisibleModel> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<VisibleModel> seenCopy = [];
    private readonly ObjectUpdatePosition update = new();
    private string? clientId;
    private bool authorisationReceived;

    public ServerPlayerHandler(TcpClient client, BackendClient backend)
    {
        this.backend = backend;
        Start(client);
        MaxPendingFrames = QueueBound(0);
        MessageProcessor.AuthorisationDataHandler.OnReceived += OnAuthorization;
        Routine.Start(CloseIfNotAuthorised);
    }

    /// <summary>Milliseconds a new connection has to send its authorisation.</summary>
    public static int AuthorisationTimeout { get; set; } = 15_000;

    /// <summary>The player's body; null until he is admitted.</summary>
    public HumanModel? PlayerModel { get; private set; }

    /// <summary>The models the client has been told about, in the order of their announcement.</summary>
    public IReadOnlyList<VisibleModel> CashVisible => cashVisible;

    public override string ToString() => clientId is null ? base.ToString() : $"{base.ToString()} player {OneLine(clientId)}";

    public override void Dispose()
    {
        // An operator sees every admitted player leave, whichever side ended the connection.
        if (!Disposed && PlayerModel is not null) Log.Info($"{this}: disconnected");
        base.Dispose();
        MessageProcessor.PlayerUpdatePosHandler.OnReceived -= UpdatePos;
    }

    /// <summary>The player id as one log line: it comes from outside, so control characters are replaced.</summary>
    private static string OneLine(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));

    private void OnAuthorization(AuthorisationData data) => Routine.Start(() => Authorise(data));

    private async Task Authorise(AuthorisationData data)
    {
        MessageProcessor.AuthorisationDataHandler.OnReceived -= OnAuthorization;
        authorisationReceived = true;
        Log.Info(OneLine(data.PlayerID ?? ""));
        if (data.Version != SLHelper.Version)
        {
            await Refuse(AuthorisationResultData.Results.VersionConflict);
            return;
        }
        clientId = data.PlayerID;
        try
        {
            var ticketOwner = await backend.ValidateTicketAsync(data.LoginTicket ?? "");
            if (ticketOwner != data.PlayerID)
            {
                Log.Info($"{this}: refused, the ticket was issued to another player.");
                await Refuse(AuthorisationResultData.Results.WrongData);
                return;
            }
            await backend.GetUserDataAsync(data.PlayerID);
        }
        catch (BackendException refused)
        {
            Log.Info($"{this}: refused, the back-end answered {refused.Code}: {refused.Message}");
            await Refuse(AuthorisationResultData.Results.WrongData);
            return;
        }
        SendResult(AuthorisationResultData.Results.Successfully);
        OnSuccessfully();
    }

    private async Task Refuse(AuthorisationResultData.Results result)
    {
        SendResult(result);
        await Routine.Delay(RefusalCloseDelay);
        Dispose();
    }

    private void SendResult(AuthorisationResultData.Results result) =>
        MessageProcessor.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = result });

    /// <summary>Sends the world time and the player's body, then takes his reports and starts the streaming.</summary>
    public void OnSuccessfully()
    {
        var world = ServerLogic.WorldSimulation;
        MessageProcessor.WorldDataHandler.Send(new WorldData { CurrentTime = world.ProjectTime.Now });
        var body = world.GetPlayer(clientId!);
        PlayerModel = body;
        MessageProcessor.PlayerInitDataHandler.Send(new PlayerInitData { Config = body.HumanConfig, Position = body.Position, Rotation = body.Rotation });
        MessageProcessor.PlayerUpdatePosHandler.OnReceived += UpdatePos;
        Routine.Start(SendVisibleObjects);
    }

    private async Task SendVisibleObjects()
    {
        for (long pass = 0; !Disposed; pass++)
        {
            if (pass % VisibilityEvery == 0) UpdateVisibleInfo();
            for (int i = 0; i < cashVisible.Count && !Disposed; i++)
            {
                var model = cashVisible[i];
                update.ModelId = model.UniqId;
                update.Position = model.Position;
                update.Rotation = model.Rotation;
                MessageProcessor.ObjectUpdatePositionHandler.Send(update);
            }
            await Routine.Delay(StreamInterval);
        }
    }

    /// <summary>Tells the client which announced models left the body's view (all of them first), then which came into it.</summary>
    public void UpdateVisibleInfo()
    {
        if (PlayerModel is not { } body) return;
        seenCopy.Clear();
        seenCopy.AddRange(ServerLogic.WorldSimulation.VisionSystem.Get(body));
        seen.Clear();
        foreach (var model in seenCopy) seen.Add(model);

        int kept = 0;
        for (int i = 0; i < cashVisible.Count; i++)
        {
            var model = cashVisible[i];
            if (seen.Contains(model))
            {
                cashVisible[kept++] = model;
                continue;
            }
            announced.Remove(model);
            MessageProcessor.PlayerRemoveVisibleHandler.Send(model.UniqId);
        }
        cashVisible.RemoveRange(kept, cashVisible.Count - kept);

        foreach (var model in seenCopy)
        {
            if (!announced.Add(model)) continue;
            cashVisible.Add(model);
            MessageProcessor.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData
            {
                ModelId = model.UniqId,
                Config = model.Config,
                Position = model.Position,
                Rotation = model.Rotation,
            });
        }
        MaxPendingFrames = QueueBound(cashVisible.Count);
    }

    /// <summary>Applies the player's position report to his body; a report that is no finite position is ignored.</summary>
    public void UpdatePos(PositionData data)
    {
        if (PlayerModel is not { } body) return;
        if (!float.IsFinite(data.Position.X + data.Position.Y + data.Position.Z) || !float.IsFinite(data.Rotation.Y)) return;
        body.Position = data.Position;
        body.Rotation = new Vector3(0, data.Rotation.Y, 0);
    }

    /// <summary>Frames that <see cref="MaxQueuedSeconds"/> of streaming to a player who sees <paramref name="objects"/> objects amount to.</summary>
    private static int QueueBound(int objects) =>
        (int)(MaxQueuedSeconds * (1000.0 / StreamInterval) * (Math.Max(objects, QueueFloorObjects) + 2));

    private async Task CloseIfNotAuthorised()
    {
        await Routine.Delay(AuthorisationTimeout);
        if (authorisationReceived || Disposed) return;
        Log.Info($"{this}: closing, no authorisation arrived within {AuthorisationTimeout / 1000.0:0.#} s.");
        Dispose();
    }
}
