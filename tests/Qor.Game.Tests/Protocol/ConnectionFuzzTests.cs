/*
 * Feeds seeded random byte streams, valid, mutated or pure noise, to a live loopback connection
 * and checks that it ends in an orderly way. Each iteration cuts a stream into chunks, writes them
 * from the peer while stepping the host, half-closes the peer and steps until the connection is
 * disposed. Valid streams must give the same records as a single parse of the whole stream; for
 * broken ones the errors must be among the documented closes.
 */
using Qor.Engine.Hosting;
using System.Net.Sockets;
using Qor.SL;

namespace Qor.Game.Tests.Protocol;

[Collection(PublishedRosterCollection.Name)]
public sealed class ConnectionFuzzTests : IDisposable
{
    // Published configurations belong to an engine: each test gets its own.
    private readonly TestHost host = new();

    public ConnectionFuzzTests() => ProtocolRoster.Publish();

    /// <summary>
    /// Fragments looked for inside the error texts, so an error with none of them fails the test.
    /// </summary>
    private static readonly string[] documentedCloses = ["no known message type", "wait for the rest of a frame", "cannot be decoded"];

    [Theory]
    [InlineData(RandomStreams.Kind.Valid, 21)]
    [InlineData(RandomStreams.Kind.Mutated, 22)]
    [InlineData(RandomStreams.Kind.Noise, 23)]
    public void LiveConnectionSurvivesArbitraryStreamsAndClosesCleanly(RandomStreams.Kind kind, int seed)
    {
        // The one generator makes both the streams and their chunk sizes, so adding or reordering
        // draws changes every later iteration for that seed.
        var random = new Random(seed);
        var closesSeen = new HashSet<string>();
        for (int iteration = 0; iteration < 40; iteration++)
        {
            var stream = RandomStreams.Make(random, kind);
            using var loop = new Loopback();
            loop.Start();
            var received = new List<string>();
            // Subscribed before the first write, so no record can be missed.
            RecordingProcessor.Subscribe(loop.Connection.MessageProcessor, received);
            int mostHeld = 0;
            foreach (var chunk in RandomStreams.Chunks(random, stream))
            {
                try
                {
                    loop.Write(chunk);
                }
                catch (IOException)
                {
                    break; // the connection already closed on this peer
                }
                loop.Host.Step();
                mostHeld = Math.Max(mostHeld, loop.Connection.MessageProcessor.ReceivedCount);
            }
            try
            {
                // Ends only the sending side, which tells the connection that no more bytes will
                // come. It throws when the socket is already closed, and that is an accepted
                // outcome here.
                loop.Peer.Client.Shutdown(SocketShutdown.Send);
            }
            catch (SocketException)
            {
            }
            loop.StepUntil(() => loop.Connection.Disposed);
            // Sampled again because the steps taken while waiting may have read more bytes.
            mostHeld = Math.Max(mostHeld, loop.Connection.MessageProcessor.ReceivedCount);

            Assert.Equal(1, loop.Disconnects);
            // A frame is at most 257 bytes (type, length byte and 255 of text), so up to 256 may
            // be waiting as an incomplete frame when another full read buffer arrives.
            Assert.InRange(mostHeld, 0, TCPMessageHandler.ReadBufferSize + 256);
            Assert.All(loop.Errors, error => Assert.Contains(documentedCloses, close => error.Contains(close)));
            closesSeen.UnionWith(documentedCloses.Where(close => loop.Errors.Any(error => error.Contains(close))));
            if (kind == RandomStreams.Kind.Valid)
            {
                var whole = new RecordingProcessor();
                whole.Parse(stream);
                Assert.Equal(whole.Received, received);
                Assert.Empty(loop.Errors);
            }
        }
        // Broken streams must get connections closed, noise in both ways a peer can cause with the normal receive limit.
        if (kind == RandomStreams.Kind.Mutated) Assert.NotEmpty(closesSeen);
        // Sorted first, since a set promises no order.
        if (kind == RandomStreams.Kind.Noise) Assert.Equal(["cannot be decoded", "no known message type"], closesSeen.Order());
    }

    public void Dispose() => host.Dispose();
}
