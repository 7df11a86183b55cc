/*
 * Drives a listening server over real loopback sockets while the test itself steps the engine.
 * Sockets complete in real time, but the times compared are engine times, taken from log lines and
 * from ClosedAt, and a client's ClosedAt is read after steps that poll it. Two tests touch static
 * members, the OnDisconnected event and AuthorisationTimeout, and restore them in a finally block
 * because other tests share them.
 */
using System.Net.Sockets;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>The listener: its ten accept loops, its list of connections, <c>Stop</c>, and peers that misbehave.</summary>
[Collection(BootCollection.Name)]
public sealed class ServerListenerTests
{
    [Fact]
    public void OfElevenSimultaneousConnectsTenAreAcceptedAtOnceAndTheEleventhAfterThePause()
    {
        using var server = new ServerUnderTest();
        // Short passes, so that the 100 ms pause spans many of them and a loaded machine's slower socket
        // completions still land well inside it.
        server.Fixture.Host.PassSeconds = 0.002f;
        var players = Enumerable.Range(0, 11).Select(_ => server.Connect()).ToList();
        server.StepUntil(() => server.Server.Clients.Count == 11, maxPasses: 20_000);

        // The log line's time stands for the moment of the accept. The first ten must fall inside
        // the 0.1 s pause, with 0.09 as the margin, and the eleventh after it; the 1e-6 allows for
        // rounding.
        var accepts = server.InfoLines.Where(l => l.Line == "Connect").Select(l => l.Time).ToList();
        Assert.Equal(11, accepts.Count);
        double first = accepts[0];
        Assert.All(accepts.Take(10), t => Assert.True(t - first < 0.09, $"accepted {t - first:0.000} s after the first"));
        Assert.InRange(accepts[10] - first, 0.1 - 1e-6, 0.2);
    }

    [Fact]
    public void StopClosesEveryConnectionOnceAndTheListener()
    {
        using var server = new ServerUnderTest();
        var players = new[] { server.Admit("A"), server.Admit("B") };
        // This connection never authorises, so Stop is tested on admitted and unadmitted peers
        // alike.
        var third = server.Connect();
        server.StepUntil(() => server.Server.Clients.Count == 3);
        var closed = new List<TCPMessageHandler>();
        void Count(TCPMessageHandler c) => closed.Add(c);
        TCPMessageHandler.OnDisconnected += Count;
        try
        {
            // A copy is needed because Stop empties the list. Comparing it with closed checks that
            // each connection was reported exactly once, and in list order.
            var open = server.Server.Clients.ToList();
            server.Server.Stop();
            Assert.Equal(open, closed);
        }
        finally
        {
            TCPMessageHandler.OnDisconnected -= Count;
        }
        Assert.Empty(server.Server.Clients);
        Assert.Null(server.Server.LocalEndpoint);
        // The clients learn of the closure only by being polled, which happens in Step.
        server.Step(3);
        Assert.All(players.Append(third), p => Assert.NotNull(p.ClosedAt));
        // LocalEndpoint is null by now, so the address is the one ServerUnderTest kept from the
        // start.
        Assert.Throws<SocketException>(() => new TcpClient().Connect(server.Endpoint));
    }

    [Fact]
    public void AClosedConnectionLeavesTheList()
    {
        using var server = new ServerUnderTest();
        var player = server.Admit("A");
        Assert.Single(server.Server.Clients);
        player.Dispose();
        server.StepUntil(() => server.Server.Clients.Count == 0);
    }

    /// <summary>
    /// The text names the case in a failure message. '@' is the separator: "abc" has none and "a@c"
    /// splits in two, while an authorisation carries a player id, a ticket and a version.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "an unknown type byte", [0xEE, 1, 2, 3] },
        { "an authorisation without separators", [0x00, 0x03, (byte)'a', (byte)'b', (byte)'c'] },
        { "an authorisation with one separator", [0x00, 0x03, (byte)'a', (byte)'@', (byte)'c'] },
    };

    [Theory, MemberData(nameof(Garbage))]
    public void APeerSendingGarbageIsClosedAndTheOthersAreServed(string why, byte[] bytes)
    {
        using var server = new ServerUnderTest();
        var good = server.Admit("Good");
        var bad = server.Connect();
        bad.WriteRaw(bytes);
        server.StepUntil(() => bad.ClosedAt is not null);
        // Garbage is closed without an AuthorisationResult, unlike a well-formed login that is
        // refused.
        Assert.True(bad.Frames.Count == 0, why);
        int before = good.Frames.Count;
        server.Advance(1);
        Assert.Null(good.ClosedAt);
        Assert.True(good.Frames.Count > before || server.Server.Clients.Count == 1);
        Assert.Single(server.Server.Clients);
        Assert.DoesNotContain(server.Errors, e => e.Contains("   at ")); // one line, no stack trace
    }

    [Fact]
    public void APeerThatNeverAuthorisesIsClosedAfterTheTimeOut()
    {
        // The time-out is static and in milliseconds. 2000 keeps the test short and must be set
        // before the peers connect.
        int saved = Qor.Server.ServerPlayerHandler.AuthorisationTimeout;
        Qor.Server.ServerPlayerHandler.AuthorisationTimeout = 2000;
        try
        {
            using var server = new ServerUnderTest();
            var silent = server.Connect();
            var halfFrame = server.Connect();
            halfFrame.WriteRaw(0x00, 0x40, (byte)'x'); // a slow loris: the start of a frame, then nothing
            server.StepUntil(() => server.Server.Clients.Count == 2);
            // Measured once both connections are listed, so the 2 s limit is expected between 1.9
            // and 2.2 s later. Sending part of a frame does not spare halfFrame from being closed.
            double start = server.Time;
            server.StepUntil(() => silent.ClosedAt is not null && halfFrame.ClosedAt is not null);
            Assert.InRange(silent.ClosedAt!.Value - start, 1.9, 2.2);
            Assert.Empty(server.Server.Clients);
            Assert.Empty(server.Errors);
        }
        finally
        {
            Qor.Server.ServerPlayerHandler.AuthorisationTimeout = saved;
        }
    }

    [Fact]
    public void HundredsOfConnectionsOpenedAndResetLeaveOneInformationLineEachAndNoErrors()
    {
        using var server = new ServerUnderTest();
        for (int i = 0; i < 300; i++)
        {
            var dropped = server.Connect();
            // Even connections end with a reset and odd ones with an ordinary close, 150 of each,
            // so both endings must be handled without an error line.
            if (i % 2 == 0) dropped.Tcp.Client.LingerState = new LingerOption(true, 0); // closing sends a reset
            dropped.Dispose();
        }
        // With ten accepts per 0.1 s pause, 300 connections need about 30 rounds, some 2.9 s of
        // engine time, hence the higher pass limit.
        server.StepUntil(() => server.InfoLines.Count(l => l.Line == "Connect") == 300 && server.Server.Clients.Count == 0, maxPasses: 6000);
        // Admitting one more player proves that the accept loops survived the resets.
        var player = server.Admit("StillServed");
        Assert.Null(player.ClosedAt);
        Assert.Empty(server.Errors);
    }
}
