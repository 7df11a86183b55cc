/*
 * Checks how server list text becomes entries to show. Parse reads one entry of the form
 * name@address@port, and ParseList splits a longer text at semicolons and parses the pieces. Text
 * that can't be read yields an entry whose name starts with "Error: " or whose port is 0, and
 * CanConnect is false for both.
 */
using Qor.Client;

namespace Qor.Game.Tests.Client;

public class ServerListEntryTests
{
    /// <summary>
    /// Spaces around the port and a plus sign are accepted, and a fourth piece is ignored.
    /// 99999999999 does not fit an int, so the port stays 0.
    /// </summary>
    [Theory]
    [InlineData("Local server@127.0.0.1@53412", "Local server", "127.0.0.1", 53412)]
    [InlineData("Island@play.example.org@ 53413 @extra", "Island", "play.example.org", 53413)]
    [InlineData("Signed@10.0.0.2@+53412", "Signed", "10.0.0.2", 53412)]
    // A port that is no number keeps 0; the address stays.
    [InlineData("Broken port@10.0.0.3@port", "Broken port", "10.0.0.3", 0)]
    [InlineData("Too big@10.0.0.4@99999999999", "Too big", "10.0.0.4", 0)]
    // Fewer than three pieces: an error entry without an address.
    [InlineData("", "Error: ", null, 0)]
    [InlineData("Just a name", "Error: Just a name", null, 0)]
    [InlineData("Name@10.0.0.5", "Error: Name@10.0.0.5", null, 0)]
    public void AnEntryShowsItsNameAndKeepsWhatItCanRead(string text, string name, string? ip, int port)
    {
        var entry = ServerListEntry.Parse(text);
        Assert.Equal(name, entry.Name);
        Assert.Equal(ip, entry.Ip);
        Assert.Equal(port, entry.Port);
    }

    /// <summary>
    /// An address of blanks counts as missing, and -5 and 70000 are numbers but no usable ports.
    /// </summary>
    [Theory]
    [InlineData("A@1.1.1.1@53412", true)]
    [InlineData("A@1.1.1.1@0", false)]
    [InlineData("A@1.1.1.1@70000", false)]
    [InlineData("A@1.1.1.1@-5", false)]
    [InlineData("A@ @53412", false)]
    [InlineData("A", false)]
    public void OnlyAnEntryWithAnAddressAndAUsablePortCanConnect(string text, bool canConnect) =>
        Assert.Equal(canConnect, ServerListEntry.Parse(text).CanConnect);

    [Fact]
    public void TwoEntriesComeInTheirOrderAndATrailingSeparatorAddsAnEmptyErrorEntry()
    {
        var entries = ServerListEntry.ParseList("Local server@127.0.0.1@53412;Far island@10.1.2.3@6000;");
        Assert.Equal(
            [new("Local server", "127.0.0.1", 53412), new("Far island", "10.1.2.3", 6000), new("Error: ", null, 0)],
            entries);
        // null gives no entries, while an empty string still counts as one empty piece and gives
        // one error entry.
        Assert.Empty(ServerListEntry.ParseList(null));
        Assert.Equal([new ServerListEntry("Error: ", null, 0)], ServerListEntry.ParseList(""));
    }

    [Fact]
    public void AnEnormousListShowsItsFirstEntriesAndSaysHowManyMoreThereAre()
    {
        string huge = string.Join(';', Enumerable.Range(0, 5000).Select(i => $"S{i}@10.0.{i / 256}.{i % 256}@53412"));
        var entries = ServerListEntry.ParseList(huge);
        // The limit is 100: 5000 minus the 4900 named in the last entry, which comes on top of it.
        Assert.Equal(ServerListEntry.MaxEntries + 1, entries.Count);
        Assert.Equal(new ServerListEntry("S99", "10.0.0.99", 53412), entries[99]);
        Assert.Equal("Error: 4900 more servers are not shown", entries[^1].Name);

        // The cut covers the whole shown name, so the "Error: " prefix counts towards the length.
        var longName = ServerListEntry.Parse(new string('x', 100_000) + "@h@1");
        Assert.Equal(ServerListEntry.MaxShownLength, longName.Name.Length);
        Assert.Equal(ServerListEntry.MaxShownLength, ServerListEntry.Parse(new string('y', 100_000)).Name.Length);
    }
}
