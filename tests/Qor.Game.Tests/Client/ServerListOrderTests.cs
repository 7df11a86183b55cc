/*
 * Checks that UIServersView.Ordered puts recently joined servers before the rest of the list.
 */
using Qor.Client;

namespace Qor.Game.Tests.Client;

public class ServerListOrderTests
{
    private static readonly IReadOnlyList<ServerListEntry> Listed = ServerListEntry.ParseList("A@10.0.0.1@53412;B@10.0.0.2@53412;Bad;C@10.0.0.3@6000");

    [Fact]
    public void ServersJoinedBeforeComeFirstUnderTheirListedNamesAndUnlistedOnesByAddress()
    {
        // Recent servers keep the order given and are matched to the list by address and port. B
        // and the error entry follow in list order. my.host is not listed, so its address serves
        // as its name.
        var rows = UIServersView.Ordered(Listed, [new("10.0.0.3", 6000), new("my.host", 53412), new("10.0.0.1", 53412)]);
        Assert.Equal(
            [("C", true), ("my.host:53412", true), ("A", true), ("B", false), ("Error: Bad", false)],
            rows.Select(r => (r.Entry.Name, r.Recent)));
        Assert.Equal(("my.host", 53412), (rows[1].Entry.Ip, rows[1].Entry.Port));
    }

    [Fact]
    public void WithoutRecentServersTheListKeepsItsOrder()
    {
        var rows = UIServersView.Ordered(Listed, []);
        Assert.Equal(["A", "B", "Error: Bad", "C"], rows.Select(r => r.Entry.Name));
        Assert.All(rows, r => Assert.False(r.Recent));
    }
}
