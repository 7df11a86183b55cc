/*
 * Runs the client's connection handler against a fake server on a real loopback socket, while game
 * time comes from the fixture's virtual clock. Most tests connect, read the authorisation frame,
 * let the server send or close, and step the host until the handler reaches a state; the rest
 * cover attempts that fail, time out or are cancelled. Screens shown on the way are recorded with
 * their engine time, so both order and delays can be checked. ClientScreens and the boot
 * configuration are static, hence the unsubscribing in Dispose and the shared test collection.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Qor.Client;
using Qor.Engine.Routines;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.Client;

/// <summary>
/// xUnit runs the classes of one collection one after another. The fixture replaces the static
/// BootConfig instance, so a class using it in parallel would see the wrong configuration.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class ClientPlayerHandlerTests : IDisposable
{
    private readonly ClientWorldFixture fixture = new();
    private readonly FakeGameServer server = new();
    private readonly ClientPlayerHandler client = new();
    private readonly List<(string Screen, double Time)> screens = [];

    public ClientPlayerHandlerTests()
    {
        // The fake server answers over a real socket: every pass leaves its completions a millisecond.
        fixture.Host.RealMillisecondsPerPass = 1;
        ClientScreens.Shown += OnShown;
    }

    /// <summary>
    /// Unsubscribes first, so a screen shown while the client is torn down is not recorded and a
    /// later test's screens do not reach this instance.
    /// </summary>
    public void Dispose()
    {
        ClientScreens.Shown -= OnShown;
        client.Dispose();
        server.Dispose();
        fixture.Dispose();
    }

    private void OnShown(UIElementConfig? screen) => screens.Add((screen?.ToString() ?? "none", fixture.Host.Runtime.Time));

    private void Step() => fixture.Host.Step();

    /// <summary>
    /// Checks the condition before each pass, so one that already holds costs no pass and leaves
    /// the clock alone. With a real millisecond per pass, the default limit gives the socket
    /// roughly three seconds.
    /// </summary>
    private void StepUntil(Func<bool> condition, int maxPasses = 3000)
    {
        for (int i = 0; i < maxPasses && !condition(); i++) Step();
        Assert.True(condition(), $"The condition did not hold within {maxPasses} passes.");
    }

    /// <summary>Connects to the fake server and reads the authorisation frame it receives.</summary>
    private byte[] ConnectAndReadAuthorisation(string playerId = "A1", string ticket = "T")
    {
        Routine.Start(() => client.Connect("127.0.0.1", server.Port, playerId, ticket));
        StepUntil(() => client.State == ConnectionState.Authorising);
        // The state changes before the frame is known to be written. Waiting for an empty queue
        // matters because the read below blocks this thread, and no pass can run meanwhile.
        StepUntil(() => client.PendingFrames == 0);
        var header = server.Read(2);
        return [.. header, .. server.Read(header[1])];
    }

    [Fact]
    public void TheAuthorisationFrameCarriesPlayerIdTicketAndVersion()
    {
        var frame = ConnectAndReadAuthorisation();
        Assert.Equal([0x00, 0x0A, .. Encoding.UTF8.GetBytes("A1@T@0.0.1")], frame);
        Assert.Equal(["Connection"], screens.Select(s => s.Screen));
    }

    [Fact]
    public void ASuccessfulAuthorisationIsOnlyLogged()
    {
        ConnectAndReadAuthorisation();
        using var log = new LogWatch();
        server.Send(s => s.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = AuthorisationResultData.Results.Successfully }));
        StepUntil(() => log.Count("Client Receive Authorisation Result => Successfully") == 1);
        // Two seconds outlast the 1000 ms waits used in loading, so a world or screen wrongly
        // scheduled by the result would have appeared by now.
        fixture.Host.Advance(2);
        Assert.Equal(ConnectionState.Authorising, client.State);
        Assert.Null(client.WorldController);
        Assert.Equal(["Connection"], screens.Select(s => s.Screen));
    }

    [Fact]
    public void TheWorldViewListens1000MsAfterTheWorldDataAndTheGameScreen1000MsAfterThePlayerInit()
    {
        ConnectAndReadAuthorisation();
        double? worldArrived = null, playerArrived = null;
        // Subscribed before the server sends, and ??= keeps the first arrival, so the waits below
        // are measured from when the client handled the message.
        client.MessageProcessor.WorldDataHandler.OnReceived += _ => worldArrived ??= fixture.Host.Runtime.Time;
        client.MessageProcessor.PlayerInitDataHandler.OnReceived += _ => playerArrived ??= fixture.Host.Runtime.Time;
        var time = new DateTime(2021, 3, 4, 6, 0, 0);
        server.Send(s =>
        {
            s.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = AuthorisationResultData.Results.Successfully });
            s.WorldDataHandler.Send(new WorldData { CurrentTime = time });
            s.PlayerInitDataHandler.Send(new PlayerInitData { Config = fixture.Player, Position = new Vector3(5, 6, 7), Rotation = new Vector3(0, 90, 0) });
            // Announced at once, while the client is still loading its world.
            s.PlayerAddVisibleHandler.Send(new PlayerAddVisibleData { ModelId = 42, Config = fixture.Deer, Position = new Vector3(1, 2, 3) });
        });
        StepUntil(() => client.State == ConnectionState.Loading);
        Assert.NotNull(worldArrived);

        StepUntil(() => client.WorldController is not null);
        double worldWait = fixture.Host.Runtime.Time - worldArrived!.Value;
        // The lower bound allows for rounding in the clock, the upper one for the passes between
        // the due time and the check.
        Assert.InRange(worldWait, 1.0 - 1e-6, 1.0 + 0.05);
        // At the fixture's clock speed of 40, five seconds of world time pass in 0.125 s. A clock
        // that had run through the one-second wait would be about 40 s ahead and fail.
        Assert.Equal(time, client.WorldController!.Time, TimeSpan.FromSeconds(5));
        Assert.NotNull(client.WorldController.Find(42)); // held while loading, shown once the view listens

        StepUntil(() => screens.Any(s => s.Screen == "Game"));
        // Single also fails if the game screen was shown twice.
        double gameWait = screens.Single(s => s.Screen == "Game").Time - playerArrived!.Value;
        Assert.InRange(gameWait, 1.0 - 1e-6, 1.0 + 0.05);
        Assert.Equal(ConnectionState.Playing, client.State);
        Assert.Equal(new Vector3(5, 6, 7), client.PlayerController!.Transform.Position);
        Assert.Contains(fixture.Host.Runtime.Scenes.Active.Roots, r => r.Name == "Island");

        // Objects streamed from then on move their views.
        server.Send(s => s.ObjectUpdatePositionHandler.Send(new ObjectUpdatePosition { ModelId = 42, Position = new Vector3(8, 8, 8) }));
        StepUntil(() => client.WorldController!.Find(42)!.Position == new Vector3(8, 8, 8));
    }

    [Fact]
    public void WhenTheServerClosesTheMainMenuIsBackOnceWithAMessageAndTheWorldIsGone()
    {
        ConnectAndReadAuthorisation();
        server.Send(s => s.WorldDataHandler.Send(new WorldData { CurrentTime = new DateTime(2021, 1, 1) }));
        StepUntil(() => client.WorldController is not null);
        // Kept in a local so that the same controller can be checked after the connection has
        // closed.
        var world = client.WorldController!;
        server.Close();
        StepUntil(() => client.State == ConnectionState.Closed);
        // A few further passes give a second return to the main menu the chance to show up in the
        // list.
        fixture.Host.Step(5);
        Assert.Equal(["Connection", "MainMenu"], screens.Select(s => s.Screen));
        Assert.Equal("Connection.Closed", ClientScreens.LastConnectionMessage);
        Assert.False(world.IsAlive);
        Assert.DoesNotContain(fixture.Host.Runtime.Scenes.Active.Roots, r => r.Name == "Island");
    }

    [Fact]
    public void ARefusedLoginEndsInTheMainMenuSayingSo()
    {
        ConnectAndReadAuthorisation();
        server.Send(s => s.AuthorisationResultDataHandler.Send(new AuthorisationResultData { Result = AuthorisationResultData.Results.WrongData }));
        // Real time, not engine time: the result frame gets a moment to arrive before the close.
        // The message must then name the refusal and not the closed connection.
        Thread.Sleep(20);
        server.Close();
        StepUntil(() => client.State == ConnectionState.Closed);
        Assert.Equal("Connection.Refused", ClientScreens.LastConnectionMessage);
        Assert.Equal("MainMenu", screens[^1].Screen);
    }

    [Fact]
    public void LeavingReturnsToTheMainMenuWithoutAMessage()
    {
        ConnectAndReadAuthorisation();
        // No pass runs between leaving and the checks, so the state and the screen must change
        // within the call itself.
        client.Leave();
        Assert.Equal(ConnectionState.Closed, client.State);
        Assert.Null(ClientScreens.LastConnectionMessage);
        Assert.Equal(["Connection", "MainMenu"], screens.Select(s => s.Screen));
    }

    [Fact]
    public void AServerThatIsNotThereSendsThePlayerBackWithAMessage()
    {
        int closedPort;
        // Port 0 lets the system pick a free port. Disposing the probe releases it again, so the
        // connect finds nobody listening there.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var log = new LogWatch();
        var attempt = client.Connect("127.0.0.1", closedPort, "A1", "T");
        StepUntil(() => attempt.IsCompleted);
        Assert.Equal(ConnectionState.Closed, client.State);
        Assert.Equal("Connection.Failed", ClientScreens.LastConnectionMessage);
        Assert.Equal(["Connection", "MainMenu"], screens.Select(s => s.Screen));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AConnectThatNeverCompletesTimesOutAfterTenSeconds()
    {
        // A listener that accepts nobody, its queue filled: the kernel leaves further connects unanswered.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<TcpClient>();
        // The outcome of these connects is ignored; they are there to occupy the queue and are
        // disposed at the end. The pause after them lets the kernel take them in before the client
        // tries.
        for (int i = 0; i < 4; i++)
        {
            var filler = new TcpClient();
            _ = filler.ConnectAsync(IPAddress.Loopback, port);
            fillers.Add(filler);
        }
        Thread.Sleep(100);
        try
        {
            var attempt = client.Connect("127.0.0.1", port, "A1", "T");
            // Half a second before the limit the attempt must still be open. No pass ran before
            // the connect, so the absolute engine time below is also the time the attempt took.
            fixture.Host.Advance(9.5);
            Assert.Equal(ConnectionState.Connecting, client.State);
            StepUntil(() => attempt.IsCompleted, 100);
            Assert.InRange(fixture.Host.Runtime.Time, 10.0, 10.5);
            Assert.Equal("Connection.TimedOut", ClientScreens.LastConnectionMessage);
            Assert.Equal("MainMenu", screens[^1].Screen);
        }
        finally
        {
            foreach (var filler in fillers) filler.Dispose();
        }
    }

    [Fact]
    public void CancellingWhileConnectingEndsTheAttempt()
    {
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var attempt = client.Connect("127.0.0.1", ((IPEndPoint)full.LocalEndPoint!).Port, "A1", "T");
        // Leaves before a pass has run. The attempt must still complete, adding neither a second
        // main menu nor a failure message.
        client.Leave();
        StepUntil(() => attempt.IsCompleted, 100);
        Assert.Equal(["Connection", "MainMenu"], screens.Select(s => s.Screen));
        Assert.Null(ClientScreens.LastConnectionMessage);
    }
}
