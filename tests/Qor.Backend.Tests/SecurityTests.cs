/*
 * Exercises key generation, login limiting and logging through a running service, each test with
 * settings of its own. The key test starts the service twice on one folder and carries the key
 * from the first run into the second. The log test passes a queue to the backend and searches the
 * lines that arrive in it; CollectingLoggerProvider turns each log call into one such line,
 * exception text included.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Qor.Backend.Security;

namespace Qor.Backend.Tests;

/// <summary>The server key's creation and storage, the login rate limit, and what reaches the log.</summary>
public sealed class SecurityTests
{
    [Fact]
    public async Task WithoutAConfiguredKeyOneIsGeneratedIntoAnOwnerOnlyFileAndKeptAcrossRestarts()
    {
        var folder = Directory.CreateTempSubdirectory("qor-key-").FullName;
        // Names a data folder but no server key, which is what makes the service generate one.
        // Both starts share these settings and so the same folder.
        var settings = new Dictionary<string, string?> { ["Backend:DataFolder"] = folder };
        string key;
        try
        {
            await using (var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite, settings))
            {
                var file = Path.Combine(folder, LocalSettingsFile.FileName);
                // Unix file modes do not exist on Windows, so the owner-only check (read and
                // write, mode 600) is left out there.
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                key = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("ServerKey").GetString()!;
                // 64 lowercase hex digits encode 32 bytes.
                Assert.Matches("^[0-9a-f]{64}$", key);
                var player = await backend.LoginAsync("p");
                Assert.Equal(200, (int)(await backend.PostAsync("/api/v1/server/validate-ticket", new { ticket = player.Ticket }, serverKey: key)).StatusCode);
            }
            await using var restarted = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite, settings);
            var again = await restarted.LoginAsync("p");
            // Created is false because the account outlived the restart, which shows that the
            // second run really works on the first run's data.
            Assert.False(again.Created);
            // Uses the key read during the first run; a newly generated key would make this call
            // fail.
            Assert.Equal(200, (int)(await restarted.PostAsync("/api/v1/server/validate-ticket", new { ticket = again.Ticket }, serverKey: key)).StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task LoginsFromOneAddressBeyondTheBurstAreRefusedWith429()
    {
        // Three logins use up the burst, and at one permit per minute none should come back before
        // the fourth, which makes the 429 repeatable.
        await using var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:ServerKey"] = BackendUnderTest.TestServerKey,
            ["Backend:LoginBurst"] = "3",
            ["Backend:LoginPermitsPerMinute"] = "1",
        });
        for (int i = 0; i < 3; i++) await backend.LoginAsync($"burst-{i}");
        var refused = await backend.PostAsync("/api/v1/login", new { customId = "one-too-many", createAccount = true });
        Assert.Equal("rate_limited", await BackendUnderTest.ErrorAsync(refused, 429));
        Assert.True(refused.Headers.RetryAfter is not null);
        // Other calls are not limited.
        var player = await backend.PostAsync("/api/v1/title-data", new { keys = new[] { "ServersList" } });
        // No ticket is sent, so 401 is the expected answer; a limit that covered this route would
        // give 429 instead.
        Assert.Equal(401, (int)player.StatusCode);
    }

    [Fact]
    public async Task NeitherTicketsNorTheServerKeyReachTheLog()
    {
        var lines = new ConcurrentQueue<string>();
        await using (var backend = await BackendUnderTest.StartAsync(BackendUnderTest.Sqlite, new Dictionary<string, string?> { ["Backend:ServerKey"] = BackendUnderTest.TestServerKey }, lines))
        {
            var player = await backend.LoginAsync("logged");
            await backend.PostAsync("/api/v1/server/validate-ticket", new { ticket = player.Ticket }, serverKey: BackendUnderTest.TestServerKey);
            // The following calls take the refusal paths: a wrong key, an altered ticket, and JSON
            // cut off inside the ticket string, where an error message might quote its input.
            await backend.PostAsync("/api/v1/server/validate-ticket", new { ticket = player.Ticket }, serverKey: "wrong-key-offered");
            await backend.PostAsync("/api/v1/user-data", new { data = new { Password = "x" } }, player.Ticket + "tampered");
            await backend.PostRawAsync("/api/v1/server/validate-ticket", "{\"ticket\":\"" + player.Ticket, serverKey: BackendUnderTest.TestServerKey);
            // Without this check the next assertion would also pass on an empty log, for instance
            // if the provider were not connected.
            Assert.NotEmpty(lines);
            // The altered ticket begins with the real one, so searching for the real one finds
            // both.
            Assert.DoesNotContain(lines, line => line.Contains(player.Ticket) || line.Contains(BackendUnderTest.TestServerKey) || line.Contains("wrong-key-offered"));
        }
    }
}

/// <summary>Collects every log line of the service, with its exception, for tests that check what is logged.</summary>
internal sealed class CollectingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Collector(categoryName, lines);

    public void Dispose() { }

    private sealed class Collector(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts every level here, so only the logging framework's own filters decide what
        /// arrives.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The formatter's text usually leaves the exception out, so it is appended; otherwise a
        /// secret in an exception message would escape the search. The queue is concurrent because
        /// requests log from several threads.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}
