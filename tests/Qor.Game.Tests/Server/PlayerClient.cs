using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>
/// A player's end of a connection, driven by the test thread: it writes frames framed by a real processor and
/// cuts what the server sends into frames itself (so that no configuration roster is needed to read them),
/// stamping each with the engine time at which it was read.
/// </summary>
internal sealed class PlayerClient : IDisposable
{
    // Payload length of each fixed-length type the server sends; type 0 is variable.
    private static readonly int[] PayloadLengths = [-1, 1, 8, 15, 13, 19, 4, 17, 18, 1];

    private readonly MessageProcessor framer = new();
    private readonly List<byte[]> outgoing = [];
    private readonly List<byte> received = [];
    private readonly byte[] buffer = new byte[4096];
    private bool disposed;

    public PlayerClient(IPEndPoint server)
    {
        Tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        Tcp.Connect(IPAddress.Loopback, server.Port);
        framer.Init();
        framer.OnSend += outgoing.Add;
    }

    public TcpClient Tcp { get; }

    public List<(MessageTypes Type, byte[] Payload, double Time)> Frames { get; } = [];

    /// <summary>Engine time at which the server was seen to close the connection; null while it is open.</summary>
    public double? ClosedAt { get; private set; }

    public void Authorise(string playerId, string ticket, string version = "0.0.1") =>
        Send(p => p.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = playerId, LoginTicket = ticket, Version = version }));

    public void ReportPosition(Vector3 position, float heading) =>
        Send(p => p.PlayerUpdatePosHandler.Send(new PositionData { Position = position, Rotation = new Vector3(0, heading, 0) }));

    public void Send(Action<MessageProcessor> send)
    {
        send(framer);
        foreach (var frame in outgoing) Tcp.GetStream().Write(frame);
        outgoing.Clear();
    }

    public void WriteRaw(params byte[] bytes) => Tcp.GetStream().Write(bytes);

    /// <summary>Reads whatever has arrived, without blocking, and notes a close by the server.</summary>
    public void Poll(double engineTime)
    {
        if (ClosedAt is not null || disposed) return;
        var socket = Tcp.Client;
        try
        {
            while (socket.Poll(0, SelectMode.SelectRead))
            {
                int count = socket.Receive(buffer);
                if (count == 0)
                {
                    ClosedAt = engineTime;
                    return;
                }
                for (int i = 0; i < count; i++) received.Add(buffer[i]);
                Cut(engineTime);
            }
        }
        catch (SocketException)
        {
            ClosedAt = engineTime;
        }
    }

    public IEnumerable<(MessageTypes Type, byte[] Payload, double Time)> Of(MessageTypes type) => Frames.Where(f => f.Type == type);

    public static int ModelId(byte[] payload) => BinaryPrimitives.ReadInt32LittleEndian(payload);

    public static Vector3 InitPosition(byte[] payload) => new(
        BinaryPrimitives.ReadSingleLittleEndian(payload.AsSpan(2)), BinaryPrimitives.ReadSingleLittleEndian(payload.AsSpan(6)), BinaryPrimitives.ReadSingleLittleEndian(payload.AsSpan(10)));

    public void Dispose()
    {
        disposed = true;
        Tcp.Dispose();
    }

    private void Cut(double engineTime)
    {
        while (received.Count > 0)
        {
            byte type = received[0];
            if (type >= PayloadLengths.Length) throw new InvalidDataException($"The server sent an unknown type byte {type}.");
            int length = PayloadLengths[type], start = 1;
            if (length < 0)
            {
                if (received.Count < 2) return;
                length = received[1];
                start = 2;
            }
            if (received.Count < start + length) return;
            Frames.Add(((MessageTypes)type, received.GetRange(start, length).ToArray(), engineTime));
            received.RemoveRange(0, start + length);
        }
    }
}
