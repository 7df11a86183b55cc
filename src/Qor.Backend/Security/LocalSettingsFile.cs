using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qor.Backend.Security;

/// <summary>
/// The local settings file, <c>settings.json</c> in the data folder: a JSON object that the game also reads
/// (its back-end address and the server secret), so that a dedicated server on the same machine and account
/// finds the secret without being told. The file is readable by its owner only.
/// </summary>
public sealed class LocalSettingsFile(string folder)
{
    public const string FileName = "settings.json";
    public const string ServerKeyName = "ServerKey";

    public string Path { get; } = System.IO.Path.Combine(folder, FileName);

    /// <summary>The server secret stored in the file, generating and storing a new one on first use.</summary>
    public string ReadOrCreateServerKey()
    {
        var settings = Read();
        if (settings[ServerKeyName] is JsonValue stored && stored.TryGetValue(out string? key) && !string.IsNullOrWhiteSpace(key)) return key;
        key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        settings[ServerKeyName] = key;
        Write(settings);
        return key;
    }

    private JsonObject Read()
    {
        if (!File.Exists(Path)) return [];
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path)) as JsonObject
                ?? throw new InvalidDataException($"{Path} does not hold a JSON object.");
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"{Path} is not valid JSON: {error.Message}", error);
        }
    }

    /// <summary>Writes the whole file through a temporary file in the same folder, created owner-only, then renamed over it.</summary>
    private void Write(JsonObject settings)
    {
        DataFolderAccess.Create(System.IO.Path.GetDirectoryName(Path)!);
        var temporary = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            // A file left behind by an earlier run keeps its mode on FileMode.Create, so set it again.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            JsonSerializer.Serialize(stream, settings, new JsonSerializerOptions { WriteIndented = true });
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, Path, overwrite: true);
    }
}
