using System.Globalization;
using System.Net;

namespace Qor.Client;

/// <summary>A game server's host and port, as a player types it ("host", "host:port", "[v6]:port") or the settings keep it.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    /// <summary>The port of the game's server listener, when none is given.</summary>
    public const int DefaultPort = 53412;

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    /// <summary>Reads <paramref name="text"/>; false for an empty text, a bad host name or a port that is not 1 to 65535.</summary>
    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        string host = text;
        int port = DefaultPort;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) return false;
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0 && (!rest.StartsWith(':') || !TryPort(rest[1..], out port))) return false;
        }
        else if (text.IndexOf(':') is int colon and >= 0 && text.IndexOf(':', colon + 1) < 0)
        {
            host = text[..colon];
            if (!TryPort(text[(colon + 1)..], out port)) return false;
        }
        if (!IsHost(host)) return false;
        address = new ServerAddress(host, port);
        return true;
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;

    private static bool IsHost(string host) =>
        IPAddress.TryParse(host, out _) || Uri.CheckHostName(host) == UriHostNameType.Dns && host.Length <= 253;
}
