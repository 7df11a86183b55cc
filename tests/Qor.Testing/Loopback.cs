using System.Net;
using System.Net.Sockets;
using Qor.Engine.Hosting;
using Qor.Engine.Logging;
using Qor.SL;

namespace Qor.Game.Tests.Protocol;

/// <summary>
/// A connection under test on 127.0.0.1 and an ephemeral port, with its far end (<see cref="Peer"/>) driven by
/// the test directly, and an engine stepped pass by pass. Watches the connection's disconnects and the errors
/// that the test thread logs.
/// </summary>
public sealed class Loopback : IDisposable
{
    /// <summary>The engine; every pass leaves socket completions on other threads a millisecond to arrive.</summary>
    public readonly TestHost Host = new() { RealMillisecondsPerPass = 1 };
    public readonly TCPMessageHandler Connection = new();
    public readonly TcpClient Peer;
    public readonly NetworkStream PeerStream;
    public readonly List<string> Errors = [];
    public int Disconnects;

    private readonly TcpClient accepted;
    private readonly int thread = Environment.CurrentManagedThreadId;

    public Loopback()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var accepting = listener.AcceptTcpClientAsync();
            Peer = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true, ReceiveTimeout = 5000 };
            Peer.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            accepted = accepting.GetAwaiter().GetResult();
            PeerStream = Peer.GetStream();
        }
        finally
        {
            listener.Stop();
        }
        TCPMessageHandler.OnDisconnected += OnDisconnected;
        Log.Written += OnLog;
    }

    public void Start() => Connection.Start(accepted);

    public void Write(params byte[][] frames) => PeerStream.Write(Frames.Concat(frames));

    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        PeerStream.ReadExactly(bytes);
        return bytes;
    }

    public void Step() => Host.Step();

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxPasses"/> passes.</summary>
    /// <exception cref="TimeoutException">The condition did not hold in time.</exception>
    public void StepUntil(Func<bool> condition, int maxPasses = 2000) => Host.StepUntil(condition, maxPasses);

    /// <summary>True when the peer finds its side closed: end of stream or a reset, not a time-out.</summary>
    public bool PeerSeesClosed()
    {
        try
        {
            var buffer = new byte[64];
            while (true)
            {
                if (PeerStream.Read(buffer) == 0) return true;
            }
        }
        catch (IOException error) when (error.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return true;
        }
        catch (IOException error) when (error.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return false;
        }
    }

    public void Dispose()
    {
        TCPMessageHandler.OnDisconnected -= OnDisconnected;
        Log.Written -= OnLog;
        Connection.Dispose();
        accepted.Dispose();
        Peer.Dispose();
        Host.Dispose();
    }

    private void OnDisconnected(TCPMessageHandler closed)
    {
        if (closed == Connection) Disconnects++;
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error && Environment.CurrentManagedThreadId == thread) lock (Errors) Errors.Add(message);
    }
}
