using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Qor.SL;

namespace Qor.App.Bots;

/// <summary>
/// One load bot: logs in with its own custom id, connects, authorises, reports a moving position once a
/// second after its body arrives, and counts every frame it receives by type. It runs on the thread pool,
/// not in an engine: it is a client of the server, not part of one.
/// </summary>
internal sealed class Bot(int index, string customId, IPEndPoint server, BackendClient backend, BotTotals totals)
{
    // Payload length of each type; -1: a length byte follows the type byte.
    private static readonly int[] PayloadLengths = [-1, 1, 8, 15, 13, 19, 4, 17, 18, 1];

    /// <summary>Bots are put in groups of this size, each group far from the others, so that each sees about this many bodies.</summary>
    public const int GroupSize = 100;

    public async Task RunAsync(CancellationToken stop)
    {
        BackendLogin login;
        try
        {
            login = await LoginAsync(stop);
        }
        catch (Exception error) when (error is BackendException or OperationCanceledException)
        {
            if (!stop.IsCancellationRequested) totals.Error($"bot {index} login: {error.Message}");
            return;
        }
        using var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        var clock = Stopwatch.StartNew();
        try
        {
            await tcp.ConnectAsync(server, stop);
            var stream = tcp.GetStream();
            var framer = new MessageProcessor();
            var outgoing = new List<byte[]>();
            framer.Init();
            framer.OnSend += outgoing.Add;
            framer.AuthorisationDataHandler.Send(new AuthorisationData { PlayerID = login.PlayerId, LoginTicket = login.Ticket, Version = "0.0.1" });
            await FlushAsync(stream, outgoing, stop);
            Vector3? home = null;
            var reporting = Task.CompletedTask;
            await ReadAsync(stream, stop, init =>
            {
                totals.Admit(clock.Elapsed.TotalSeconds);
                home = init + new Vector3(index / GroupSize * 200f, 0, 0);
                reporting = ReportAsync(stream, framer, outgoing, home.Value, stop);
            });
            if (!stop.IsCancellationRequested) totals.Disconnect();
            await reporting;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException)
        {
            if (stop.IsCancellationRequested) return;
            totals.Disconnect();
            totals.Error($"bot {index}: {error.Message}");
        }
    }

    /// <summary>Logs in, waiting and trying again while the service limits logins from this address.</summary>
    private async Task<BackendLogin> LoginAsync(CancellationToken stop)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await backend.LoginAsync(customId, createAccount: true);
            }
            catch (BackendException limited) when (limited.Status == 429 && attempt < 100)
            {
                await Task.Delay(1000 + Random.Shared.Next(1000), stop);
            }
        }
    }

    private async Task ReadAsync(NetworkStream stream, CancellationToken stop, Action<Vector3> onInit)
    {
        var buffer = new byte[16 * 1024];
        int held = 0;
        while (!stop.IsCancellationRequested)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(held), stop);
            if (read == 0) return;
            held += read;
            int at = 0;
            while (at < held)
            {
                int type = buffer[at];
                if (type >= PayloadLengths.Length) throw new IOException($"the server sent the unknown type byte {type}");
                int length = PayloadLengths[type], start = 1;
                if (length < 0)
                {
                    if (held - at < 2) break;
                    length = buffer[at + 1];
                    start = 2;
                }
                if (held - at < start + length) break;
                totals.Frame(type);
                if (type == (int)MessageTypes.PlayerInit)
                {
                    var payload = buffer.AsSpan(at + start);
                    onInit(new Vector3(BitConverter.ToSingle(payload[2..]), BitConverter.ToSingle(payload[6..]), BitConverter.ToSingle(payload[10..])));
                }
                at += start + length;
            }
            Array.Copy(buffer, at, buffer, 0, held - at);
            held -= at;
        }
    }

    /// <summary>Walks a circle of 8 units round its group's centre, one report a second.</summary>
    private async Task ReportAsync(NetworkStream stream, MessageProcessor framer, List<byte[]> outgoing, Vector3 home, CancellationToken stop)
    {
        try
        {
            for (int second = 0; !stop.IsCancellationRequested; second++)
            {
                float angle = (index * 37 + second * 10) * MathF.PI / 180f;
                var position = home + new Vector3(MathF.Cos(angle) * 8f, 0, MathF.Sin(angle) * 8f);
                framer.PlayerUpdatePosHandler.Send(new PositionData { Position = position, Rotation = new Vector3(0, second * 10 % 360, 0) });
                await FlushAsync(stream, outgoing, stop);
                await Task.Delay(1000, stop);
            }
        }
        catch (Exception ended) when (ended is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    private static async Task FlushAsync(NetworkStream stream, List<byte[]> outgoing, CancellationToken stop)
    {
        foreach (var frame in outgoing) await stream.WriteAsync(frame, stop);
        outgoing.Clear();
    }
}
