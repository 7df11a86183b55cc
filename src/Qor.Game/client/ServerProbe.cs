using System.Diagnostics;
using System.Net.Sockets;
using Qor.Engine.Routines;

namespace Qor.Client;

/// <summary>
/// Whether a game server answers, and how long its TCP connect takes: a plain connect that is closed at
/// once, so the server sees no game message (its read loop just ends).
/// </summary>
public static class ServerProbe
{
    /// <summary>How long a probe waits before calling the server silent.</summary>
    public const int TimeoutMilliseconds = 3000;

    /// <summary>The connect latency in milliseconds, or null when the server did not accept in time.</summary>
    public static async Task<double?> Probe(string host, int port)
    {
        using var client = new TcpClient();
        var clock = Stopwatch.StartNew();
        try
        {
            var attempt = client.ConnectAsync(host, port);
            if (await Task.WhenAny(attempt, Task.Delay(TimeoutMilliseconds)) != attempt)
            {
                _ = attempt.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                return null;
            }
            await attempt;
            return clock.Elapsed.TotalMilliseconds;
        }
        catch (Exception error) when (error is SocketException or ArgumentException)
        {
            return null;
        }
    }
}
