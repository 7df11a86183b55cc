using System.Text.Json;
using Qor.Engine.Logging;

namespace Qor.SL;

/// <summary>
/// Where the game finds its back-end service and, on a server, the secret it proves itself with. Taken from
/// the environment (<c>QOR_BACKEND_URL</c>, <c>QOR_SERVER_KEY</c>), else from the user's settings file
/// (<c>$XDG_DATA_HOME/qor/settings.json</c> or <c>~/.local/share/qor/settings.json</c>, keys "BackendUrl" and
/// "ServerKey"), else the local service. The back-end service keeps its generated secret in that same file,
/// so a dedicated server run by the same user on the same machine needs no settings at all.
/// </summary>
public sealed record BackendSettings(Uri BaseAddress, string? ServerKey, TimeSpan Timeout)
{
    public const string DefaultUrl = "http://127.0.0.1:53480";
    public const string UrlVariable = "QOR_BACKEND_URL";
    public const string ServerKeyVariable = "QOR_SERVER_KEY";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public static string SettingsFile
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "qor", "settings.json");
        }
    }

    /// <summary>The settings from the environment, the settings file and the defaults, in that order.</summary>
    /// <exception cref="FormatException">The back-end address given is not an absolute http or https address.</exception>
    public static BackendSettings Resolve()
    {
        var file = ReadFile(SettingsFile);
        var url = Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment
            : file.GetValueOrDefault("BackendUrl") ?? DefaultUrl;
        var key = Environment.GetEnvironmentVariable(ServerKeyVariable) is { Length: > 0 } keyFromEnvironment ? keyFromEnvironment
            : file.GetValueOrDefault("ServerKey");
        return new BackendSettings(ParseAddress(url), key, DefaultTimeout);
    }

    public static Uri ParseAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? address
            : throw new FormatException($"The back-end address '{url}' is not an absolute http or https address.");

    /// <summary>The file's text settings; a missing file gives none, an unreadable one gives none and one log line.</summary>
    private static Dictionary<string, string> ReadFile(string path)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return settings;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
                if (property.Value.ValueKind == JsonValueKind.String) settings[property.Name] = property.Value.GetString()!;
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The settings file {path} is not used: {error.Message}");
        }
        return settings;
    }
}
