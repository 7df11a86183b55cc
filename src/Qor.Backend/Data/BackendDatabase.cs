using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;
using Qor.Backend.Security;

namespace Qor.Backend.Data;

/// <summary>
/// Where the service keeps its data: a SQLite file in the data folder (WAL mode, every commit synced), or a
/// PostgreSQL database when a connection string is configured. Both run the same schema and the same SQL.
/// </summary>
public sealed class BackendDatabase : IDisposable
{
    public const string SqliteFileName = "backend.db";

    private readonly string? sqliteConnection;
    private readonly NpgsqlDataSource? postgres;

    public BackendDatabase(IOptions<BackendOptions> options)
    {
        var settings = options.Value;
        if (!string.IsNullOrWhiteSpace(settings.PostgresConnection))
        {
            var connection = new NpgsqlConnectionStringBuilder(settings.PostgresConnection);
            postgres = NpgsqlDataSource.Create(connection);
            Description = $"PostgreSQL database {connection.Database} on {connection.Host}";
            return;
        }
        var folder = settings.ResolvedDataFolder;
        DataFolderAccess.Create(folder);
        var file = Path.Combine(folder, SqliteFileName);
        sqliteConnection = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        Description = $"SQLite database {file}";
    }

    public bool IsPostgres => postgres is not null;

    /// <summary>Which database this is, for the start-up log line (no credentials).</summary>
    public string Description { get; }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(cancel);
        var connection = new SqliteConnection(sqliteConnection);
        await connection.OpenAsync(cancel);
        // Journal mode stays with the file; the sync level is per connection. FULL syncs the log at every
        // commit, so an answered login survives a crash of the process and of the machine.
        await using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;";
        await pragmas.ExecuteNonQueryAsync(cancel);
        return connection;
    }

    public void Dispose() => postgres?.Dispose();
}
