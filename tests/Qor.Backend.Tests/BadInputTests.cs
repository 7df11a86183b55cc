/*
 * Sends the service malformed, oversized and wrongly typed requests and checks both halves of a
 * refusal: the HTTP status with its error code and, for calls that write, that stored state stayed
 * as it was. Three tables of JSON bodies feed the theories, while the facts cover a value at the
 * edge of a limit, a limit reached over several writes, and reads. Each test case starts its own
 * SQLite-backed service and disposes it at the end. The refusal is asserted first, and only then
 * does a second request look for traces of the refused one.
 */
using System.Text.Json;

namespace Qor.Backend.Tests;

/// <summary>Requests that break the input limits or the expected shape: a clear 4xx, and nothing stored.</summary>
public sealed class BadInputTests
{
    private const string Key = BackendUnderTest.TestServerKey;

    public static TheoryData<string, string, int, string> LoginBodies => new()
    {
        { "empty custom id", """{"customId":"","createAccount":true}""", 400, "invalid_request" },
        { "custom id of 101 characters", $$"""{"customId":"{{new string('a', 101)}}","createAccount":true}""", 400, "invalid_request" },
        { "control character", """{"customId":"a\u0007b","createAccount":true}""", 400, "invalid_request" },
        { "custom id missing", """{"createAccount":true}""", 400, "invalid_request" },
        { "custom id null", """{"customId":null,"createAccount":true}""", 400, "invalid_request" },
        { "custom id a number", """{"customId":42,"createAccount":true}""", 400, "invalid_request" },
        { "createAccount a string", """{"customId":"x","createAccount":"yes"}""", 400, "invalid_request" },
        { "malformed JSON", """{"customId":"x",""", 400, "invalid_request" },
        { "not an object", """[1,2,3]""", 400, "invalid_request" },
        { "empty body", "", 400, "invalid_request" },
        { "body over 64 KiB", $$"""{"customId":"x","pad":"{{new string('p', 70_000)}}"}""", 413, "body_too_large" },
    };

    [Theory, MemberData(nameof(LoginBodies))]
    public async Task BadLoginsAreRefusedAndCreateNoAccount(string why, string body, int status, string code)
    {
        await using var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite);
        var response = await backend.PostRawAsync("/api/v1/login", body);
        // The row's description serves as the failure message, so a failing row says which rule
        // was let through.
        Assert.True(code == await BackendUnderTest.ErrorAsync(response, status), why);
        // With createAccount false the probe cannot create the account it looks for, so a 404
        // means that no account has the id "x", which several rows carry.
        var probe = await backend.PostAsync("/api/v1/login", new { customId = "x", createAccount = false });
        Assert.Equal(404, (int)probe.StatusCode);
    }

    [Fact]
    public async Task ACustomIdOf100PrintableCharactersIsAccepted()
    {
        await using var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite);
        // 99 two-byte letters and a "z" are 100 characters but 199 bytes in UTF-8, so this passes
        // only while the limit counts characters and admits letters outside ASCII.
        Assert.True((await backend.LoginAsync(new string('é', 99) + "z")).Created);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest of the body valid, so a refusal points to that
    /// rule. Rows that depend on a size are serialized from objects (k0 to k100 makes 101 keys);
    /// rows with a wrong shape are written by hand.
    /// </summary>
    public static TheoryData<string, string> UserDataBodies => new()
    {
        { "101 keys", JsonSerializer.Serialize(new { data = Enumerable.Range(0, 101).ToDictionary(i => $"k{i}", i => "v"), permission = "Private" }) },
        { "key of 65 characters", JsonSerializer.Serialize(new { data = new Dictionary<string, string> { [new string('k', 65)] = "v" }, permission = "Private" }) },
        { "empty key", JsonSerializer.Serialize(new { data = new Dictionary<string, string> { [""] = "v" }, permission = "Private" }) },
        { "value of 10,001 characters", JsonSerializer.Serialize(new { data = new { Password = new string('v', 10_001) }, permission = "Private" }) },
        { "value a number", """{"data":{"Password":5},"permission":"Private"}""" },
        { "data missing", """{"permission":"Private"}""" },
        { "data an array", """{"data":["Password"],"permission":"Private"}""" },
        { "unknown permission", """{"data":{"Password":"x"},"permission":"Everyone"}""" },
    };

    [Theory, MemberData(nameof(UserDataBodies))]
    public async Task BadUserDataIsRefusedAndNothingIsStored(string why, string body)
    {
        await using var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite);
        var player = await backend.LoginAsync("limits");
        var response = await backend.PostRawAsync("/api/v1/user-data", body, player.Ticket);
        Assert.True("invalid_request" == await BackendUnderTest.ErrorAsync(response, 400), why);
        // An error status alone would not rule out a write made before the check failed, so the
        // player's data is read back through the server side.
        Assert.Empty(await ApiTests.ServerUserDataAsync(backend, player.PlayerId));
    }

    [Fact]
    public async Task APlayerHoldsAtMost100KeysOverSeveralWrites()
    {
        await using var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite);
        var player = await backend.LoginAsync("hoarder");
        // Keys k0 to k99 fill the allowance exactly, and the write must succeed for the next step
        // to mean anything.
        var hundred = Enumerable.Range(0, 100).ToDictionary(i => $"k{i}", i => "v");
        Assert.Equal(200, (int)(await backend.PostAsync("/api/v1/user-data", new { data = hundred, permission = "Private" }, player.Ticket)).StatusCode);
        // Two keys are far below the limit for a single request, so this refusal has to come from
        // the total: k0 is already stored, but "extra" would be key 101.
        var more = await backend.PostAsync("/api/v1/user-data", new { data = new { k0 = "changed", extra = "v" }, permission = "Private" }, player.Ticket);
        Assert.Equal("invalid_request", await BackendUnderTest.ErrorAsync(more, 400));
        var stored = await ApiTests.ServerUserDataAsync(backend, player.PlayerId);
        Assert.Equal(100, stored.Count);
        Assert.Equal("v", stored["k0"]); // the refused write changed nothing, not even the keys it had in common
    }

    /// <summary>
    /// Two of the title data rows name ServersList, the key that the test reads back afterwards, so
    /// a write that slipped through would replace the value it expects.
    /// </summary>
    public static TheoryData<string, string, string> ServerBodies => new()
    {
        { "/api/v1/server/validate-ticket", """{"ticket":7}""", "invalid_request" },
        { "/api/v1/server/validate-ticket", """{}""", "invalid_request" },
        { "/api/v1/server/user-data", """{"playerId":""}""", "invalid_request" },
        { "/api/v1/server/user-data", """{"player":"x"}""", "invalid_request" },
        { "/api/v1/server/title-data/set", """{"key":"ServersList"}""", "invalid_request" },
        { "/api/v1/server/title-data/set", $$"""{"key":"{{new string('k', 65)}}","value":"v"}""", "invalid_request" },
        { "/api/v1/server/title-data/set", $$"""{"key":"ServersList","value":"{{new string('v', 10_001)}}"}""", "invalid_request" },
    };

    [Theory, MemberData(nameof(ServerBodies))]
    public async Task BadServerRequestsAreRefusedAndChangeNothing(string path, string body, string code)
    {
        await using var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite);
        // The valid server key gets the request past authentication, so the 400 is about the body.
        var response = await backend.PostRawAsync(path, body, serverKey: Key);
        Assert.Equal(code, await BackendUnderTest.ErrorAsync(response, 400));
        var player = await backend.LoginAsync("reader");
        var list = await backend.PostAsync("/api/v1/title-data", new { keys = new[] { "ServersList" } }, player.Ticket);
        // This is the server list a new database starts with; finding it shows that the refused
        // call did not overwrite it.
        Assert.Contains("Local server@127.0.0.1@53412", await list.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TitleDataReadsAreBoundedToo()
    {
        await using var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite);
        var player = await backend.LoginAsync("reader");
        // k0 to k100 is 101 keys in one read.
        var tooMany = await backend.PostAsync("/api/v1/title-data", new { keys = Enumerable.Range(0, 101).Select(i => $"k{i}").ToArray() }, player.Ticket);
        Assert.Equal("invalid_request", await BackendUnderTest.ErrorAsync(tooMany, 400));
        // A single string where a list belongs must be refused, not treated as a list of one.
        var notList = await backend.PostRawAsync("/api/v1/title-data", """{"keys":"ServersList"}""", player.Ticket);
        Assert.Equal("invalid_request", await BackendUnderTest.ErrorAsync(notList, 400));
    }
}
