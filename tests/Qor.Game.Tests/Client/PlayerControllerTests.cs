/*
 * Checks how the client's player body moves and when it reports its position to the server. The
 * constructor gives each test a body at (10, 2, 10) turned by 90 degrees, which makes forward the
 * +X direction. Tests then advance the fixture's host by frames or seconds and call Reports to
 * decode what the client sent. Because Reports also empties the captured frames, calling it before
 * the step under test gives a clean starting point.
 */
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Game.Tests.Boot;
using Qor.SL;

namespace Qor.Game.Tests.Client;

[Collection(BootCollection.Name)]
public sealed class PlayerControllerTests : IDisposable
{
    private readonly ClientWorldFixture fixture = new();
    private readonly PlayerController player;

    public PlayerControllerTests()
    {
        player = new SceneObject("Player").AddComponent<PlayerController>();
        fixture.Host.Step();
        player.Init(new PlayerInitData { Config = fixture.Player, Position = new Vector3(10, 2, 10), Rotation = new Vector3(0, 90, 0) }, fixture.Client);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Feeds the captured frames to a fresh MessageProcessor, whose PlayerUpdatePosHandler event
    /// collects the decoded positions. Clearing the frames afterwards makes a call return what was
    /// sent since the previous one.
    /// </summary>
    private List<PositionData> Reports()
    {
        var server = new MessageProcessor();
        server.Init();
        var reports = new List<PositionData>();
        server.PlayerUpdatePosHandler.OnReceived += reports.Add;
        foreach (var frame in fixture.ClientFrames) server.TryParse(frame, frame.Length);
        fixture.ClientFrames.Clear();
        return reports;
    }

    [Fact]
    public void TheBodyIsPlacedWhereTheServerSaysWithItsViewAsAChild()
    {
        Assert.Equal(new Vector3(10, 2, 10), player.Transform.Position);
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 3);
        Assert.Equal("PlayerView", player.PlayerView!.Name);
        Assert.Same(player.Transform, player.PlayerView.Transform.Parent);
        Assert.Equal(player.Transform.Position, player.PlayerView.Transform.Position);
    }

    /// <summary>
    /// 30 units in 2 s is 15 units per second, so X goes from 10 to 40. Holding D for 50 frames of
    /// 20 ms turns the body by 45 degrees, from 90 to 135.
    /// </summary>
    [Fact]
    public void HoldingForwardForTwoSecondsMovesThirtyUnitsAlongTheFacing()
    {
        var input = fixture.Host.Runtime.Input;
        input.SetKey(Key.W, true);
        fixture.Host.Step(100); // 2 s of frames
        input.SetKey(Key.W, false);
        fixture.Host.Step();
        Assert.True(Vector3.Distance(new Vector3(40, 2, 10), player.Transform.Position) < 1e-2f, player.Transform.Position.ToString());

        input.SetKey(Key.D, true);
        fixture.Host.Step(50);
        input.SetKey(Key.D, false);
        fixture.Host.Step();
        Assert.Equal(135f, player.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void AnUnchangedBodyIsNotReportedAndAChangeGoesOutAtTheNextWholeSecond()
    {
        fixture.Host.Advance(1.01);
        Assert.Single(Reports()); // the first report: nothing was reported before
        fixture.Host.Advance(3);
        Assert.Empty(Reports());

        // At 15 units per second, 0.1 s forward takes X from 10 to 11.5. The first half second
        // crosses no whole second; the next one does.
        player.Move(1f, 0f, 0.1f);
        fixture.Host.Advance(0.5);
        Assert.Empty(Reports());
        fixture.Host.Advance(0.5);
        var report = Assert.Single(Reports());
        Assert.True(Vector3.Distance(new Vector3(11.5f, 2, 10), report.Position) < 1e-3f);
        Assert.Equal(90f, report.Rotation.Y, 3);
    }

    [Fact]
    public void AfterACorrectionTheNextReportIsSkipped()
    {
        fixture.Host.Advance(1.01);
        Reports();
        fixture.Deliver(s => s.PlayerUpdatePosHandler.Send(new PositionData { Position = new Vector3(3, 4, 5), Rotation = new Vector3(0, 45, 0) }));
        Assert.Equal(new Vector3(3, 4, 5), player.Transform.Position);
        // Two seconds span the skipped report and a later one, which has nothing new to send
        // because the body stands still.
        fixture.Host.Advance(2);
        Assert.Empty(Reports());
    }

    [Fact]
    public void AnImpossibleCorrectionIsDropped()
    {
        using var log = new LogWatch();
        player.ResetPos(new PositionData { Position = new Vector3(float.NaN, 0, 0) });
        Assert.Equal(new Vector3(10, 2, 10), player.Transform.Position);
        Assert.Single(log.Errors);
    }
}
