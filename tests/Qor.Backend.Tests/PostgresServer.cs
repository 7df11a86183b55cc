using Npgsql;

namespace Qor.Backend.Tests;

/// <summary>
/// The PostgreSQL server the tests use: <c>QOR_TEST_POSTGRES</c> (a connection string to a role that may create
/// databases), or the local server's socket as the current user. Each test gets a database of its own.
/// </summary>
internal static class PostgresServer
{
    private static readonly Lazy<string?> unreachableReason = new(Probe);

    public static string AdminConnection =>
        Environment.GetEnvironmentVariable("QOR_TEST_POSTGRES")
        ?? $"Host=/var/run/postgresql;Username={Environment.UserName};Database=postgres;Timeout=3";

    /// <summary>
    /// Skips the calling test, saying why, when no server answers; on CI (where <c>.ci/run</c> starts one) a
    /// missing server fails the test instead.
    /// </summary>
    public static void SkipIfUnreachable()
    {
        if (unreachableReason.Value is not { } reason) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException($"CI needs a PostgreSQL server: {reason}");
        Skip.If(true, $"PostgreSQL test skipped: no server is reachable ({reason}). Set QOR_TEST_POSTGRES or start the local server.");
    }

    public static async Task<string> CreateDatabaseAsync()
    {
        var name = "qor_test_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(AdminConnection))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin); // a generated name, no outside input
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnection) { Database = name, Pooling = false }.ToString();
    }

    public static async Task DropDatabaseAsync(string connection)
    {
        var name = new NpgsqlConnectionStringBuilder(connection).Database!;
        await using var admin = new NpgsqlConnection(AdminConnection);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    private static string? Probe()
    {
        try
        {
            using var connection = new NpgsqlConnection(AdminConnection);
            connection.Open();
            return null;
        }
        catch (Exception error)
        {
            return error.Message;
        }
    }
}
