/*
 * Saves and loads the networked part of the user settings through real files, checking that good
 * values survive and bad ones are replaced. Each test works in its own randomly named temporary
 * folder, which Dispose removes.
 */
using Qor.Client;

namespace Qor.Game.Tests.Client;

public sealed class ClientSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"qor-client-settings-{Guid.NewGuid():N}");

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the writes below spell out the full
    /// name.
    /// </summary>
    private string File(string name) => Path.Combine(folder, name);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TheNetworkedPlaysSettingsSurviveASaveAndALoad()
    {
        var settings = new UserSettings { Language = "de", MachineId = "abc123", RecentServers = ["10.0.0.1:53412", "[::1]:7000"] };
        // The folder does not exist yet, so a successful save includes creating it.
        Assert.True(settings.Save(File("settings.json")));
        var read = UserSettings.Load(File("settings.json"));
        Assert.Equal("de", read.Language);
        Assert.Equal("abc123", read.MachineId);
        Assert.Equal(["10.0.0.1:53412", "[::1]:7000"], read.RecentServers);
    }

    [Fact]
    public void BadNetworkedValuesFallBackAndTheListIsBounded()
    {
        Directory.CreateDirectory(folder);
        string servers = string.Join(",", Enumerable.Range(0, 50).Select(i => $"\"10.0.0.{i}:1\""));
        // One bad value of each kind: a number as language, an identifier of 5000 characters, and
        // 50 servers followed by a number. One bad value must not spoil the rest of the file.
        System.IO.File.WriteAllText(File("bad.json"),
            $$"""{"Language": 5, "MachineId": "{{new string('x', 5000)}}", "RecentServers": [{{servers}}, 7]}""");
        var read = UserSettings.Load(File("bad.json"));
        Assert.Equal("en", read.Language);
        Assert.Equal("", read.MachineId);
        Assert.Equal(UserSettings.MaxRecentServers, read.RecentServers.Count);

        System.IO.File.WriteAllText(File("notalist.json"), """{"RecentServers": "10.0.0.1:1"}""");
        Assert.Empty(UserSettings.Load(File("notalist.json")).RecentServers);
    }
}
