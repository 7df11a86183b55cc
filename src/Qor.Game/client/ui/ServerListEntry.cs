using System.Globalization;

namespace Qor.Client;

/// <summary>
/// One server of the title data's "ServersList": a display name, an address and a port joined by '@'
/// (further pieces ignored). An entry of fewer pieces shows as "Error: " and the entry, with no address.
/// </summary>
public sealed record ServerListEntry(string Name, string? Ip, int Port)
{
    /// <summary>The title-data key that holds the list.</summary>
    public const string TitleDataKey = "ServersList";

    /// <summary>Entries shown at most; a longer list ends in one "Error: " entry saying how many were left out.</summary>
    public const int MaxEntries = 100;

    /// <summary>Characters of an entry's text shown at most, so one enormous entry cannot swamp the screen.</summary>
    public const int MaxShownLength = 80;

    /// <summary>Has an address and a port a socket can connect to.</summary>
    public bool CanConnect => !string.IsNullOrWhiteSpace(Ip) && Port is > 0 and <= 65535;

    /// <summary>One entry, as a server button sets itself up from it; the port keeps 0 when its piece is no number.</summary>
    public static ServerListEntry Parse(string connectionString)
    {
        ArgumentNullException.ThrowIfNull(connectionString);
        var pieces = connectionString.Split('@');
        if (pieces.Length < 3) return new ServerListEntry(Shown("Error: " + connectionString), null, 0);
        int port = int.TryParse(pieces[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int read) ? read : 0;
        return new ServerListEntry(Shown(pieces[0]), pieces[1].Trim(), port);
    }

    /// <summary>Every entry of a "ServersList" value in its order, one per piece between ';' (a trailing ';' gives an empty error entry).</summary>
    public static IReadOnlyList<ServerListEntry> ParseList(string? value)
    {
        if (value is null) return [];
        var entries = new List<ServerListEntry>();
        int start = 0, count = 0;
        while (true)
        {
            int end = value.IndexOf(';', start);
            if (end < 0) end = value.Length;
            if (count == MaxEntries)
            {
                int left = 1 + CountOf(value, ';', start);
                entries.Add(new ServerListEntry($"Error: {left} more servers are not shown", null, 0));
                return entries;
            }
            entries.Add(Parse(value[start..end]));
            count++;
            if (end == value.Length) return entries;
            start = end + 1;
        }
    }

    private static int CountOf(string text, char c, int from)
    {
        int n = 0;
        for (int i = from; i < text.Length; i++)
            if (text[i] == c) n++;
        return n;
    }

    private static string Shown(string text) => text.Length <= MaxShownLength ? text : text[..(MaxShownLength - 1)] + "…";
}
