using System.Net;
using System.Net.Sockets;
using Qor.Engine.Logging;
using Qor.Engine.Routines;
using Qor.SL;

namespace Qor.Server;

/// <summary>
/// Accepts players' TCP connections with ten accept loops, each pausing 100 ms after every accept, turns each
/// one into a <see cref="ServerPlayerHandler"/> and keeps the list of open connections.
/// </summary>
public sealed class Server
{
    public const int Port = 53412;

    /// <summary>
    /// Environment variable that moves the listener to another port (0: any free one), for machines that run
    /// several servers or test runs side by side; players then need that port in the server list.
    /// </summary>
    public const string PortVariable = "QOR_SERVER_PORT";
    public const int AcceptLoops = 10;
    public const int AcceptPause = 100;

    private readonly IPEndPoint endpoint;
    private readonly BackendClient backend;
    private TcpListener? listner;
    private List<TCPMessageHandler>? clients;

    /// <param name="backend">Checks the players' logins; the game's back-end client unless a test gives another.</param>
    /// <param name="endpoint">Where to listen: any IPv4 address on <see cref="Port"/> (or <see cref="PortVariable"/>) unless a test or tool says otherwise.</param>
    /// <exception cref="FormatException"><see cref="PortVariable"/> is set to something that is no port number.</exception>
    public Server(BackendClient? backend = null, IPEndPoint? endpoint = null)
    {
        this.backend = backend ?? BackendHelper.Client;
        this.endpoint = endpoint ?? new IPEndPoint(IPAddress.Any, ConfiguredPort());
    }

    /// <summary>The port the listener takes when none is given: <see cref="PortVariable"/>, else <see cref="Port"/>.</summary>
    public static int ConfiguredPort()
    {
        var text = Environment.GetEnvironmentVariable(PortVariable);
        if (string.IsNullOrEmpty(text)) return Port;
        return int.TryParse(text, out int port) && port is >= 0 and <= 65535
            ? port
            : throw new FormatException($"{PortVariable} is '{text}', not a port number from 0 to 65535.");
    }

    /// <summary>The open connections in order of acceptance; empty before <see cref="Start"/> and after <see cref="Stop"/>.</summary>
    public IReadOnlyList<TCPMessageHandler> Clients => clients ?? [];

    /// <summary>Where the listener listens (with the port it was given when asked for any); null when it does not.</summary>
    public IPEndPoint? LocalEndpoint => listner?.LocalEndpoint as IPEndPoint;

    /// <summary>Frames waiting to be written on the connection that has most, for the status line.</summary>
    public int LongestSendQueue
    {
        get
        {
            int longest = 0;
            foreach (var client in Clients) longest = Math.Max(longest, client.PendingFrames);
            return longest;
        }
    }

    /// <summary>Opens the listener and starts the accept loops.</summary>
    /// <exception cref="SocketException">The port cannot be opened (for example, it is taken).</exception>
    public void Start()
    {
        clients = [];
        var listener = new TcpListener(endpoint);
        listener.Start();
        listner = listener;
        TCPMessageHandler.OnDisconnected += OnDisconnected;
        for (int i = 0; i < AcceptLoops; i++) Routine.Start(AcceptAll);
    }

    /// <summary>Closes every open connection, then the listener.</summary>
    public void Stop()
    {
        if (clients is { } open)
            foreach (var client in open.ToArray()) client.Dispose();
        // Marked absent before stopping, so that the accepts the stop ends see a stopped server and end quietly.
        var listener = listner;
        listner = null;
        listener?.Stop();
        clients = null;
    }

    private async Task AcceptAll()
    {
        while (listner is { } listener)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync();
            }
            catch (Exception) when (listner is null)
            {
                return; // stopped while the accept was pending: that ends this loop
            }
            catch (SocketException failed)
            {
                // A connection that went before it could be taken (or a short-lived shortage) stops nothing.
                Log.Info($"An accept failed ({failed.SocketErrorCode}); the loop goes on.");
                await Routine.Delay(AcceptPause);
                continue;
            }
            if (listner is null || clients is null)
            {
                client.Dispose();
                return;
            }
            Log.Info("Connect");
            try
            {
                clients.Add(new ServerPlayerHandler(client, backend));
            }
            catch (Exception gone) when (gone is InvalidOperationException or IOException or SocketException or ObjectDisposedException)
            {
                Log.Info($"A connection closed before it could start ({gone.Message}).");
                client.Dispose();
            }
            await Routine.Delay(AcceptPause);
        }
    }

    private void OnDisconnected(TCPMessageHandler client) => clients?.Remove(client);
}
