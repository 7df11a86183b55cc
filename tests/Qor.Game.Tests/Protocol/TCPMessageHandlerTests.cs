/*
 * Drives one connection against a real peer socket through Loopback, where the test itself runs
 * each engine pass by Step or StepUntil. That makes it possible to say in which pass a frame was
 * read or sent. The tests cover reading and dispatch, the outgoing queue before and after Start,
 * and closing. Most of them use the five-byte removal frame, because its id shows both order and
 * loss.
 */
using System.Net.Sockets;
using static Qor.Game.Tests.Protocol.Frames;

namespace Qor.Game.Tests.Protocol;

public class TCPMessageHandlerTests
{
    /// <summary>
    /// Type byte 6 and the four bytes of the id, low byte first on a little-endian machine: 258
    /// gives 6, 2, 1, 0, 0.
    /// </summary>
    private static byte[] Remove(int id) => [6, .. BitConverter.GetBytes(id)];

    /// <summary>Subscribes to the removals the connection receives, with the pass in which each arrived.</summary>
    private static List<(int Id, long Pass)> Removals(Loopback loop)
    {
        var received = new List<(int, long)>();
        loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.OnReceived += id => received.Add((id, loop.Host.Runtime.PassCount));
        return received;
    }

    [Fact]
    public void TwoFramesInOneWriteAreDispatchedInOrderByOneRead()
    {
        using var loop = new Loopback();
        loop.Start();
        var received = Removals(loop);
        loop.Write(Remove(1), Remove(2));
        loop.StepUntil(() => received.Count == 2);
        Assert.Equal([1, 2], received.Select(r => r.Id));
        // Equal pass numbers show that the second frame did not have to wait for another read.
        Assert.Equal(received[0].Pass, received[1].Pass);
    }

    [Fact]
    public void FrameStraddlingTwoReadsIsDispatchedAfterTheSecond()
    {
        using var loop = new Loopback();
        loop.Start();
        var received = Removals(loop);
        // 205 frames of 5 bytes: the last one's final byte lies beyond the first 1024-byte read.
        loop.Write(Enumerable.Range(0, 205).Select(Remove).ToArray());
        // Gives the 1025 bytes time to arrive, so that the first read can fill its 1024 bytes: 204
        // whole frames and four bytes of the last.
        Thread.Sleep(50);
        var countAfterEachPass = new List<int>();
        loop.StepUntil(() =>
        {
            countAfterEachPass.Add(received.Count);
            return received.Count == 205;
        });
        Assert.Equal(Enumerable.Range(0, 205), received.Select(r => r.Id));
        // The condition samples the count around each pass, so seeing 204 proves that the last
        // frame was held back and not dispatched early.
        Assert.Contains(204, countAfterEachPass);
        Assert.Equal(0, loop.Connection.MessageProcessor.ReceivedCount);
    }

    [Fact]
    public void QueuedFramesLeaveOnePerPassInOrder()
    {
        using var loop = new Loopback();
        loop.Start();
        var frames = new List<byte[]>();
        // Records the frames as they are encoded, to compare with what the peer reads: 20 frames
        // of 5 bytes, hence the 100 below.
        loop.Connection.MessageProcessor.OnSend += frames.Add;
        for (int id = 0; id < 20; id++) loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(id);
        Assert.Equal(20, loop.Connection.PendingFrames);

        var pending = new List<int> { 20 };
        loop.StepUntil(() =>
        {
            pending.Add(loop.Connection.PendingFrames);
            return loop.Connection.PendingFrames == 0;
        });
        // Between two samples the queue may stand still or lose one frame; a drop of two would
        // mean that a pass sent more than one.
        Assert.All(pending.Zip(pending.Skip(1)), step => Assert.InRange(step.First - step.Second, 0, 1));
        Assert.Equal(Hex(Concat(frames)), Hex(loop.ReadExactly(100)));
    }

    [Fact]
    public void FramesSentBeforeStartGoNowhereAndReceivedOnesWaitForTheCallerToSubscribe()
    {
        using var loop = new Loopback();
        // Init has not run on this processor, so the frame is not queued, unlike in the test below
        // that calls Init first.
        loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(9);
        Assert.Equal(0, loop.Connection.PendingFrames);

        loop.Write(Remove(5));
        Thread.Sleep(50); // the frame is waiting in the socket when the loops start
        loop.Start();
        // Subscribing after Start is early enough only because Start itself dispatches nothing;
        // the waiting frame is read in a later pass.
        var received = Removals(loop);
        loop.StepUntil(() => received.Count == 1);
        Assert.Equal(5, received[0].Id);
    }

    [Fact]
    public void FramesQueuedBeforeStartThroughAnInitialisedProcessorLeaveOnceStarted()
    {
        using var loop = new Loopback();
        loop.Connection.MessageProcessor.Init();
        loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(9);
        loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(258);
        Assert.Equal(2, loop.Connection.PendingFrames);

        loop.Start();
        loop.StepUntil(() => loop.Connection.PendingFrames == 0);
        Assert.Equal(Hex(Hex("06 09000000 06 02010000")), Hex(loop.ReadExactly(10)));
    }

    [Fact]
    public void DisposeClosesOnceHoweverOftenItIsCalled()
    {
        using var loop = new Loopback();
        // A connection that has not been started counts as disposed, so Disposed alone does not
        // tell whether it was ever open.
        Assert.True(loop.Connection.Disposed);
        loop.Start();
        Assert.False(loop.Connection.Disposed);
        Assert.Throws<InvalidOperationException>(loop.Start);
        loop.Step();

        loop.Connection.Dispose();
        loop.Connection.Dispose();
        Assert.True(loop.Connection.Disposed);
        for (int pass = 0; pass < 10; pass++) loop.Step(); // both loops find the connection closed and dispose too
        loop.Connection.Dispose();
        Assert.Equal(1, loop.Disconnects);
        Assert.Empty(loop.Errors);

        // A send after closing is dropped without an exception and leaves the queue empty.
        loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(1);
        Assert.Equal(0, loop.Connection.PendingFrames);
        Assert.True(loop.PeerSeesClosed());
    }

    /// <summary>
    /// Each row holds a name, what the peer or subscriber does wrong, and a fragment expected in
    /// the logged errors, or null where the log is not checked. The first row puts a whole removal
    /// frame before the unknown type 10, so the fault is met in mid-stream.
    /// </summary>
    public static TheoryData<string, Action<Loopback>, string?> Faults => new()
    {
        { "unknown type byte", loop => loop.Write([6, 1, 0, 0, 0, 10, 6]), "no known message type" },
        { "undecodable authorisation", loop =>
            {
                loop.Connection.MessageProcessor.AuthorisationDataHandler.OnReceived += _ => { };
                loop.Write([0, 4, .. "nope"u8]);
            }, "cannot be decoded" },
        { "failing subscriber", loop =>
            {
                loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.OnReceived += _ => throw new InvalidOperationException("subscriber failed");
                loop.Write(Remove(3));
            }, "subscriber failed" },
        { "overrun receive buffer", loop =>
            {
                // The frame announces 255 bytes but only 150 follow, so 152 bytes wait for the
                // rest, more than the 100 allowed here.
                loop.Connection.MaxReceivedBytes = 100;
                loop.Write([0, 255, .. new byte[150]]);
            }, "wait for the rest of a frame" },
        { "peer closed its side", loop => loop.Peer.Client.Shutdown(SocketShutdown.Send), null },
        { "peer reset", loop =>
            {
                // Lingering for zero seconds makes Close reset the connection instead of ending it
                // in the orderly way.
                loop.Peer.LingerState = new LingerOption(true, 0);
                loop.Peer.Client.Close();
            }, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyPeerGetsTheConnectionClosed(string fault, Action<Loopback> misbehave, string? logged)
    {
        using var loop = new Loopback();
        loop.Start();
        loop.Step();
        misbehave(loop);
        loop.StepUntil(() => loop.Connection.Disposed);
        // Further passes give the loops the chance to notice the closed connection too; the
        // disconnect must still be counted once.
        for (int pass = 0; pass < 5; pass++) loop.Step();
        Assert.Equal(1, loop.Disconnects);
        if (logged is not null) Assert.Contains(loop.Errors, e => e.Contains(logged));
        // After a reset the peer's own socket is closed, so it cannot be used to observe the end
        // of the connection.
        if (fault != "peer reset") Assert.True(loop.PeerSeesClosed(), fault);
    }

    [Fact]
    public void WellBehavedPeerSendingALongFrameSlowlyKeepsTheConnection()
    {
        using var loop = new Loopback();
        loop.Start();
        var texts = new List<string?>();
        loop.Connection.MessageProcessor.AuthorisationDataHandler.OnReceived += d => texts.Add(d.Version);
        // The ten bytes of "id@ticket@" and 245 more make 255, the most one length byte can
        // announce. With type and length the frame has 257 bytes, sent as five blocks of 50 and
        // one of 7.
        var payload = "id@ticket@"u8.ToArray().Concat(Enumerable.Repeat((byte)'v', 245)).ToArray();
        byte[] frame = [0, 255, .. payload];
        for (int at = 0; at < frame.Length; at += 50)
        {
            loop.Write(frame[at..Math.Min(frame.Length, at + 50)]);
            for (int pass = 0; pass < 3; pass++) loop.Step();
            Assert.False(loop.Connection.Disposed);
        }
        loop.StepUntil(() => texts.Count == 1);
        Assert.Equal(new string('v', 245), texts[0]);
        Assert.Empty(loop.Errors);
    }
}
