/*
 * Checks that the send queue's bound closes the connection exactly once and logs it once. No pass
 * runs between the sends, so nothing drains the queue and the count of frames is exact.
 */
using Qor.Engine.Logging;
using Qor.SL;

namespace Qor.Game.Tests.Protocol;

/// <summary>A connection whose peer does not read closes once its queue passes its bound, instead of growing without end.</summary>
public sealed class SendQueueBoundTests
{
    [Fact]
    public void ASendBeyondTheBoundClosesTheConnectionOnceWithOneInformationLine()
    {
        using var loop = new Loopback();
        var lines = new List<string>();
        void Watch(LogLevel level, string line) { if (level == LogLevel.Info && line.Contains("does not read")) lines.Add(line); }
        Log.Written += Watch;
        try
        {
            loop.Start();
            loop.Connection.MaxPendingFrames = 5;
            for (int i = 0; i < 5; i++) loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(i);
            Assert.False(loop.Connection.Disposed);
            // Five frames sit exactly at the bound and leave the connection open; this sixth
            // exceeds it. The seventh shows that sending on a closed connection adds no second
            // disconnect or log line.
            loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(5);
            loop.Connection.MessageProcessor.PlayerRemoveVisibleHandler.Send(6);
        }
        finally
        {
            Log.Written -= Watch;
        }
        Assert.True(loop.Connection.Disposed);
        Assert.Equal(1, loop.Disconnects);
        Assert.Single(lines);
        Assert.Empty(loop.Errors);
    }
}
