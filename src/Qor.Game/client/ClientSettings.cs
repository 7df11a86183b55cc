using Qor.Engine.Core;

namespace Qor.Client;

/// <summary>The user's settings of this run: read at start, changed by the settings screen, saved and applied at once.</summary>
public static class ClientSettings
{
    /// <summary>Where the settings are kept; <see cref="UserSettings.DefaultPath"/> unless a test or tool says otherwise.</summary>
    public static string FilePath { get; set; } = UserSettings.DefaultPath;

    public static UserSettings Current { get; private set; } = new();

    /// <summary>Reads the settings file and applies it to the running engine.</summary>
    public static void Load()
    {
        Current = UserSettings.Load(FilePath);
        Apply(Current, windowToo: true);
    }

    /// <summary>Takes <paramref name="settings"/> as the user's choice: applied now and, unless <paramref name="save"/> is false, saved to the file.</summary>
    /// <remarks>A slider being dragged changes the settings many times a second; it saves once, with <see cref="Save"/>, when the screen closes.</remarks>
    public static void Change(UserSettings settings, bool save = true)
    {
        bool window = settings.ResolutionWidth != Current.ResolutionWidth || settings.ResolutionHeight != Current.ResolutionHeight
            || settings.Fullscreen != Current.Fullscreen;
        Current = settings;
        if (save) Save();
        Apply(settings, window);
    }

    /// <summary>Writes the current settings to the file.</summary>
    public static void Save() => Current.Save(FilePath);

    private static void Apply(UserSettings settings, bool windowToo)
    {
        InputManager.MouseSensitivity = settings.MouseSensitivity;
        InputManager.InvertLook = settings.InvertLook;
        LocalizationService.TryGet()?.SetLanguage(settings.Language);
        if (windowToo && EngineRuntime.CurrentOrNull is { } runtime)
            runtime.Render.Display.Request(settings.ResolutionWidth, settings.ResolutionHeight, settings.Fullscreen);
    }
}
