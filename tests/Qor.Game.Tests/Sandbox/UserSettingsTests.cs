/*
 * Saves and loads user settings in a temporary folder that each test creates for itself and
 * deletes afterwards. Loading is expected to return usable settings whatever the file holds,
 * replacing only what is bad, and saving reports failure through its return value. Whole objects
 * are compared, so the assertions rely on UserSettings having value equality.
 */
using Qor.Client;
using Qor.Engine.Logging;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The user's settings file: defaults for what is missing or wrong, with a warning, and atomic writes.</summary>
public sealed class UserSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qor-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the calls below write that
    /// name in full.
    /// </summary>
    private string File(string name = "settings.json") => Path.Combine(folder, name);

    [Fact]
    public void AMissingFileGivesTheDefaults()
    {
        Assert.Equal(new UserSettings(), UserSettings.Load(File()));
    }

    [Fact]
    public void SavedSettingsReadBackAndNoTemporaryFileIsLeft()
    {
        var settings = new UserSettings { ResolutionWidth = 1920, ResolutionHeight = 1080, Fullscreen = true, MouseSensitivity = 2.5f, InvertLook = true };
        Assert.True(settings.Save(File()));
        // Saving over an existing file with different content, then back again, exercises
        // replacement as well as creation; the last save must win.
        Assert.True(new UserSettings().Save(File()));
        Assert.True(settings.Save(File()));

        Assert.Equal(settings, UserSettings.Load(File()));
        Assert.Equal(["settings.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases cover values out of range, a fraction for a whole number, wrong JSON types, a root
    /// that is not an object, and text that is cut short or empty. The second argument is a
    /// fragment the warning must contain.
    /// </summary>
    [Theory]
    [InlineData("""{"ResolutionWidth": -5}""", "ResolutionWidth")]
    [InlineData("""{"ResolutionWidth": 1e9}""", "ResolutionWidth")]
    [InlineData("""{"ResolutionHeight": 700.5}""", "ResolutionHeight")]
    [InlineData("""{"Fullscreen": "yes"}""", "Fullscreen")]
    [InlineData("""{"MouseSensitivity": 0}""", "MouseSensitivity")]
    [InlineData("""{"MouseSensitivity": "fast"}""", "MouseSensitivity")]
    [InlineData("""{"InvertLook": 1}""", "InvertLook")]
    [InlineData("""[1, 2]""", "JSON object")]
    [InlineData("""{"ResolutionWidth": 1600,""", "cannot be read")]
    [InlineData("", "cannot be read")]
    public void AnInvalidValueIsReplacedByItsDefaultWithAWarning(string text, string warned)
    {
        System.IO.File.WriteAllText(File(), text);
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message) => warnings.Add(message);
        // Log.Written is static, so the handler is removed in the finally block even when Load
        // throws.
        Log.Written += OnLog;
        UserSettings loaded;
        try
        {
            loaded = UserSettings.Load(File());
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Equal(new UserSettings(), loaded);
        // A single message has to carry the prefix, the offending item and the file path.
        Assert.Contains(warnings, w => w.StartsWith("Warning: the settings file", StringComparison.Ordinal) && w.Contains(warned) && w.Contains(File()));
    }

    [Fact]
    public void GoodValuesBesideABadOneAreKept()
    {
        // Only the sensitivity of 99 is refused. It is absent from the expected object, so it must
        // equal the default, while its three neighbours survive.
        System.IO.File.WriteAllText(File(), """{"ResolutionWidth": 1600, "ResolutionHeight": 900, "MouseSensitivity": 99, "InvertLook": true}""");
        var loaded = UserSettings.Load(File());
        Assert.Equal(new UserSettings { ResolutionWidth = 1600, ResolutionHeight = 900, InvertLook = true }, loaded);
    }

    [Fact]
    public void AnUnwritableFolderIsLoggedAndReportedNotThrown()
    {
        // A path that runs through an ordinary file can't be created as a folder, which forces the
        // failure without relying on permissions.
        string blocked = File("blocker");
        System.IO.File.WriteAllText(blocked, "a file where a folder should be");
        Assert.False(new UserSettings().Save(Path.Combine(blocked, "settings.json")));
    }
}
