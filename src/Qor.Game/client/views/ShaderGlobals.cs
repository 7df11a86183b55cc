namespace Qor.Client;

/// <summary>
/// Named float values shared by the sea's views (the texture drift that <see cref="Water"/> writes and
/// <see cref="WindZoneRot"/> reads). The built-in effects the sea is drawn with read no custom values,
/// so these stay with the game; a value never written reads as 0.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, float> values = [];

    public static void SetFloat(string name, float value) => values[name] = value;

    public static float GetFloat(string name) => values.GetValueOrDefault(name);
}
