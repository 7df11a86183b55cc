/*
 * Keeps joined servers as texts in the client settings, parsed afresh on each read and rewritten
 * only when a join changes the list.
 */
namespace Qor.Client;

/// <summary>The servers the player joined, kept in the user's settings with the latest first.</summary>
public static class RecentServers
{
    /// <summary>
    /// Texts that fail to parse become null, which OfType drops.
    /// </summary>
    public static IReadOnlyList<ServerAddress> All =>
        ClientSettings.Current.RecentServers.Select(text => ServerAddress.TryParse(text, out var address) ? address : (ServerAddress?)null)
            .OfType<ServerAddress>().ToList();

    public static void Remember(ServerAddress address)
    {
        string text = address.ToString();
        var list = new List<string> { text };
        // Leaving out the same address, whatever its case, moves a rejoined server to the front:
        // joining B turns A, B into B, A.
        list.AddRange(ClientSettings.Current.RecentServers.Where(s => !string.Equals(s, text, StringComparison.OrdinalIgnoreCase)));
        if (list.Count > UserSettings.MaxRecentServers) list.RemoveRange(UserSettings.MaxRecentServers, list.Count - UserSettings.MaxRecentServers);
        if (list.SequenceEqual(ClientSettings.Current.RecentServers)) return;
        ClientSettings.Change(ClientSettings.Current with { RecentServers = list });
    }
}
