using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Qor.Backend.Data;

/// <summary>
/// The schema, as numbered steps that SQLite and PostgreSQL both run unchanged. A database records the last
/// step it took; start-up applies the ones after it, each in its own transaction.
/// </summary>
public static class SchemaMigrations
{
    /// <summary>The server list of a fresh database: the dedicated server on this machine.</summary>
    public const string DefaultServersList = "Local server@127.0.0.1@53412";

    private static readonly string[][] Steps =
    [
        [
            "CREATE TABLE accounts (player_id TEXT PRIMARY KEY, custom_id TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL)",
            "CREATE TABLE tickets (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES accounts (player_id), expires_at BIGINT NOT NULL)",
            "CREATE INDEX tickets_expiry ON tickets (expires_at)",
            "CREATE TABLE user_data (player_id TEXT NOT NULL REFERENCES accounts (player_id), data_key TEXT NOT NULL, data_value TEXT NOT NULL, permission TEXT NOT NULL, PRIMARY KEY (player_id, data_key))",
            "CREATE TABLE title_data (data_key TEXT PRIMARY KEY, data_value TEXT NOT NULL)",
            $"INSERT INTO title_data (data_key, data_value) VALUES ('ServersList', '{DefaultServersList}')",
        ],
    ];

    public static int Latest => Steps.Length;

    public static async Task ApplyAsync(BackendDatabase database, ILogger logger, CancellationToken cancel = default)
    {
        await using var connection = await database.OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // Several service processes may start at once against one PostgreSQL database: one migrates, the others wait.
        if (database.IsPostgres) await Sql.ScalarAsync(connection, transaction, "SELECT pg_advisory_xact_lock(53480)");
        await Sql.ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int current = Convert.ToInt32(await Sql.ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
        for (int step = current; step < Steps.Length; step++)
        {
            foreach (var statement in Steps[step]) await Sql.ExecuteAsync(connection, transaction, statement);
            await Sql.ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("@version", step + 1));
            logger.LogInformation("Database schema step {Step} applied", step + 1);
        }
        await transaction.CommitAsync(cancel);
    }
}
