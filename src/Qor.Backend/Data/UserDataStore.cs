namespace Qor.Backend.Data;

/// <summary>Each player's key-value data, every entry with its permission.</summary>
public sealed class UserDataStore(BackendDatabase database)
{
    /// <summary>
    /// Sets every entry of <paramref name="entries"/> with <paramref name="permission"/> (a null value removes
    /// the key). Nothing is stored, and false is returned, when the player would then hold more than
    /// <paramref name="maxKeys"/> keys.
    /// </summary>
    public async Task<bool> UpdateAsync(string playerId, IReadOnlyDictionary<string, string?> entries, string permission, int maxKeys)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        foreach (var (key, value) in entries)
        {
            if (value is null)
                await Sql.ExecuteAsync(connection, transaction, "DELETE FROM user_data WHERE player_id = @player AND data_key = @key",
                    ("@player", playerId), ("@key", key));
            else
                await Sql.ExecuteAsync(connection, transaction,
                    "INSERT INTO user_data (player_id, data_key, data_value, permission) VALUES (@player, @key, @value, @permission) "
                    + "ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, permission = excluded.permission",
                    ("@player", playerId), ("@key", key), ("@value", value), ("@permission", permission));
        }
        long count = Convert.ToInt64(await Sql.ScalarAsync(connection, transaction, "SELECT COUNT(*) FROM user_data WHERE player_id = @player", ("@player", playerId)));
        if (count > maxKeys)
        {
            await transaction.RollbackAsync();
            return false;
        }
        await transaction.CommitAsync();
        return true;
    }

    /// <summary>Every entry of the player, private ones included.</summary>
    public async Task<Dictionary<string, string>> ReadAllAsync(string playerId)
    {
        await using var connection = await database.OpenAsync();
        await using var command = Sql.Command(connection, null, "SELECT data_key, data_value FROM user_data WHERE player_id = @player", ("@player", playerId));
        await using var reader = await command.ExecuteReaderAsync();
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await reader.ReadAsync()) data[reader.GetString(0)] = reader.GetString(1);
        return data;
    }
}
