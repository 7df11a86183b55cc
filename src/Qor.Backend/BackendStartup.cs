using Qor.Backend.Data;
using Qor.Backend.Security;

namespace Qor.Backend;

/// <summary>Before the service answers: the database schema is brought up to date and the server key is ready.</summary>
public sealed class BackendStartup(BackendDatabase database, ServerKey serverKey, ILogger<BackendStartup> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await SchemaMigrations.ApplyAsync(database, logger, cancellationToken);
        GC.KeepAlive(serverKey); // resolving it reads or generates the key now, not at the first server call
        logger.LogInformation("Back-end ready on the {Database}", database.Description);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
