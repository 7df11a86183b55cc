/*
 * Follows a player's connection from the server's side, through login, refusal, visibility and
 * position frames to reconnection. ServerUnderTest supplies the world, the listener and the
 * back-end, whose tickets must be issued before a player can be admitted. Tests change the world
 * or the back-end directly, step the engine until the effect has travelled over the socket, and
 * then read the frames the client collected. Visibility changes show up only after RefreshVision,
 * so it follows each placement or move whose effect on the view is checked.
 */
using System.Numerics;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>The server's end of a player's connection on loopback, with the stand-in back-end: admission, refusals and streaming.</summary>
[Collection(BootCollection.Name)]
public sealed class ServerPlayerHandlerTests
{
    /// <summary>
    /// The frame types an admitted player may receive after the three that open the session.
    /// </summary>
    private static readonly MessageTypes[] StreamTypes = [MessageTypes.PlayerAddVisible, MessageTypes.PlayerRemoveVisible, MessageTypes.ObjectUpdatePosition];

    [Fact]
    public void AnAdmittedPlayerGetsTheResultTheWorldTimeAndHisBodyThenOnlyVisibilityAndPositions()
    {
        using var server = new ServerUnderTest();
        // Placed before the login, because Place also ticks the world, and the world time sent at
        // admission is compared with the clock below.
        var near = server.Place(new Vector3(3, 0, 4));
        var player = server.Admit("P1");
        server.RefreshVision();
        server.Advance(1.0);

        Assert.Equal([MessageTypes.AuthorisationResult, MessageTypes.WorldData, MessageTypes.PlayerInit], player.Frames.Take(3).Select(f => f.Type));
        Assert.Equal([(byte)AuthorisationResultData.Results.Successfully], player.Frames[0].Payload);
        // The frame holds the DateTime ticks as eight bytes. Comparing it with the clock as it
        // reads now works only while world time has not moved since the admission.
        Assert.Equal(server.Fixture.World.ProjectTime.Now.Ticks, BitConverter.ToInt64(player.Frames[1].Payload));
        Assert.All(player.Frames.Skip(3), f => Assert.Contains(f.Type, StreamTypes));

        var added = Assert.Single(player.Of(MessageTypes.PlayerAddVisible));
        Assert.Equal(near.UniqId, PlayerClient.ModelId(added.Payload));
        // Bytes 4 and 5 hold the config id, 7 being the default of Place.
        Assert.Equal(7, BitConverter.ToInt16(added.Payload, 4));
        // One position frame per pass of 200 ms, every pass, although the chest never moves.
        var positions = player.Of(MessageTypes.ObjectUpdatePosition).Where(f => f.Time > added.Time).ToList();
        Assert.InRange(positions.Count, 4, 6);
        Assert.All(positions, f => Assert.Equal(near.UniqId, PlayerClient.ModelId(f.Payload)));
        Assert.Same(server.Fixture.World.Players["P1"], ((Qor.Server.ServerPlayerHandler)server.Server.Clients[0]).PlayerModel);
        Assert.Empty(server.Errors);
    }

    /// <summary>
    /// The first two rows carry a valid ticket, so the version alone decides; the trailing space
    /// shows that it is compared exactly. The others have the right version and fail on the ticket
    /// or the empty id.
    /// </summary>
    [Theory]
    [InlineData("P1", "ticket-P1", "0.0.2", AuthorisationResultData.Results.VersionConflict)]
    [InlineData("P1", "ticket-P1", "0.0.1 ", AuthorisationResultData.Results.VersionConflict)]
    [InlineData("P1", "forged", "0.0.1", AuthorisationResultData.Results.WrongData)]
    [InlineData("P1", "ticket-P2", "0.0.1", AuthorisationResultData.Results.WrongData)] // another player's ticket
    [InlineData("", "", "0.0.1", AuthorisationResultData.Results.WrongData)]
    public void ARefusedPlayerGetsTheResultAloneAndIsClosedAboutASecondLater(string playerId, string ticket, string version, AuthorisationResultData.Results expected)
    {
        using var server = new ServerUnderTest();
        server.Fixture.Host.PassSeconds = 0.005f; // fine steps, so that the arrival times measure the wait closely
        // Both tickets are real, so the row pairing P1 with ticket-P2 fails on ownership and not
        // because the ticket is unknown.
        server.Backend.Issue("ticket-P1", "P1");
        server.Backend.Issue("ticket-P2", "P2");
        var player = server.Connect();
        player.Authorise(playerId, ticket, version);
        server.StepUntil(() => player.ClosedAt is not null, maxPasses: 10_000);

        var result = Assert.Single(player.Frames);
        Assert.Equal(MessageTypes.AuthorisationResult, result.Type);
        Assert.Equal([(byte)expected], result.Payload);
        // The result must arrive first and the closure about one second after it. At 5 ms a pass
        // that is some 200 passes, so the measuring error stays well below the limits.
        Assert.InRange(player.ClosedAt!.Value - result.Time, 0.9, 1.15);
        Assert.Empty(server.Server.Clients);
        Assert.Empty(server.Fixture.World.Players);
    }

    [Fact]
    public void AnUnreachableBackEndRefusesWithWrongDataAndTheServerGoesOn()
    {
        using var server = new ServerUnderTest();
        server.Backend.Unreachable = true;
        var refused = server.Connect();
        refused.Authorise("P1", "ticket-P1");
        server.StepUntil(() => refused.ClosedAt is not null);
        // A back-end that cannot be reached looks to the player just like a bad ticket; he is
        // refused, not left waiting.
        Assert.Equal([(byte)AuthorisationResultData.Results.WrongData], Assert.Single(refused.Frames).Payload);

        // Must be switched back before Admit, which needs its ticket validated. The empty error
        // list then shows that the outage was not logged as an error.
        server.Backend.Unreachable = false;
        server.Admit("P2");
        Assert.Single(server.Server.Clients);
        Assert.Empty(server.Errors);
    }

    [Fact]
    public void ASecondAuthorisationOnAnAdmittedConnectionChangesNothing()
    {
        using var server = new ServerUnderTest();
        // P2's ticket is made valid so that the second message would succeed if it were processed;
        // with an unknown ticket the test would prove less.
        server.Backend.Issue("ticket-P2", "P2");
        var player = server.Admit("P1");
        var body = server.Fixture.World.Players["P1"];
        player.Authorise("P2", "ticket-P2");
        server.Advance(2);

        Assert.Single(player.Of(MessageTypes.AuthorisationResult));
        Assert.Single(player.Of(MessageTypes.PlayerInit));
        Assert.Null(player.ClosedAt);
        Assert.Same(body, ((Qor.Server.ServerPlayerHandler)server.Server.Clients[0]).PlayerModel);
        Assert.False(server.Fixture.World.Players.ContainsKey("P2"));
    }

    [Fact]
    public void AnObjectLeavingViewIsRemovedOnceAndNoLongerReportedAndIsAnnouncedAgainOnReturn()
    {
        using var server = new ServerUnderTest();
        var chest = server.Place(new Vector3(5, 0, 0));
        // A control that never moves: its position frames must go on after the chest is removed,
        // which shows that the stream is still running and that the chest's silence means
        // something.
        var stays = server.Place(new Vector3(0, 0, 6));
        var player = server.Admit("P1");
        server.RefreshVision();
        Assert.Equal(2, player.Of(MessageTypes.PlayerAddVisible).Count());

        chest.Position = new Vector3(500, 0, 500);
        server.RefreshVision();
        // The arrival time of the removal divides the frames: position frames for the chest are
        // allowed before it, but none after.
        double removedAt = Assert.Single(player.Of(MessageTypes.PlayerRemoveVisible)).Time;
        Assert.Equal(chest.UniqId, PlayerClient.ModelId(player.Of(MessageTypes.PlayerRemoveVisible).Single().Payload));
        server.Advance(2);
        Assert.DoesNotContain(player.Of(MessageTypes.ObjectUpdatePosition), f => f.Time > removedAt && PlayerClient.ModelId(f.Payload) == chest.UniqId);
        Assert.Contains(player.Of(MessageTypes.ObjectUpdatePosition), f => f.Time > removedAt && PlayerClient.ModelId(f.Payload) == stays.UniqId);
        Assert.Single(player.Of(MessageTypes.PlayerRemoveVisible));

        chest.Position = new Vector3(2, 0, 2);
        server.RefreshVision();
        // Two in total for the chest: the first sighting and the return.
        Assert.Equal(2, player.Of(MessageTypes.PlayerAddVisible).Count(f => PlayerClient.ModelId(f.Payload) == chest.UniqId));
    }

    [Fact]
    public void AReconnectingPlayerIsPlacedWhereHisLastReportPutHim()
    {
        using var server = new ServerUnderTest();
        var first = server.Admit("P1");
        first.ReportPosition(new Vector3(12.5f, 1f, -7f), 90f);
        // The report has to reach the world before the connection is dropped, or it could be lost
        // with it. The values are exact in binary, so comparing with == is sound.
        server.StepUntil(() => server.Fixture.World.Players["P1"].Position == new Vector3(12.5f, 1f, -7f));
        first.Dispose();
        // Waiting for the old connection to leave the list keeps the second login from overlapping
        // the first.
        server.StepUntil(() => server.Server.Clients.Count == 0);

        var again = server.Admit("P1");
        var init = again.Of(MessageTypes.PlayerInit).Single().Payload;
        Assert.Equal(new Vector3(12.5f, 1f, -7f), PlayerClient.InitPosition(init));
        // The angle fits one byte, a full turn being 256 steps: 90 / 360 × 256 = 64.
        Assert.Equal(64, init[14]); // 90 degrees
        Assert.Single(server.Fixture.World.Players);
        // The first connection's end is one line naming the player, however it ended.
        Assert.Single(server.InfoLines, l => l.Line.EndsWith("player P1: disconnected", StringComparison.Ordinal));
    }

    [Fact]
    public void APositionReportThatIsNotFiniteIsIgnored()
    {
        using var server = new ServerUnderTest();
        var player = server.Admit("P1");
        var body = server.Fixture.World.Players["P1"];
        var before = body.Position;
        // The middle coordinate is finite, yet the whole report is dropped: a single bad component
        // is enough, and the connection stays open.
        player.ReportPosition(new Vector3(float.NaN, 0, float.PositiveInfinity), 0);
        server.Advance(0.5);
        Assert.Equal(before, body.Position);
        Assert.Null(player.ClosedAt);
    }

    [Fact]
    public void TheSendQueueBoundAllowsTenSecondsOfTheFramesAPlayerIsSent()
    {
        using var server = new ServerUnderTest();
        // Integer division lays the chests out in five rows of eight, x from 0 to 7 and z from 1
        // to 5. The farthest is at (7, 0, 5), about 8.6 from the spawn at the origin, so all 40
        // are in view.
        for (int i = 0; i < 40; i++) server.Place(new Vector3(i % 8, 0, i / 8 + 1));
        server.Admit("P1");
        server.RefreshVision();
        var handler = (Qor.Server.ServerPlayerHandler)server.Server.Clients[0];
        Assert.Equal(40, handler.CashVisible.Count);
        // The bound follows the number of visible objects, so it is read after the refresh: 10 s ×
        // 5 passes a second × 42 frames = 2100. With a fixed bound, a player who sees much would
        // fill the queue sooner than one who sees little.
        Assert.Equal(10 * 5 * (40 + 2), handler.MaxPendingFrames);
    }
}
