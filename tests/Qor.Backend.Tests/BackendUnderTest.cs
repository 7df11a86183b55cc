using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Qor.Backend.Tests;

/// <summary>
/// The service hosted in memory on a database of its own: a fresh SQLite file in a temporary folder, or a fresh
/// PostgreSQL database. Its clock is a fake one that tests move forward.
/// </summary>
public sealed class BackendUnderTest : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string TestServerKey = "server-key-for-tests";

    private readonly WebApplicationFactory<Program> factory;
    private readonly string folder;
    private readonly string? postgresConnection;

    private BackendUnderTest(string folder, string? postgresConnection, IReadOnlyDictionary<string, string?> settings, ConcurrentQueue<string>? logLines)
    {
        this.folder = folder;
        this.postgresConnection = postgresConnection;
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(host =>
        {
            host.UseSetting("Backend:DataFolder", folder);
            if (postgresConnection is not null) host.UseSetting("Backend:PostgresConnection", postgresConnection);
            foreach (var (name, value) in settings) host.UseSetting(name, value);
            host.ConfigureServices(services => services.Replace(ServiceDescriptor.Singleton<TimeProvider>(Clock)));
            if (logLines is not null)
                host.ConfigureLogging(logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(new CollectingLoggerProvider(logLines)));
        });
        Client = factory.CreateClient();
    }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));

    public HttpClient Client { get; }

    public string DataFolder => folder;

    /// <summary>The handler of the in-memory server, for clients other than <see cref="Client"/>.</summary>
    public HttpMessageHandler CreateHandler() => factory.Server.CreateHandler();

    /// <summary>Starts the service on a fresh database of <paramref name="kind"/> (skipping the test when PostgreSQL is unreachable).</summary>
    /// <param name="settings">Settings of the service (by default only the test server key); a DataFolder given here is used instead of a temporary one.</param>
    /// <param name="logLines">Receives every log line of the service.</param>
    public static async Task<BackendUnderTest> StartAsync(string kind, IReadOnlyDictionary<string, string?>? settings = null, ConcurrentQueue<string>? logLines = null)
    {
        settings ??= new Dictionary<string, string?> { ["Backend:ServerKey"] = TestServerKey };
        var folder = Directory.CreateTempSubdirectory("qor-backend-").FullName;
        string? postgres = null;
        if (kind == Postgres)
        {
            PostgresServer.SkipIfUnreachable();
            postgres = await PostgresServer.CreateDatabaseAsync();
        }
        var backend = new BackendUnderTest(folder, postgres, settings, logLines);
        var health = await backend.Client.GetAsync("/health");
        health.EnsureSuccessStatusCode();
        return backend;
    }

    public async Task<HttpResponseMessage> PostAsync(string path, object body, string? ticket = null, string? serverKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        if (serverKey is not null) request.Headers.Add("X-Server-Key", serverKey);
        return await Client.SendAsync(request);
    }

    public async Task<HttpResponseMessage> PostRawAsync(string path, string body, string? ticket = null, string? serverKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Authorization = new("Bearer", ticket);
        if (serverKey is not null) request.Headers.Add("X-Server-Key", serverKey);
        return await Client.SendAsync(request);
    }

    public async Task<(string PlayerId, string Ticket, bool Created)> LoginAsync(string customId, bool create = true)
    {
        var response = await PostAsync("/api/v1/login", new { customId, createAccount = create });
        response.EnsureSuccessStatusCode();
        var body = await ReadAsync(response);
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("ticket").GetString()!, body.GetProperty("created").GetBoolean());
    }

    public static async Task<JsonElement> ReadAsync(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

    /// <summary>The error code of a refused request, after checking its status and that the body has a message.</summary>
    public static async Task<string> ErrorAsync(HttpResponseMessage response, int status)
    {
        Assert.Equal(status, (int)response.StatusCode);
        var body = await ReadAsync(response);
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("message").GetString()));
        return body.GetProperty("error").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await factory.DisposeAsync();
        if (postgresConnection is not null) await PostgresServer.DropDatabaseAsync(postgresConnection);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
