using System.Net;
using System.Numerics;
using Qor.Engine.Logging;
using Qor.SL;
using QorServer = Qor.Server.Server;

namespace Qor.Game.Tests.Server;

/// <summary>
/// A running world (flat ground, a player spawn at the origin and the given things) with the listener on an
/// ephemeral loopback port, checking logins against <see cref="Backend"/> unless a test gives another back-end
/// client. Steps the engine with a millisecond of real time between passes so that socket completions arrive,
/// and polls every player client after each pass.
/// </summary>
internal sealed class ServerUnderTest : IDisposable
{
    private readonly List<PlayerClient> players = [];
    private readonly int thread = Environment.CurrentManagedThreadId;

    public ServerUnderTest(BackendClient? backend = null)
    {
        Fixture = new ServerWorld();
        Fixture.Host.Runtime.MakeCurrent();
        // Players talk to the server over real sockets: every pass leaves their completions a millisecond.
        Fixture.Host.RealMillisecondsPerPass = 1;
        Log.Written += OnLog; // the log of this engine
        Fixture.Run();
        BackendClient = backend ?? new BackendClient(new BackendSettings(new Uri("http://stand-in/"), "stand-in-key", TimeSpan.FromSeconds(5)), Backend);
        Server = new QorServer(BackendClient, new IPEndPoint(IPAddress.Loopback, 0));
        Server.Start();
        Endpoint = Server.LocalEndpoint!;
    }

    public ServerWorld Fixture { get; }

    public StandInBackend Backend { get; } = new();

    public BackendClient BackendClient { get; }

    public QorServer Server { get; }

    public IPEndPoint Endpoint { get; }

    public double Time => Fixture.Host.Runtime.Time;

    public List<string> Errors { get; } = [];

    public List<(double Time, string Line)> InfoLines { get; } = [];

    public PlayerClient Connect()
    {
        var player = new PlayerClient(Endpoint);
        players.Add(player);
        return player;
    }

    /// <summary>A player with a valid ticket, authorised and stepped until his body has arrived.</summary>
    public PlayerClient Admit(string playerId)
    {
        Backend.Issue("ticket-" + playerId, playerId);
        var player = Connect();
        player.Authorise(playerId, "ticket-" + playerId);
        StepUntil(() => player.Of(MessageTypes.PlayerInit).Any());
        return player;
    }

    public void Step(int passes = 1)
    {
        for (int i = 0; i < passes; i++)
        {
            Fixture.Host.Step();
            foreach (var player in players) player.Poll(Time);
        }
    }

    /// <summary>Steps until <paramref name="seconds"/> of engine time have passed.</summary>
    public void Advance(double seconds)
    {
        double end = Time + seconds - 1e-9;
        while (Time < end) Step();
    }

    public void StepUntil(Func<bool> condition, int maxPasses = 3000)
    {
        for (int i = 0; i < maxPasses && !condition(); i++) Step();
        Assert.True(condition(), $"The condition did not hold within {maxPasses} passes.");
    }

    /// <summary>
    /// Moves the vision clock past a refresh and steps a little over one second of engine time, so that a
    /// visibility update has seen the world as it is and its frames (one written per pass) have arrived.
    /// </summary>
    public void RefreshVision()
    {
        Fixture.Clock.Advance(3.5);
        Advance(1.2);
    }

    /// <summary>A chest at <paramref name="position"/>, in the world from the next tick on and filed in the positions cache at once.</summary>
    public ChestModel Place(Vector3 position, int configId = 7)
    {
        var chest = new ChestModel(new ChestConfig { AssetName = "Chest", Id = configId }) { Position = position };
        Fixture.World.AddModel(chest);
        Fixture.Tick();
        return chest;
    }

    public void Dispose()
    {
        Fixture.Host.Runtime.MakeCurrent();
        Log.Written -= OnLog;
        Server.Stop();
        foreach (var player in players) player.Dispose();
        Fixture.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        if (level == LogLevel.Error) Errors.Add(message);
        else InfoLines.Add((Time, message));
    }
}
