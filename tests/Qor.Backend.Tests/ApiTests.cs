/*
 * Exercises the HTTP API from the outside, through requests to a service hosted in memory. Each
 * test runs once per database kind and starts its own BackendUnderTest, so accounts, title data
 * and clock changes don't carry over between tests. Most log in to get a ticket, make calls, and
 * then read the state back to show that a refused call changed nothing. The helpers at the end
 * expect success and throw otherwise, so refusals are checked with PostAsync and ErrorAsync
 * instead.
 */
using System.Net;

namespace Qor.Backend.Tests;

/// <summary>Every call of the API, on SQLite and on PostgreSQL: what it answers and what it refuses.</summary>
public sealed class ApiTests
{
    private const string Key = BackendUnderTest.TestServerKey;

    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task LoginCreatesTheAccountOnceAndIssuesANewTicketEachTime(string kind)
    {
        await using var backend = await BackendUnderTest.StartAsync(kind);
        var first = await backend.LoginAsync("device-1");
        var again = await backend.LoginAsync("device-1");
        var other = await backend.LoginAsync("device-2");

        Assert.True(first.Created);
        Assert.False(again.Created);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.Ticket, again.Ticket);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        // 32 bytes of 8 bits make the 256. The ticket is in the URL-safe alphabet, which Convert
        // does not accept, hence the conversion first.
        Assert.True(Convert.FromBase64String(Base64(first.Ticket)).Length == 32, "a ticket carries 256 random bits");
    }

    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task LoginWithoutCreatingAMissingAccountIsRefusedAndCreatesNothing(string kind)
    {
        await using var backend = await BackendUnderTest.StartAsync(kind);
        var refused = await backend.PostAsync("/api/v1/login", new { customId = "nobody", createAccount = false });
        Assert.Equal("account_not_found", await BackendUnderTest.ErrorAsync(refused, 404));
        // Asking again shows that the first refusal did not quietly create the account.
        var still = await backend.PostAsync("/api/v1/login", new { customId = "nobody", createAccount = false });
        Assert.Equal(HttpStatusCode.NotFound, still.StatusCode);
        // Created is true only if neither refused login left an account behind.
        Assert.True((await backend.LoginAsync("nobody")).Created);
    }

    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task UserDataIsWrittenWithThePlayersTicketAndReadBackByTheServer(string kind)
    {
        await using var backend = await BackendUnderTest.StartAsync(kind);
        var alice = await backend.LoginAsync("alice");
        var bob = await backend.LoginAsync("bob");

        var set = await backend.PostAsync("/api/v1/user-data", new { data = new Dictionary<string, string> { ["Password"] = "p1", ["Colour"] = "red" }, permission = "Private" }, alice.Ticket);
        Assert.Equal("{}", await set.Content.ReadAsStringAsync());
        // A null value removes its key and keys left out stay as they were: Colour goes, Hat is
        // added and Password keeps "p1". The server reads both remaining keys although they were
        // written with different permissions.
        await backend.PostAsync("/api/v1/user-data", new { data = new Dictionary<string, string?> { ["Colour"] = null, ["Hat"] = "top" }, permission = "Public" }, alice.Ticket);

        Assert.Equal(new Dictionary<string, string> { ["Password"] = "p1", ["Hat"] = "top" }, await ServerUserDataAsync(backend, alice.PlayerId));
        // Bob's data stays empty, which shows that a write goes to the player the ticket belongs
        // to.
        Assert.Empty(await ServerUserDataAsync(backend, bob.PlayerId));

        // An unknown ticket and a missing one must get the same status and code, and the stored
        // password must still be "p1" after both.
        var unknown = await backend.PostAsync("/api/v1/user-data", new { data = new { Password = "x" }, permission = "Private" }, "not-a-ticket");
        Assert.Equal("invalid_ticket", await BackendUnderTest.ErrorAsync(unknown, 401));
        var none = await backend.PostAsync("/api/v1/user-data", new { data = new { Password = "x" }, permission = "Private" });
        Assert.Equal("invalid_ticket", await BackendUnderTest.ErrorAsync(none, 401));
        Assert.Equal("p1", (await ServerUserDataAsync(backend, alice.PlayerId))["Password"]);

        // The server key is valid here, so the refusal is about the player id alone.
        var missing = await backend.PostAsync("/api/v1/server/user-data", new { playerId = "0000000000000000" }, serverKey: Key);
        Assert.Equal("player_not_found", await BackendUnderTest.ErrorAsync(missing, 404));
    }

    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task TitleDataStartsWithTheLocalServerAndIsSetByServersOnly(string kind)
    {
        await using var backend = await BackendUnderTest.StartAsync(kind);
        var player = await backend.LoginAsync("reader");

        // A key that has no value is left out of the answer: "Missing" causes neither an error nor
        // a null entry.
        Assert.Equal(new Dictionary<string, string> { ["ServersList"] = "Local server@127.0.0.1@53412" },
            await TitleDataAsync(backend, player.Ticket, "ServersList", "Missing"));

        // An entry has the form name@address@port, and entries are separated by semicolons. The
        // value comes back to the player exactly as it was set.
        var set = await backend.PostAsync("/api/v1/server/title-data/set", new { key = "ServersList", value = "A@10.0.0.1@53412;B@10.0.0.2@53412" }, serverKey: Key);
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal("A@10.0.0.1@53412;B@10.0.0.2@53412", (await TitleDataAsync(backend, player.Ticket, "ServersList"))["ServersList"]);

        var anonymous = await backend.PostAsync("/api/v1/title-data", new { keys = new[] { "ServersList" } });
        Assert.Equal("invalid_ticket", await BackendUnderTest.ErrorAsync(anonymous, 401));
    }

    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task ATicketValidatesToThePlayerItWasIssuedToOnly(string kind)
    {
        await using var backend = await BackendUnderTest.StartAsync(kind);
        var alice = await backend.LoginAsync("alice");
        var bob = await backend.LoginAsync("bob");

        Assert.Equal(alice.PlayerId, await ValidateAsync(backend, alice.Ticket));
        Assert.Equal(bob.PlayerId, await ValidateAsync(backend, bob.Ticket));

        // The caller is authorised by the server key and the ticket is only the thing looked up,
        // so a bad one gives 404 here, while the same error code comes with 401 where the ticket
        // authorises the call.
        var unknown = await backend.PostAsync("/api/v1/server/validate-ticket", new { ticket = alice.Ticket + "x" }, serverKey: Key);
        Assert.Equal("invalid_ticket", await BackendUnderTest.ErrorAsync(unknown, 404));
    }

    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task TicketsExpireAfterTheirLifetime(string kind)
    {
        await using var backend = await BackendUnderTest.StartAsync(kind);
        var player = await backend.LoginAsync("expiring");

        // The clock moves only when told to, so the limit can be tested to the second: the ticket
        // still validates at 23:59:59 after login and is refused at exactly 24:00:00.
        backend.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.Equal(player.PlayerId, await ValidateAsync(backend, player.Ticket));

        backend.Clock.Advance(TimeSpan.FromSeconds(1));
        var expired = await backend.PostAsync("/api/v1/server/validate-ticket", new { ticket = player.Ticket }, serverKey: Key);
        Assert.Equal("invalid_ticket", await BackendUnderTest.ErrorAsync(expired, 404));
        // Expiry also has to stop the player's own calls, and the empty data read afterwards shows
        // that the late write was not stored.
        var write = await backend.PostAsync("/api/v1/user-data", new { data = new { Password = "late" }, permission = "Private" }, player.Ticket);
        Assert.Equal("invalid_ticket", await BackendUnderTest.ErrorAsync(write, 401));
        Assert.Empty(await ServerUserDataAsync(backend, player.PlayerId));

        // Only the ticket expires, not the account: a new login gives a working ticket for the
        // same player id.
        var fresh = await backend.LoginAsync("expiring");
        Assert.Equal(player.PlayerId, await ValidateAsync(backend, fresh.Ticket));
    }

    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task ServerCallsNeedTheServerKey(string kind)
    {
        await using var backend = await BackendUnderTest.StartAsync(kind);
        var player = await backend.LoginAsync("someone");
        // Null sends no key header at all. The last two differ from the real key by a trailing
        // space and by letter case, so a comparison that trims or ignores case would fail the
        // test.
        foreach (var key in new[] { null, "", "wrong", Key + " ", Key.ToUpperInvariant() })
        {
            var validate = await backend.PostAsync("/api/v1/server/validate-ticket", new { ticket = player.Ticket }, serverKey: key);
            Assert.Equal("invalid_server_key", await BackendUnderTest.ErrorAsync(validate, 401));
            var read = await backend.PostAsync("/api/v1/server/user-data", new { playerId = player.PlayerId }, serverKey: key);
            Assert.Equal("invalid_server_key", await BackendUnderTest.ErrorAsync(read, 401));
            // The ServersList check after the loop depends on this call: the starting value must
            // survive every refused attempt to replace it.
            var set = await backend.PostAsync("/api/v1/server/title-data/set", new { key = "ServersList", value = "evil@6.6.6.6@1" }, serverKey: key);
            Assert.Equal("invalid_server_key", await BackendUnderTest.ErrorAsync(set, 401));
        }
        Assert.Equal("Local server@127.0.0.1@53412", (await TitleDataAsync(backend, player.Ticket, "ServersList"))["ServersList"]);
    }

    [SkippableTheory, InlineData(BackendUnderTest.Sqlite), InlineData(BackendUnderTest.Postgres)]
    public async Task HealthAnswersWhenTheDatabaseDoes(string kind)
    {
        await using var backend = await BackendUnderTest.StartAsync(kind);
        var health = await backend.Client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // Even a path with no endpoint has to answer in the API's error format, because ErrorAsync
        // also requires a message in the body.
        var unknown = await backend.Client.PostAsync("/api/v1/nothing", null);
        Assert.Equal("not_found", await BackendUnderTest.ErrorAsync(unknown, 404));
    }

    /// <summary>
    /// Reads a player's data as a server would, with the valid key. It is internal rather than
    /// private, so other tests in this assembly can call it too.
    /// </summary>
    internal static async Task<Dictionary<string, string>> ServerUserDataAsync(BackendUnderTest backend, string playerId)
    {
        var response = await backend.PostAsync("/api/v1/server/user-data", new { playerId }, serverKey: Key);
        response.EnsureSuccessStatusCode();
        return (await BackendUnderTest.ReadAsync(response)).GetProperty("data").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    /// <summary>
    /// Reads title data with a player's ticket and returns only the keys that the service answered
    /// with.
    /// </summary>
    private static async Task<Dictionary<string, string>> TitleDataAsync(BackendUnderTest backend, string ticket, params string[] keys)
    {
        var response = await backend.PostAsync("/api/v1/title-data", new { keys }, ticket);
        response.EnsureSuccessStatusCode();
        return (await BackendUnderTest.ReadAsync(response)).GetProperty("data").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    /// <summary>
    /// Returns the id of the player the service ties the ticket to, so a test can compare it with
    /// the id from the login.
    /// </summary>
    private static async Task<string> ValidateAsync(BackendUnderTest backend, string ticket)
    {
        var response = await backend.PostAsync("/api/v1/server/validate-ticket", new { ticket }, serverKey: Key);
        response.EnsureSuccessStatusCode();
        return (await BackendUnderTest.ReadAsync(response)).GetProperty("playerId").GetString()!;
    }

    /// <summary>
    /// Turns URL-safe Base64 into the standard form, restoring padding up to a multiple of four. A
    /// 43-character ticket has remainder 3 and gets one '='; at 44 characters the outer remainder
    /// turns 4 into 0, so nothing is added.
    /// </summary>
    private static string Base64(string base64Url)
    {
        var text = base64Url.Replace('-', '+').Replace('_', '/');
        return text.PadRight(text.Length + (4 - text.Length % 4) % 4, '=');
    }
}
