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
/// <item>more than <see cref="MaxPendingFrames"/> frames waiting to be written: the peer does not read, and
/// queueing on would let it exhaust the memory;</item>
/// <item>a frame that cannot be decoded: one error line;</item>
/// <item>a reset or broken connection: an ordinary end, one information line;</item>
/// <item>any other error while dispatching a frame, reading or writing: the error goes to the log.</item>
/// </list>
/// </remarks>
public class TCPMessageHandler : IDisposable
{
    /// <summary>Size of the one read buffer a connection uses for its whole life.</summary>
    public const int ReadBufferSize = 1024;

    /// <summary>The default of <see cref="MaxReceivedBytes"/>.</summary>
    public const int DefaultMaxReceivedBytes = 64 * 1024;

    private static Action<TCPMessageHandler>? onDisconnected;
    private static long framesWritten;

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

    /// <summary>Frames written by every connection of the process so far, for the server's status line.</summary>
    public static long FramesWritten => Interlocked.Read(ref framesWritten);

    /// <summary>Frames sent but not written yet.</summary>
    public int PendingFrames => sendBuffer.Count;

    /// <summary>How many frames may wait to be written; a send beyond that closes the connection. Unbounded by default.</summary>
    public int MaxPendingFrames { get; set; } = int.MaxValue;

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
        if (started && sendBuffer.Count >= MaxPendingFrames)
        {
            Log.Info($"{this}: closing, the peer does not read what it is sent ({sendBuffer.Count} frames wait to be written, at most {MaxPendingFrames}).");
            Dispose();
            return;
        }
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
        catch (FormatException undecodable)
        {
            Log.Error($"{this}: closing, a received frame cannot be decoded: {undecodable.Message}");
        }
        catch (Exception ended) when (IsConnectionEnd(ended))
        {
            Log.Info($"{this}: the connection ended while reading ({Reason(ended)}).");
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
                    Interlocked.Increment(ref framesWritten);
                }
                await Routine.NextPass();
            }
        }
        catch (Exception ended) when (IsConnectionEnd(ended))
        {
            Log.Info($"{this}: the connection ended while writing ({Reason(ended)}).");
        }
        catch (Exception error)
        {
            Log.Error($"{this}: closing after an error while writing: {error}");
        }
        Dispose();
    }

    /// <summary>A reset, a broken pipe or a socket closed under the operation: what peers do, not a fault of ours.</summary>
    private static bool IsConnectionEnd(Exception error) =>
        error is SocketException or ObjectDisposedException || error is IOException { InnerException: SocketException or null };

    private static string Reason(Exception error) =>
        (error as SocketException ?? error.InnerException as SocketException)?.SocketErrorCode.ToString() ?? error.Message;
}
