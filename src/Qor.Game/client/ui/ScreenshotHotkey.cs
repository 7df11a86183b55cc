using System.Globalization;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.Logging;

namespace Qor.Client;

/// <summary>F12 saves the next drawn frame as a PNG in the user's pictures folder, under "Qor".</summary>
public sealed class ScreenshotHotkey : Component
{
    protected override void OnFrame()
    {
        var runtime = EngineRuntime.Current;
        if (!runtime.Input.WentDown(Key.F12)) return;
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No screenshot: the folder {Folder} cannot be made: {error.Message}");
            return;
        }
        string path = NextPath(DateTime.Now);
        runtime.Render.RequestScreenshot(path, runtime.Time);
        Log.Info($"Screenshot requested: {path}");
    }

    /// <summary>The pictures folder (the home folder's "Pictures" when the system names none).</summary>
    public static string Folder
    {
        get
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(pictures))
                pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
            return Path.Combine(pictures, "Qor");
        }
    }

    /// <summary>A file name by the time taken, with a counter when several are taken within a second.</summary>
    public static string NextPath(DateTime now)
    {
        string folder = Folder;
        string stem = "Qor-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
