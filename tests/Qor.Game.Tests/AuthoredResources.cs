using Qor.Engine.Assets;
using SL;

namespace Qor.Game.Tests;

/// <summary>The game's authored assets, read from the repository's resources folder through the asset database.</summary>
internal static class AuthoredResources
{
    private static readonly Lazy<AssetDatabase> database = new(() => new AssetDatabase(ResourcesFolder()));

    /// <summary>The random table shipped with the game.</summary>
    public static RandomConfig RandomTable() => database.Value.Load<RandomConfig>(RandomConfig.ResourceName);

    private static string ResourcesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Qor.sln"))) return Path.Combine(dir.FullName, "src", "Qor", "resources");
        throw new InvalidOperationException("The repository root (with Qor.sln) was not found above the binaries.");
    }
}
