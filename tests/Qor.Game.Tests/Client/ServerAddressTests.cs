/*
 * Checks that ServerAddress.TryParse reads a host with an optional port and refuses malformed
 * text.
 */
using Qor.Client;

namespace Qor.Game.Tests.Client;

public class ServerAddressTests
{
    /// <summary>
    /// Port 53412 is filled in when none is given. A bare ::1 is read whole as the host, so IPv6
    /// with a port needs brackets. Parsing the result of ToString must give an equal address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", 53412)]
    [InlineData(" play.example.org:6000 ", "play.example.org", 6000)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:7000", "::1", 7000)]
    [InlineData("[fe80::1]", "fe80::1", 53412)]
    [InlineData("::1", "::1", 53412)]
    public void AnAddressIsReadWithThePortOrTheServersDefault(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParse(text, out var address));
        Assert.Equal(new ServerAddress(host, port), address);
        Assert.True(ServerAddress.TryParse(address.ToString(), out var again));
        Assert.Equal(address, again);
    }

    /// <summary>
    /// 0 and 65536 lie just outside the valid ports, 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-1")]
    [InlineData("host:12ab")]
    [InlineData("bad host:80")]
    [InlineData("[::1")]
    [InlineData("[::1]x")]
    [InlineData("a/b:80")]
    public void AnUnreadableAddressIsRefused(string? text) => Assert.False(ServerAddress.TryParse(text, out _));
}
