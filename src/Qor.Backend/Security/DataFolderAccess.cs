namespace Qor.Backend.Security;

/// <summary>The data folder holds the accounts and the server secret, so a folder the service creates is its owner's only.</summary>
internal static class DataFolderAccess
{
    public static void Create(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
