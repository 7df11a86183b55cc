using Qor.Engine.Assets;

namespace Qor.Game.Tests.Boot;

/// <summary>The authored data of the repository (src/Qor/resources), read from the source tree rather than a build copy.</summary>
public static class RepoResources
{
    public static string Folder { get; } = Find();

    /// <summary>A fresh database over the authored data, with nothing loaded yet.</summary>
    public static AssetDatabase Open() => new(Folder);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Qor.sln"))) return Path.Combine(dir.FullName, "src", "Qor", "resources");
        throw new DirectoryNotFoundException($"No Qor.sln above {AppContext.BaseDirectory}, so the authored resources cannot be found.");
    }
}
