namespace Qor.Backend.Data;

/// <summary>The title's own key-value data that every player may read, such as "ServersList".</summary>
public sealed class TitleDataStore(BackendDatabase database)
{
    /// <summary>The values of those of <paramref name="keys"/> that are set; missing keys are left out.</summary>
    public async Task<Dictionary<string, string>> GetAsync(IReadOnlyCollection<string> keys)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (keys.Count == 0) return data;
        await using var connection = await database.OpenAsync();
        // One parameterised lookup per key: the key count is bounded by the request limits.
        foreach (var key in keys.Distinct(StringComparer.Ordinal))
            if (await Sql.ScalarAsync(connection, null, "SELECT data_value FROM title_data WHERE data_key = @key", ("@key", key)) is string value)
                data[key] = value;
        return data;
    }

    public async Task SetAsync(string key, string value)
    {
        await using var connection = await database.OpenAsync();
        await Sql.ExecuteAsync(connection, null,
            "INSERT INTO title_data (data_key, data_value) VALUES (@key, @value) ON CONFLICT (data_key) DO UPDATE SET data_value = excluded.data_value",
            ("@key", key), ("@value", value));
    }
}
