using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Qor.Backend;
using Qor.SL;

namespace Qor.Game.Tests.Server;

/// <summary>The real back-end service, hosted in memory on a fresh SQLite file, and game clients of it.</summary>
internal sealed class RealBackend : IDisposable
{
    public const string ServerKey = "real-backend-key";

    private readonly WebApplicationFactory<BackendOptions> factory;
    private readonly string folder = Directory.CreateTempSubdirectory("qor-real-backend-").FullName;

    public RealBackend()
    {
        factory = new WebApplicationFactory<BackendOptions>().WithWebHostBuilder(host =>
        {
            host.UseSetting("Backend:DataFolder", folder);
            host.UseSetting("Backend:ServerKey", ServerKey);
        });
        factory.CreateClient().Dispose(); // starts the service
    }

    /// <summary>A game client of this service with the given server key (the right one by default).</summary>
    public BackendClient Client(string? serverKey = ServerKey) =>
        new(new BackendSettings(new Uri("http://localhost/"), serverKey, TimeSpan.FromSeconds(10)), factory.Server.CreateHandler());

    public void Dispose()
    {
        factory.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
