using System.Diagnostics;

namespace Qor.Game.Tests;

/// <summary>
/// The built program (Qor.dll beside the tests) started as a process of its own. Its user data — settings, the
/// server key, start-up compilation profiles — goes to a folder of this test run, never to the user's.
/// </summary>
public static class GameProcess
{
    private static readonly Lazy<string> dataFolder = new(MakeDataFolder);

    /// <summary>The test run's stand-in for the user's data folder (<c>XDG_DATA_HOME</c>), removed when the run ends.</summary>
    public static string DataFolder => dataFolder.Value;

    /// <summary>How to start <c>dotnet Qor.dll</c> with <paramref name="args"/>, output redirected, user data in <see cref="DataFolder"/>.</summary>
    public static ProcessStartInfo Info(params IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qor.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["XDG_DATA_HOME"] = DataFolder;
        return info;
    }

    private static string MakeDataFolder()
    {
        string folder = Directory.CreateTempSubdirectory("qor-test-data-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A child still writing: the system's temporary folder keeps it.
            }
        };
        return folder;
    }
}
