/*
 * Runs the back-end service and the dedicated game server in the same process, with the game on
 * the calling thread. Run settles on one server key, then hands it to the back-end as
 * configuration and to the game side through BackendHelper.Client, so both hold the same value.
 * The order matters: the back-end has to be listening before its port can be read, and the client
 * has to be set before GameRunner starts. When the game returns or throws, the back-end is stopped
 * and disposed.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Qor.Backend;
using Qor.Backend.Security;
using Qor.SL;

namespace Qor.App.Commands;

/// <summary>
/// A local game for friends in one process: the back-end service (SQLite in the user's data folder) and the
/// dedicated server, sharing the server secret of the local settings file, with the addresses players use printed.
/// </summary>
internal static class HostCommand
{
    public const string Usage = "host [options]   run the back-end service and the dedicated server together (back-end on port 53480, or QOR_HOST_BACKEND_URLS; game on 53412)";
    public const string BackendUrl = "http://0.0.0.0:53480";

    public static int Run(string[] args)
    {
        // A mode given on the command line is overridden here, so hosting is done as a server
        // whatever the arguments say.
        var options = GameOptions.Parse(args) with { Mode = ApplicationMode.Server };
        if (options.Help)
        {
            Console.Out.WriteLine("usage: Qor " + Usage);
            Console.Out.Write(GameOptions.OptionsHelp);
            return CommandLine.Success;
        }
        // The length pattern makes an empty variable count as unset, so the key then comes from
        // the settings file.
        var key = Environment.GetEnvironmentVariable(BackendSettings.ServerKeyVariable) is { Length: > 0 } given
            ? given
            : new LocalSettingsFile(UserDataFolder.Qor).ReadOrCreateServerKey();
        var backend = BackendApp.Build([$"--urls={Environment.GetEnvironmentVariable("QOR_HOST_BACKEND_URLS") ?? BackendUrl}"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Backend:ServerKey"] = key });
            // Standard output stays the game server's (automation reads its start lines there).
            builder.Logging.ClearProviders();
            // Trace is the lowest level, so console log lines of every level go to standard error.
            builder.Logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
        });
        try
        {
            // GetResult rethrows the original exception rather than an AggregateException, which
            // is what lets the IOException handler below match.
            backend.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException error)
        {
            Console.Error.WriteLine($"Qor host: the back-end cannot listen: {error.Message}");
            return CommandLine.Failure;
        }
        try
        {
            // Only the port of the first listening address is kept; with the default URL that is
            // 53480. The game's own client then connects over loopback.
            int port = new Uri(backend.Urls.First().Replace("0.0.0.0", "127.0.0.1")).Port;
            BackendHelper.Client = new BackendClient(new BackendSettings(new Uri($"http://127.0.0.1:{port}/"), key, BackendSettings.DefaultTimeout));
            Announce(port);
            return GameRunner.Run(options);
        }
        finally
        {
            backend.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)backend).Dispose();
        }
    }

    /// <summary>Tells the operator where players log in and which server entry they pick.</summary>
    private static void Announce(int backendPort)
    {
        // Falling back to loopback keeps the list from being empty, so addresses[0] below exists
        // even without a network.
        var addresses = LanAddresses().DefaultIfEmpty(IPAddress.Loopback).ToList();
        Console.Error.WriteLine("Qor host: players on this machine need nothing; players on your network start the game with");
        foreach (var address in addresses)
            Console.Error.WriteLine($"    {BackendSettings.UrlVariable}=http://{address}:{backendPort}   and join the server {address}:{Qor.Server.Server.ConfiguredPort()}");
        Console.Error.WriteLine($"  and the server list they see is set with: dotnet run --project src/Qor.Backend -- title-data set ServersList \"Friends@{addresses[0]}@{Qor.Server.Server.ConfiguredPort()}\"");
    }

    /// <summary>
    /// Keeps the IPv4 addresses of interfaces that are up; they can be joined to a port with a
    /// colon without the brackets IPv6 needs.
    /// </summary>
    private static IEnumerable<IPAddress> LanAddresses() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork);
}
