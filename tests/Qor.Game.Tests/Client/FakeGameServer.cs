using System.Net;
using System.Net.Sockets;
using Qor.SL;

namespace Qor.Game.Tests.Client;

/// <summary>
/// The far end of a client connection, written for the tests: listens on 127.0.0.1, accepts one client,
/// reads what it sends and writes frames built by a server-side processor.
/// </summary>
public sealed class FakeGameServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly MessageProcessor frames = new();
    private readonly List<byte[]> built = [];
    private TcpClient? accepted;
    private Task<TcpClient>? accepting;

    public FakeGameServer()
    {
        listener.Start();
        accepting = listener.AcceptTcpClientAsync();
        frames.Init();
        frames.OnSend += built.Add;
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public bool HasClient => accepted is not null || accepting is { IsCompleted: true };

    private NetworkStream Stream
    {
        get
        {
            accepted ??= accepting!.GetAwaiter().GetResult();
            accepted.ReceiveTimeout = 5000;
            return accepted.GetStream();
        }
    }

    public byte[] Read(int count)
    {
        var bytes = new byte[count];
        Stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Builds frames with the server's handlers and writes them in one go.</summary>
    public void Send(Action<MessageProcessor> send)
    {
        built.Clear();
        send(frames);
        Stream.Write(built.SelectMany(f => f).ToArray());
    }

    /// <summary>Lets the connection accepted so far go (a latency probe, say) and waits for the next one.</summary>
    public void NextClient()
    {
        accepted ??= accepting!.GetAwaiter().GetResult();
        accepted.Dispose();
        accepted = null;
        accepting = listener.AcceptTcpClientAsync();
    }

    /// <summary>Closes the server's side of the connection.</summary>
    public void Close() => accepted?.Dispose();

    public void Dispose()
    {
        accepted?.Dispose();
        listener.Stop();
    }
}
