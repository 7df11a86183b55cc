namespace Qor.Engine.Desktop;

/// <summary>Makes a missing display a clear error instead of a window that silently draws nowhere.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// On Linux, asks the window library for a real X window (without this it falls back to an off-screen
    /// driver that draws wrongly) and fails when no display is set.
    /// </summary>
    /// <exception cref="InvalidOperationException">No display is available.</exception>
    public static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "x11");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(
                "No display: the windowed client needs an X display and DISPLAY is not set. "
                + "Run it under xvfb-run, or start the dedicated server with --mode server.");
    }

    /// <summary>Why windowed tests cannot run here, or null when a display is available.</summary>
    public static string? MissingDisplayReason() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no X display (DISPLAY is not set); run the tests under xvfb-run -a to include the windowed ones"
            : null;
}
