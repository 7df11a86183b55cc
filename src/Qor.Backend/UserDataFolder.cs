namespace Qor.Backend;

/// <summary>The user's data folder for Qor: <c>$XDG_DATA_HOME/qor</c>, or <c>~/.local/share/qor</c> without it.</summary>
public static class UserDataFolder
{
    public static string Qor
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "qor");
        }
    }
}
