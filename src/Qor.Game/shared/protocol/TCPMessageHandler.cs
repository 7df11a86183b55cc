using System.Net.Sockets;
using Qor.Engine.Logging;
using Qor.Engine.Routines;

namespace Qor.SL;

/// <summary>
/// One end of a game connection: a connected TCP client, its stream, a <see cref="SL.MessageProcessor"/> and a
/// queue of outgoing frames, served by a read loop and a write loop that run as main-thread routines and each
/// take at most one step per main-loop pass.
/// </summary>
/// <remarks>
/// A well-behaved peer never notices the following, but a faulty or hostile one gets the connection closed
/// (with <see cref="OnDisconnected"/> raised) instead of leaving it half-dead:
/// <list type="bullet">
/// <item>received bytes that start with no known message type: the stream can never resynchronise;</item>
/// <item>more than <see cref="MaxReceivedBytes"/> received bytes left waiting for the rest of a frame;</item>
/// <item>a read of zero bytes: the peer closed its side, and reading on would only spin;</item>
/// <item>an error while decoding or dispatching a frame, or a failed read or write: the error goes to the log.</item>
/// </list>
/// </remarks>
public class TCPMessageHandler : IDisposable
{
    /// <summary>Size of the one read buffer a connection uses for its whole life.</summary>
    public const int ReadBufferSize = 1024;

    /// <summary>The default of <see cref="MaxReceivedBytes"/>.</summary>
    public const int DefaultMaxReceivedBytes = 64 * 1024;

    private static Action<TCPMessageHandler>? onDisconnected;

    private readonly Queue<byte[]> sendBuffer = new();
    private TcpClient? tcpClient;
    private NetworkStream? stream;
    private bool started;
    private string peer = "not started";

    public TCPMessageHandler()
    {
        MessageProcessor = new MessageProcessor();
        MessageProcessor.OnSend += OnSendMessage;
    }

    /// <summary>Raised once for every connection of any kind that closes, with that connection.</summary>
    public static event Action<TCPMessageHandler>? OnDisconnected
    {
        add => Subscribers.Add(ref onDisconnected, value);
        remove => Subscribers.Remove(ref onDisconnected, value);
    }

    public MessageProcessor MessageProcessor { get; }

    /// <summary>True before <see cref="Start"/> and after <see cref="Dispose"/>.</summary>
    public bool Disposed => tcpClient is null;

    /// <summary>
    /// How many received bytes may wait for the rest of a frame before the peer counts as overrunning the
    /// connection. The longest frame is 257 bytes, so a well-behaved peer stays far below the default.
    /// </summary>
    public int MaxReceivedBytes { get; set; } = DefaultMaxReceivedBytes;

    /// <summary>Frames sent but not written yet.</summary>
    public int PendingFrames => sendBuffer.Count;

    /// <summary>
    /// Takes over <paramref name="client"/> and starts the read and write loops. No received frame is dispatched
    /// before the caller has returned to the main loop, so it may subscribe to the handlers right after this.
    /// </summary>
    /// <exception cref="InvalidOperationException">The connection was started before, or the client is not connected.</exception>
    public void Start(TcpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (started) throw new InvalidOperationException("A connection starts once; make a new one for a new connection.");
        // Taking the stream first fails on a client that is not connected, before anything has changed.
        var clientStream = client.GetStream();
        started = true;
        MessageProcessor.Init();
        tcpClient = client;
        peer = client.Client.RemoteEndPoint?.ToString() ?? "unknown peer";
        stream = clientStream;
        Routine.Start(ReadHandler);
        Routine.Start(WriteHandler);
    }

    /// <summary>Closes the socket and the stream and raises <see cref="OnDisconnected"/>; only the first call does anything.</summary>
    public virtual void Dispose()
    {
        var client = tcpClient;
        if (client is null) return;
        tcpClient = null;
        client.Dispose();
        stream?.Dispose();
        stream = null;
        sendBuffer.Clear();
        Volatile.Read(ref onDisconnected)?.Invoke(this);
    }

    /// <summary>
    /// Queues a frame for the write loop. Frames sent once the connection is closed are dropped; frames sent
    /// before <see cref="Start"/> (possible only if the processor was initialised early) leave once it starts.
    /// </summary>
    private void OnSendMessage(byte[] frame)
    {
        if (started && Disposed) return;
        sendBuffer.Enqueue(frame);
    }

    public override string ToString() => $"{GetType().Name} ({peer})";

    private bool Connected => tcpClient is { Connected: true };

    private async Task ReadHandler()
    {
        var buffer = new byte[ReadBufferSize];
        try
        {
            // A read that completes at once must still wait for the pass in which Start's caller has subscribed.
            await Routine.NextPass();
            while (Connected && stream is { } reading)
            {
                int count;
                try
                {
                    count = await reading.ReadAsync(buffer.AsMemory(0, ReadBufferSize));
                }
                catch (Exception) when (Disposed)
                {
                    break; // closed on purpose while the read was pending
                }
                if (count == 0 || Disposed) break;
                if (MessageProcessor.TryParse(buffer, count) == MessageProcessor.ParseResult.Error)
                {
                    Log.Error($"{this}: closing, the received bytes start with no known message type and the stream cannot resynchronise.");
                    break;
                }
                if (MessageProcessor.ReceivedCount > MaxReceivedBytes)
                {
                    Log.Error($"{this}: closing, {MessageProcessor.ReceivedCount} received bytes wait for the rest of a frame (at most {MaxReceivedBytes}).");
                    break;
                }
                await Routine.NextPass();
            }
        }
        catch (Exception error)
        {
            Log.Error($"{this}: closing after an error while reading: {error}");
        }
        Dispose();
    }

    private async Task WriteHandler()
    {
        try
        {
            while (Connected && stream is { } writing)
            {
                if (sendBuffer.Count > 0)
                {
                    try
                    {
                        await writing.WriteAsync(sendBuffer.Peek());
                    }
                    catch (Exception) when (Disposed)
                    {
                        break; // closed on purpose while the write was pending
                    }
                    if (Disposed) break;
                    sendBuffer.Dequeue();
                }
                await Routine.NextPass();
            }
        }
        catch (Exception error)
        {
            Log.Error($"{this}: closing after an error while writing: {error}");
        }
        Dispose();
    }
}
