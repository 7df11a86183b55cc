using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qor.Engine.Logging;

namespace Qor.Client;

/// <summary>
/// The player's own choices (window size, fullscreen, mouse sensitivity, inverted look), kept in a small
/// JSON file in the user's configuration folder. Reading never fails: a missing file gives the defaults, and
/// a value that is missing, of the wrong kind or out of range is replaced by its default with a warning.
/// Writing goes to a temporary file beside the real one and then replaces it, so a crash mid-write loses nothing.
/// </summary>
public sealed record UserSettings
{
    public const int MinSide = 320;
    public const int MaxSide = 16384;
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 5f;

    public int ResolutionWidth { get; init; } = 1280;

    public int ResolutionHeight { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>Multiplies the mouse's turn: 1 turns a full circle for a drag across the window.</summary>
    public float MouseSensitivity { get; init; } = 1f;

    public bool InvertLook { get; init; }

    /// <summary>The code of the language the menus are shown in.</summary>
    public string Language { get; init; } = "en";

    /// <summary>
    /// This machine's identifier for the game service's login, made once at random and kept here so the
    /// player keeps one account; empty until the first multiplayer login.
    /// </summary>
    public string MachineId { get; init; } = "";

    /// <summary>Servers the player joined, as host:port, the latest first; at most <see cref="MaxRecentServers"/>.</summary>
    public IReadOnlyList<string> RecentServers { get; init; } = [];

    public const int MaxRecentServers = 8;

    /// <summary>Equal settings, the recent servers compared entry by entry (a list compares by reference).</summary>
    public bool Equals(UserSettings? other) =>
        other is not null && ResolutionWidth == other.ResolutionWidth && ResolutionHeight == other.ResolutionHeight
        && Fullscreen == other.Fullscreen && MouseSensitivity.Equals(other.MouseSensitivity) && InvertLook == other.InvertLook
        && Language == other.Language && MachineId == other.MachineId && RecentServers.SequenceEqual(other.RecentServers);

    public override int GetHashCode() =>
        HashCode.Combine(ResolutionWidth, ResolutionHeight, Fullscreen, MouseSensitivity, InvertLook, Language, MachineId, RecentServers.Count);
    public const int MaxTextLength = 256;

    /// <summary>The settings file: <c>Qor/settings.json</c> in the user's configuration folder.</summary>
    public static string DefaultPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Qor", "settings.json");

    /// <summary>The settings in <paramref name="path"/>, with defaults for whatever is missing or invalid.</summary>
    public static UserSettings Load(string path)
    {
        var defaults = new UserSettings();
        if (!File.Exists(path)) return defaults;
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException)
        {
            Warn(path, $"cannot be read ({error.Message}); using the default settings");
            return defaults;
        }
        if (json is null)
        {
            Warn(path, "does not hold a JSON object; using the default settings");
            return defaults;
        }
        return new UserSettings
        {
            ResolutionWidth = ReadInt(json, path, nameof(ResolutionWidth), defaults.ResolutionWidth, MinSide, MaxSide),
            ResolutionHeight = ReadInt(json, path, nameof(ResolutionHeight), defaults.ResolutionHeight, MinSide * 9 / 16, MaxSide),
            Fullscreen = ReadBool(json, path, nameof(Fullscreen), defaults.Fullscreen),
            MouseSensitivity = ReadFloat(json, path, nameof(MouseSensitivity), defaults.MouseSensitivity, MinSensitivity, MaxSensitivity),
            InvertLook = ReadBool(json, path, nameof(InvertLook), defaults.InvertLook),
            Language = ReadText(json, path, nameof(Language), defaults.Language),
            MachineId = ReadText(json, path, nameof(MachineId), defaults.MachineId),
            RecentServers = ReadTexts(json, path, nameof(RecentServers), MaxRecentServers),
        };
    }

    /// <summary>Writes the settings to <paramref name="path"/> atomically; a failure is logged and the old file stays.</summary>
    public bool Save(string path)
    {
        string? temporary = null;
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
            var json = new JsonObject
            {
                [nameof(ResolutionWidth)] = ResolutionWidth,
                [nameof(ResolutionHeight)] = ResolutionHeight,
                [nameof(Fullscreen)] = Fullscreen,
                [nameof(MouseSensitivity)] = MouseSensitivity,
                [nameof(InvertLook)] = InvertLook,
                [nameof(Language)] = Language,
                [nameof(MachineId)] = MachineId,
                [nameof(RecentServers)] = new JsonArray(RecentServers.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
            };
            File.WriteAllText(temporary, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"The settings could not be saved to {path}: {error.Message}");
            if (temporary is not null) TryDelete(temporary);
            return false;
        }
    }

    private static int ReadInt(JsonObject json, string path, string name, int fallback, int min, int max)
    {
        if (!json.TryGetPropertyValue(name, out var node) || node is null) return fallback;
        if (node is JsonValue value && value.TryGetValue(out double number) && number == Math.Floor(number) && number >= min && number <= max)
            return (int)number;
        Warn(path, $"{name} {node.ToJsonString()} is not a whole number from {min} to {max}; using {fallback}");
        return fallback;
    }

    private static float ReadFloat(JsonObject json, string path, string name, float fallback, float min, float max)
    {
        if (!json.TryGetPropertyValue(name, out var node) || node is null) return fallback;
        if (node is JsonValue value && value.TryGetValue(out double number) && number >= min && number <= max)
            return (float)number;
        Warn(path, $"{name} {node.ToJsonString()} is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static bool ReadBool(JsonObject json, string path, string name, bool fallback)
    {
        if (!json.TryGetPropertyValue(name, out var node) || node is null) return fallback;
        if (node is JsonValue value && value.TryGetValue(out bool flag)) return flag;
        Warn(path, $"{name} {node.ToJsonString()} is not true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    private static string ReadText(JsonObject json, string path, string name, string fallback)
    {
        if (!json.TryGetPropertyValue(name, out var node) || node is null) return fallback;
        if (node is JsonValue value && value.TryGetValue(out string? text) && text.Length <= MaxTextLength) return text;
        Warn(path, $"{name} is not a text of at most {MaxTextLength} characters; using \"{fallback}\"");
        return fallback;
    }

    private static IReadOnlyList<string> ReadTexts(JsonObject json, string path, string name, int max)
    {
        if (!json.TryGetPropertyValue(name, out var node) || node is null) return [];
        if (node is not JsonArray array)
        {
            Warn(path, $"{name} is not a list; using none");
            return [];
        }
        var texts = new List<string>();
        foreach (var item in array)
        {
            if (texts.Count == max) break;
            if (item is JsonValue value && value.TryGetValue(out string? text) && text.Length <= MaxTextLength) texts.Add(text);
            else Warn(path, $"an entry of {name} is not a text of at most {MaxTextLength} characters; it is left out");
        }
        return texts;
    }

    private static void Warn(string path, string what) => Log.Info($"Warning: the settings file {path}: {what}.");

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The temporary settings file {file} could not be removed: {error.Message}");
        }
    }
}
