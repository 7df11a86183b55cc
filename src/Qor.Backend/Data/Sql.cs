/*
 * Builds and runs single SQL commands on a connection, and optionally a transaction, that the
 * caller opened and still owns. ExecuteAsync and ScalarAsync dispose the command they get from
 * Command; code calling Command directly, as UserDataStore does to read rows, must dispose it
 * itself.
 */
using System.Data.Common;

namespace Qor.Backend.Data;

/// <summary>Parameterised commands: every value reaches the database as a parameter, never as SQL text.</summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET represents SQL NULL as DBNull, not as a null reference.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string text, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        // Returns the affected row count, which LoginAsync compares with 1 to learn whether its
        // insert created the account.
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string text, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        var value = await command.ExecuteScalarAsync();
        // No row and a NULL column both come back as null, so callers cannot tell them apart.
        return value is DBNull ? null : value;
    }
}
